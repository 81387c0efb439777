namespace SchemeTables;

/// <summary>One field of a table's record, in record order.</summary>
public interface ICfgField
{
    string Name { get; }
    CfgFieldKind Kind { get; }
    int Width { get; }
}
