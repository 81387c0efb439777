namespace ContentWriter;

/// <summary>Element types of the fields a data file can hold.</summary>
public enum FieldType
{
    Int8,
    Int16,
    Int32,
    Int64,
    UInt8,
    UInt16,
    UInt32,
    UInt64,
    Float,
    Double,
    String,
}
