namespace basetools.DataCenterLite;

/// <summary>
/// The configuration database of one data set. Results are true or false (null or 0 for
/// look-ups); the reason of the last failure is in <see cref="GetLastError"/>.
/// </summary>
public interface IDataCenterLite
{
    string GetLastError();

    /// <summary>Reads the data set; data files are only tested for existence here. Null reads plain files.</summary>
    bool OpenDataSet(string strDataSetFile, string strBinDataDirectory, basetools.IExternalFileSystem? pFileSystem);

    /// <summary>The record whose key in index <paramref name="iIndexID"/> equals <paramref name="pKey"/>; null when none.</summary>
    IDataObj? GetRecord(int iFileID, int iIndexID, IIndexObj pKey);

    int GetFileRecordNums(int iFileID);

    IDataObj? GetRecordByIndex(int iFileID, uint uRecordIdx);

    /// <summary>Reads the whole data file into records and sorted keys made from the templates.</summary>
    bool LoadData(int iFileID, IDataObj pRecord, IIndexObj[] arrKeys, IComparer<IIndexObj>[] arrKeyComparers);

    /// <summary>Writes one data file (id 0 or more) or every file (negative id) into the Lua table at <paramref name="iTablePos"/>.</summary>
    bool ExportDataToLua(ILuaInstance pLuaInstance, int iTablePos, int iFileID);
}
