namespace SchemeTables;

/// <summary>The kinds of value a battle table field holds, each with its reader call and record width.</summary>
public enum CfgFieldKind
{
    Int,
    UInt,
    Float,
    Text,
    IntList,
    UIntList,
    FloatList,

    /// <summary>Exactly three ints inline in the record.</summary>
    Int3,
}

public static class CfgFieldKinds
{
    /// <summary>Bytes the field takes in a record: texts and lists are 4-byte offsets into the variable area.</summary>
    public static int Width(this CfgFieldKind kind) => kind == CfgFieldKind.Int3 ? 12 : 4;
}
