namespace basetools.DataCenterLite;

/// <summary>A record-like object that reads its own fields from a data file.</summary>
public interface IDataObj
{
    /// <summary>Reads the object's fields in definition order.</summary>
    void Load(IDataChunk pDataChunk);

    /// <summary>A new empty object of the same class; copies nothing.</summary>
    IDataObj Clone();
}
