/*
 * Opens a data set and answers look-ups by file id. OpenDataSet reads the set's script and fills
 * the file manager and the struct manager from it; LoadData then makes one file's chunk build its
 * records and indexes, which GetRecord, GetRecordByIndex and GetFileRecordNums read.
 * ExportDataToLua instead runs the chunks through a Lua exporter and leaves those records alone.
 * Where opening, loading or exporting fails, the method returns false and the reason is in
 * GetLastError.
 */
namespace basetools.DataCenterLite;

public sealed class CDataCenterLite : IDataCenterLite
{
    public const string ERR_NO_NODE = "数据集文件损坏, 找不到{0}结点";
    public const string ERR_CONVERT = "数据集文件损坏, 数值无法转换: {0}";
    public const string ERR_NO_CHUNK = "指定的数据文件不存在, iFileID={0}";
    public const string ERR_KEY_COMPARER_COUNT = "索引的数量, 和比较器数量不相等, iFileID={0}";
    public const string ERR_EXPORT_NO_INFO = "指定的数据文件不存在, id = {0}";
    public const string ERR_EXPORT_NO_CHUNK = "指定的数据文件不存在, iFileID={0}   FileName:{1}";
    public const string NODE_FILE_INFO = "FileInfo";
    public const string NODE_STRUCT_DEFINE = "StructDefine";

    /// <summary>
    /// Null until Init; __OpenDataSet then makes a library of its own.
    /// </summary>
    private basetools.IBaseToolsLib? m_pBaseLib;
    private string m_strLastError = string.Empty;
    private readonly CFileManager m_pDataFileMgr = new();
    private readonly CStructElementMgr m_pStructMgr = new();

    public bool Init(basetools.IBaseToolsLib pBaseLib)
    {
        m_pBaseLib = pBaseLib;
        return true;
    }

    /// <summary>
    /// A success does not clear the message and the look-ups below set none, so it means something
    /// only right after a method has returned false.
    /// </summary>
    public string GetLastError() => m_strLastError;

    public CFileManager GetFileManager() => m_pDataFileMgr;

    public CStructElementMgr GetStructManager() => m_pStructMgr;

    public bool OpenDataSet(string strDataSetFile, string strBinDataDirectory, basetools.IExternalFileSystem? pFileSystem)
    {
        pFileSystem ??= new basetools.CDefaultFileSystem();
        try
        {
            return __OpenDataSet(strDataSetFile, strBinDataDirectory, pFileSystem);
        }
        catch (Exception ex) when (ex is FormatException or OverflowException)
        {
            // A number in the data set that doesn't convert: the set came damaged, so say so
            // rather than let the error escape into the caller's frame.
            m_strLastError = string.Format(ERR_CONVERT, ex.Message);
            return false;
        }
    }

    private bool __OpenDataSet(string strDataSetFile, string strBinDataDirectory, basetools.IExternalFileSystem pFileSystem)
    {
        var pBaseLib = m_pBaseLib ?? new basetools.CBaseToolsLib();
        var pDoc = pBaseLib.CreateResScript(0);
        if (!pDoc.LoadResScript(strDataSetFile, pFileSystem))
        {
            m_strLastError = pDoc.GetLastError();
            return false;
        }

        var pRoot = pDoc.GetResObjectRoot();
        var pFileInfo = pRoot.GetSubObjectByName(NODE_FILE_INFO);
        if (pFileInfo == null)
        {
            m_strLastError = string.Format(ERR_NO_NODE, NODE_FILE_INFO);
            return false;
        }
        // Files come before structures, and nothing is undone on failure: when the structure node
        // is missing, the file list just loaded stays in the manager.
        if (!m_pDataFileMgr.LoadFileList(pFileInfo, strBinDataDirectory, pFileSystem))
        {
            m_strLastError = m_pDataFileMgr.strLastError;
            return false;
        }

        var pStructDefine = pRoot.GetSubObjectByName(NODE_STRUCT_DEFINE);
        if (pStructDefine == null)
        {
            m_strLastError = string.Format(ERR_NO_NODE, NODE_STRUCT_DEFINE);
            return false;
        }
        if (!m_pStructMgr.LoadStruct(pStructDefine))
        {
            m_strLastError = m_pStructMgr.GetLastError();
            return false;
        }
        return true;
    }

    /// <summary>
    /// Null stands alike for an unknown file, a file that LoadData has not loaded and a key that
    /// was not found.
    /// </summary>
    public IDataObj? GetRecord(int iFileID, int iIndexID, IIndexObj pKey) =>
        m_pDataFileMgr.GetDataChunk(iFileID)?.Search(iIndexID, pKey);

    /// <summary>
    /// Counts the records LoadData built, so a known file that has not been loaded also gives 0.
    /// </summary>
    public int GetFileRecordNums(int iFileID) => m_pDataFileMgr.GetDataChunk(iFileID)?.GetRecordNums() ?? 0;

    public IDataObj? GetRecordByIndex(int iFileID, uint uRecordIdx)
    {
        // Larger values would turn negative in the cast to int.
        if (uRecordIdx > int.MaxValue)
            return null;
        return m_pDataFileMgr.GetDataChunk(iFileID)?.GetRecordByIndex((int)uRecordIdx);
    }

    public bool LoadData(int iFileID, IDataObj pRecord, IIndexObj[] arrKeys, IComparer<IIndexObj>[] arrKeyComparers)
    {
        var pChunk = m_pDataFileMgr.GetDataChunk(iFileID);
        if (pChunk == null)
        {
            m_strLastError = string.Format(ERR_NO_CHUNK, iFileID);
            return false;
        }
        // Key template i and comparer i both serve index i, so the counts must match. Null counts
        // as none: two nulls pass here, but the load then succeeds only for a file whose head
        // lists no indexes, because the creator refuses index 0 without a template.
        if ((arrKeys?.Length ?? 0) != (arrKeyComparers?.Length ?? 0))
        {
            m_strLastError = string.Format(ERR_KEY_COMPARER_COUNT, iFileID);
            return false;
        }
        if (!pChunk.LoadDataArea(pRecord, arrKeys ?? Array.Empty<IIndexObj>(), arrKeyComparers ?? Array.Empty<IComparer<IIndexObj>>()))
        {
            m_strLastError = pChunk.strLastError;
            return false;
        }
        return true;
    }

    public bool ExportDataToLua(ILuaInstance pLuaInstance, int iTablePos, int iFileID)
    {
        var pExporter = new CExportDataToLua(m_pStructMgr, m_pDataFileMgr, pLuaInstance, iTablePos);

        // A negative id exports the whole set through one exporter, ids 0 to n - 1. The first
        // failure ends the loop; files already handed to the exporter are not taken back.
        if (iFileID < 0)
        {
            int n = m_pDataFileMgr.GetFileNums();
            for (int id = 0; id < n; id++)
            {
                var pInfo = m_pDataFileMgr.GetFileInfo(id);
                if (pInfo == null)
                {
                    m_strLastError = string.Format(ERR_EXPORT_NO_INFO, id);
                    return false;
                }
                if (!__LoadDataToLua(pInfo, pExporter))
                    return false;
            }
            return true;
        }

        var pFileInfo = m_pDataFileMgr.GetFileInfo(iFileID);
        if (pFileInfo == null)
        {
            m_strLastError = string.Format(ERR_EXPORT_NO_INFO, iFileID);
            return false;
        }
        return __LoadDataToLua(pFileInfo, pExporter);
    }

    /// <summary>
    /// Has the chunk read its file anew, so an export needs no LoadData beforehand.
    /// </summary>
    public bool __LoadDataToLua(TDataFileInfo pFileInfo, IDataObjectCreator pDataParser)
    {
        var pChunk = m_pDataFileMgr.GetDataChunk(pFileInfo.iFileID);
        if (pChunk == null)
        {
            m_strLastError = string.Format(ERR_EXPORT_NO_CHUNK, pFileInfo.iFileID, pFileInfo.strBinFileName);
            return false;
        }
        if (!pChunk.__LoadDataArea_Inner(pDataParser))
        {
            // The creator's own reason goes first; failures outside the creator, such as a wrong
            // file mark, are described only in the chunk's message.
            string strError = pDataParser.GetLastError();
            m_strLastError = string.IsNullOrEmpty(strError) ? pChunk.strLastError : strError;
            return false;
        }
        return true;
    }
}
