namespace ContentWriter;

/// <summary>
/// One field of a record or key struct: a single value, a fixed array inline in the record, or
/// a dynamic array counted in the variable area.
/// </summary>
public sealed class FieldDef
{
    public const int DYNAMIC = -1;

    public string Name { get; }
    public FieldType Type { get; }

    /// <summary>0 for a single value, n ≥ 1 for a fixed array of n, <see cref="DYNAMIC"/> for a dynamic array.</summary>
    public int Count { get; }

    private FieldDef(string strName, FieldType enType, int iCount)
    {
        if (string.IsNullOrEmpty(strName))
            throw new ArgumentException("a field needs a name", nameof(strName));
        if (iCount < DYNAMIC)
            throw new ArgumentOutOfRangeException(nameof(iCount));
        if (iCount == DYNAMIC && enType == FieldType.String)
            throw new ArgumentException("there is no dynamic array of strings", nameof(enType));
        Name = strName;
        Type = enType;
        Count = iCount;
    }

    public static FieldDef Single(string strName, FieldType enType) => new(strName, enType, 0);

    public static FieldDef Fixed(string strName, FieldType enType, int iCount)
    {
        if (iCount < 1)
            throw new ArgumentOutOfRangeException(nameof(iCount), "a fixed array has at least one element");
        return new FieldDef(strName, enType, iCount);
    }

    public static FieldDef Dynamic(string strName, FieldType enType) => new(strName, enType, DYNAMIC);

    public bool IsDynamic => Count == DYNAMIC;

    public bool IsFixedArray => Count >= 1;

    /// <summary>Bytes of one element in the main area (a text is its 4-byte offset).</summary>
    public static int ElementWidth(FieldType enType) => enType switch
    {
        FieldType.Int8 or FieldType.UInt8 => 1,
        FieldType.Int16 or FieldType.UInt16 => 2,
        FieldType.Int32 or FieldType.UInt32 or FieldType.Float or FieldType.String => 4,
        _ => 8,
    };

    /// <summary>Bytes of the field in the main area.</summary>
    public int Width => Count switch
    {
        DYNAMIC => 4,
        0 => ElementWidth(Type),
        _ => Count * ElementWidth(Type),
    };

    /// <summary>The type name of the data set's struct definitions.</summary>
    public static string OrmTypeName(FieldType enType) => enType switch
    {
        FieldType.Int8 => "int8",
        FieldType.Int16 => "int16",
        FieldType.Int32 => "int32",
        FieldType.Int64 => "int64",
        FieldType.UInt8 => "uint8",
        FieldType.UInt16 => "uint16",
        FieldType.UInt32 => "uint32",
        FieldType.UInt64 => "uint64",
        FieldType.Float => "float",
        FieldType.Double => "double",
        _ => "int8", // a text is a pointer to int8
    };

    /// <summary>The dynamic-array struct of an element type.</summary>
    public static string DynamicArrayTypeName(FieldType enType) => enType switch
    {
        FieldType.Int8 => "TInt8Array",
        FieldType.UInt8 => "TUint8Array",
        FieldType.Int16 => "TInt16Array",
        FieldType.UInt16 => "TUint16Array",
        FieldType.Int32 => "TInt32Array",
        FieldType.UInt32 => "TUint32Array",
        FieldType.Int64 => "TInt64Array",
        FieldType.UInt64 => "TUint64Array",
        FieldType.Float => "TFloatArray",
        FieldType.Double => "TDoubleArray",
        _ => throw new ArgumentException("there is no dynamic array of strings", nameof(enType)),
    };
}
