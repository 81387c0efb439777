namespace basetools.DataCenterLite;

/// <summary>An index entry: key fields followed by the record's offset in the record area.</summary>
public interface IIndexObj : IDataObj
{
    uint GetDataPosition();
}
