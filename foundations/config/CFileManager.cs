using System.Globalization;

namespace basetools.DataCenterLite;

/// <summary>The data files of a data set: their descriptions and chunks, by file id.</summary>
public sealed class CFileManager
{
    public const string ERR_NULL_NODE = "pFileInfoNode == null";
    public const string ERR_FILE_ID = "文件ID异常.  iFileID:{0}  > {1}";
    public const string ERR_FILE_ID_TWICE = "存在多个ID相同的数据块.  iFileID:{0}";
    public const string ERR_NO_FILE_NAME = "bin文件名为NULL";
    public const string ERR_FILE_NAME_OUTSIDE = "bin文件名不能离开数据文件目录.  iFileID:{0}   File:{1}";
    public const string ERR_CHUNK_INIT = "加载数据文件发生错误.  FileID:{0}   Reason:{1}";

    private CDataChunk?[] m_arrDataChunk = Array.Empty<CDataChunk?>();
    private TDataFileInfo?[] m_arrFileInfo = Array.Empty<TDataFileInfo?>();

    public string strLastError { get; set; } = string.Empty;

    public bool LoadFileList(basetools.IResObject2? pFileInfoNode, string strBinDataDirectory, basetools.IExternalFileSystem pFileSystem)
    {
        if (pFileInfoNode == null)
        {
            strLastError = ERR_NULL_NODE;
            return false;
        }

        int n = pFileInfoNode.GetSubObjectCount();
        m_arrDataChunk = new CDataChunk?[Math.Max(n, 0)];
        m_arrFileInfo = new TDataFileInfo?[Math.Max(n, 0)];
        if (n <= 0)
            return true;

        for (int i = 0; i < n; i++)
        {
            var pObj = pFileInfoNode.GetSubObjectByIndex(i);
            if (pObj == null)
                continue;

            var info = new TDataFileInfo
            {
                iFileID = pObj.GetPropertyInt("FILEID", 0),
                strBinFileName = pObj.GetPropertyString("BIN_FILE_NAME", string.Empty),
                iIndexNums = pObj.GetPropertyInt("INDEX_NUMS", 0),
                dwRecordLen = unchecked((uint)pObj.GetPropertyInt("RECORD_LEN", 0)),
                iStringEncoding = pObj.GetPropertyInt("STR_ENCODING", 0),
                iIsLittleEndian = pObj.GetPropertyInt("LITTLE_ENDIAN", 1),
                strStructName = pObj.GetPropertyString("STRCUT_NAME", string.Empty),
            };
            var lsIndex = new List<string>();
            for (int k = 0; ; k++)
            {
                string strIndex = pObj.GetPropertyString("INDEX_NAME_" + k.ToString(CultureInfo.InvariantCulture), string.Empty);
                if (string.IsNullOrEmpty(strIndex))
                    break;
                lsIndex.Add(strIndex);
            }
            info.arrIndexStruct = lsIndex.ToArray();

            if (!__VerifyForImport(info))
                return false;

            m_arrFileInfo[info.iFileID] = info;

            string strPath = string.IsNullOrEmpty(strBinDataDirectory)
                ? info.strBinFileName
                : strBinDataDirectory + "/" + info.strBinFileName;

            var pChunk = new CDataChunk();
            bool bLittle = info.iIsLittleEndian != 0;
            var enEncoding = info.iStringEncoding == 0
                ? EN_STRING_ENCODING.enStringEncoding_gbk
                : EN_STRING_ENCODING.enStringEncoding_utf8;
            if (!pChunk.Init(info.iFileID, strPath, pFileSystem, bLittle, enEncoding))
            {
                strLastError = string.Format(ERR_CHUNK_INIT, info.iFileID, pChunk.strLastError);
                return false;
            }
            m_arrDataChunk[info.iFileID] = pChunk;
        }
        return true;
    }

    public bool __VerifyForImport(TDataFileInfo pFileInfo)
    {
        int n = m_arrFileInfo.Length;
        if (pFileInfo.iFileID < 0 || pFileInfo.iFileID >= n)
        {
            strLastError = string.Format(ERR_FILE_ID, pFileInfo.iFileID, n);
            return false;
        }
        if (m_arrFileInfo[pFileInfo.iFileID] != null)
        {
            strLastError = string.Format(ERR_FILE_ID_TWICE, pFileInfo.iFileID);
            return false;
        }
        if (string.IsNullOrEmpty(pFileInfo.strBinFileName))
        {
            strLastError = ERR_NO_FILE_NAME;
            return false;
        }
        // Data sets come with hot updates; a file name must stay inside the data files' folder.
        if (!IsNameInsideFolder(pFileInfo.strBinFileName))
        {
            strLastError = string.Format(ERR_FILE_NAME_OUTSIDE, pFileInfo.iFileID, pFileInfo.strBinFileName);
            return false;
        }
        return true;
    }

    /// <summary>A relative name with no parent step, no root, no drive and no NUL.</summary>
    public static bool IsNameInsideFolder(string strName)
    {
        if (strName.Length == 0 || strName.IndexOf('\0') >= 0 || strName.IndexOf(':') >= 0)
            return false;
        if (strName[0] == '/' || strName[0] == '\\' || Path.IsPathRooted(strName))
            return false;
        foreach (var strPart in strName.Split('/', '\\'))
        {
            if (strPart == "..")
                return false;
        }
        return true;
    }

    public CDataChunk? GetDataChunk(int iFileID) =>
        (uint)iFileID < (uint)m_arrFileInfo.Length && (uint)iFileID < (uint)m_arrDataChunk.Length ? m_arrDataChunk[iFileID] : null;

    public TDataFileInfo? GetFileInfo(int iFileID) =>
        (uint)iFileID < (uint)m_arrFileInfo.Length ? m_arrFileInfo[iFileID] : null;

    public int GetFileNums() => m_arrFileInfo.Length;
}
