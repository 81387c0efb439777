/*
 * Builds typed arrays from chunk bytes by cloning a template for each entry and letting the clone
 * load itself. Init comes first; then CDataChunk asks for each index in turn and for the records
 * last, and its LoadDataArea collects both results. A refused request returns false with its
 * reason in GetLastError, while an exception from a Load passes up to the chunk, which catches it.
 */
namespace basetools.DataCenterLite;

/// <summary>Builds typed records and index entries from templates, for look-ups.</summary>
public sealed class CCreateDataForInnerChunk : IDataObjectCreator
{
    public const string ERR_OBJ_NUMS = "数据对象数量异常, iObjNums:{0}";
    public const string ERR_NO_KEY_TEMPLATE = "数据文件的索引数量超出了键模板数量, iIndexID:{0}";
    public const string ERR_NOT_INDEX_OBJ = "键模板复制出的对象不是索引对象, iIndexID:{0}";
    public const string ERR_NO_RECORD_TEMPLATE = "没有记录模板";

    private IDataObj[] m_arrRecord = Array.Empty<IDataObj>();
    /// <summary>
    /// An index's id is its position here only because the requests come in the order 0, 1, 2:
    /// arrays are appended, not placed by id.
    /// </summary>
    private readonly List<IIndexObj[]> m_lsIndexes = new();
    private string m_strLastError = string.Empty;
    private IDataObj? m_pRecordTemplate;
    private IIndexObj[] m_arrKeysTemplate = Array.Empty<IIndexObj>();

    public void Init(IDataObj? pRecordTemplate, IIndexObj[]? arrKeysTemplate)
    {
        m_pRecordTemplate = pRecordTemplate;
        m_arrKeysTemplate = arrKeysTemplate ?? Array.Empty<IIndexObj>();
    }

    public bool OnCreateDataObject(int iFileID, IDataChunk pDataChunk, int iObjNums)
    {
        if (iObjNums < 0)
        {
            m_strLastError = string.Format(ERR_OBJ_NUMS, iObjNums);
            return false;
        }
        if (m_pRecordTemplate == null)
        {
            m_strLastError = ERR_NO_RECORD_TEMPLATE;
            return false;
        }

        // Stored only once full, so a Load that throws midway leaves m_arrRecord unchanged.
        var arr = new IDataObj[iObjNums];
        for (int i = 0; i < iObjNums; i++)
        {
            var obj = m_pRecordTemplate.Clone();
            // Nothing repositions the chunk between entries, so each Load has to stop exactly
            // where the next record starts.
            obj.Load(pDataChunk);
            arr[i] = obj;
        }
        m_arrRecord = arr;
        return true;
    }

    public bool OnCreateIndexObject(int iFileID, int iIndexID, IDataChunk pDataChunk, int iObjNums)
    {
        if (iObjNums < 0)
        {
            m_strLastError = string.Format(ERR_OBJ_NUMS, iObjNums);
            return false;
        }
        if (iIndexID < 0 || iIndexID >= m_arrKeysTemplate.Length || m_arrKeysTemplate[iIndexID] == null)
        {
            m_strLastError = string.Format(ERR_NO_KEY_TEMPLATE, iIndexID);
            return false;
        }

        var pTemplate = m_arrKeysTemplate[iIndexID];
        var arr = new IIndexObj[iObjNums];
        for (int i = 0; i < iObjNums; i++)
        {
            if (pTemplate.Clone() is not IIndexObj key)
            {
                m_strLastError = string.Format(ERR_NOT_INDEX_OBJ, iIndexID);
                return false;
            }
            key.Load(pDataChunk);
            arr[i] = key;
        }
        m_lsIndexes.Add(arr);
        return true;
    }

    public string GetLastError() => m_strLastError;

    public IDataObj[] GetRowRecord() => m_arrRecord;

    public List<IIndexObj[]> GetIndicesList() => m_lsIndexes;
}
