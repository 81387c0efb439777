namespace ContentWriter;

/// <summary>One data file of a data set: its id, name, record struct, indexes, byte order and text encoding.</summary>
public sealed class DataFileDef
{
    public int FileId { get; init; }
    public required string BinFileName { get; init; }
    public required StructDef Record { get; init; }
    public IReadOnlyList<IndexDef> Indexes { get; init; } = Array.Empty<IndexDef>();
    public bool LittleEndian { get; init; } = true;

    /// <summary>False: texts in GBK (the data set's encoding 0); true: UTF-8.</summary>
    public bool Utf8 { get; init; }
}
