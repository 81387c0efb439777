namespace basetools.DataCenterLite;

/// <summary>Text encoding of a data file's strings.</summary>
public enum EN_STRING_ENCODING
{
    enStringEncoding_gbk = 0,
    enStringEncoding_utf8 = 1,
    enStringEncoding_max = 2,
}
