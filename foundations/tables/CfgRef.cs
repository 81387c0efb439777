namespace SchemeTables;

/// <summary>The storage of one field of a row or key object; reads and writes go through the same reference.</summary>
public delegate ref T CfgRef<in TObj, T>(TObj obj);
