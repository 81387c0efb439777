namespace basetools.DataCenterLite;

/// <summary>Base types of the struct definitions; <see cref="en_DATATYPE_MAX"/> marks a struct.</summary>
public enum EN_DATATYPE_ID
{
    en_DATATYPE_MIN = 0,
    en_DATATYPE_INT8 = 0,
    en_DATATYPE_INT16 = 1,
    en_DATATYPE_INT32 = 2,
    en_DATATYPE_INT64 = 3,
    en_DATATYPE_UINT8 = 4,
    en_DATATYPE_UINT16 = 5,
    en_DATATYPE_UINT32 = 6,
    en_DATATYPE_UINT64 = 7,
    en_DATATYPE_FLOAT = 8,
    en_DATATYPE_DOUBLE = 9,
    en_DATATYPE_DATA = 10,
    en_DATATYPE_STRING = 11,
    en_DATATYPE_MAX = 12,
}
