namespace basetools.DataCenterLite;

/// <summary>
/// Receives a data file while it is read: every index in index order, then the records.
/// Each call must consume exactly its entries from the reader.
/// </summary>
public interface IDataObjectCreator
{
    bool OnCreateDataObject(int iFileID, IDataChunk pDataChunk, int iObjNums);

    bool OnCreateIndexObject(int iFileID, int iIndexID, IDataChunk pDataChunk, int iObjNums);

    string GetLastError();
}
