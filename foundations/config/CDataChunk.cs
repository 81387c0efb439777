/*
 * Parses a binary data file laid out as chunk head, index heads, index entries, records and
 * variable data. Init chooses the byte order and string encoding; each load then reads the whole
 * file, cuts the three areas that follow the heads and lets a creator build the indexes first and
 * the records second. LoadDataArea with templates keeps the result for Search and
 * GetRecordByIndex; with a caller's creator it keeps only the head. Failures while loading,
 * exceptions included, become false, with the stage and the reason in strLastError.
 */
using System.Text;

namespace basetools.DataCenterLite;

/// <summary>
/// One data file of a data set: reads the file whole, hands its indexes and records to a
/// creator, and answers look-ups over what the last successful load built.
/// </summary>
public sealed class CDataChunk
{
    public const string ERR_FILE_NOT_EXIST = "{0}文件不存在";
    public const string ERR_ENCODING = "遇到了不支持的字符编码  {0}";
    public const string ERR_WRAP = "{0}     Reason:{1}";
    public const string STAGE_READ_FILE = "读取文件时发生异常.  File:{0}";
    public const string STAGE_CHUNK_HEAD = "加载数据块头结构发生异常.  File:{0}";
    public const string STAGE_INDEX_HEAD = "加载索引头结构发生异常.  File:{0}";
    public const string STAGE_INDEX_DATA = "加载索引数据发生异常.  File:{0}";
    public const string STAGE_RECORD_DATA = "加载记录数据发生异常.  File:{0}";
    public const string REASON_MAGIC = "文件识别标记错误";

    /// <summary>
    /// Records, indexes, comparers and the loaded record length belong to one load; LoadDataArea
    /// replaces them together.
    /// </summary>
    private IDataObj[] m_arrRecord = Array.Empty<IDataObj>();
    private List<IIndexObj[]> m_lsIndexes = new();
    private IComparer<IIndexObj>[] m_arrKeyComparers = Array.Empty<IComparer<IIndexObj>>();
    /// <summary>
    /// Serves as a prototype: it gets no stream itself, and loads work on clones of it, so each
    /// area has a read position of its own.
    /// </summary>
    private CStreamReaderBase m_pStreamReader = new CStreamReader_LittleEndian();
    private bool m_bLittleEndian = true;
    private EN_STRING_ENCODING m_enCodePage;
    private string m_strDataFile = string.Empty;
    private Encoding? m_pStringEncoding;
    private TDataTrunkHead m_stTrunkHead;
    private int m_iFileID;
    private IExternalFileSystem? m_pFileSystem;

    // The record length that the loaded records were read with. It goes with the records, so a
    // later load that fails after reading another head can't skew the look-ups of these records.
    private uint m_dwLoadedRecordLen;

    public string strLastError { get; set; } = string.Empty;

    public int FileID => m_iFileID;

    public string DataFile => m_strDataFile;

    public bool IsLittleEndian => m_bLittleEndian;

    /// <summary>The head of the last file read, whether or not its load succeeded.</summary>
    public TDataTrunkHead TrunkHead => m_stTrunkHead;

    /// <summary>
    /// Only checks that the file exists and sets up how to read it; the content is read, and the
    /// file mark checked, by a load.
    /// </summary>
    public bool Init(int iFileID, string strDataFile, IExternalFileSystem pFileSystem, bool bLittleEndian, EN_STRING_ENCODING enCodePage)
    {
        if (!pFileSystem.IsFileExist(strDataFile))
        {
            strLastError = string.Format(ERR_FILE_NOT_EXIST, strDataFile);
            return false;
        }

        m_iFileID = iFileID;
        m_pFileSystem = pFileSystem;
        m_pStreamReader = bLittleEndian ? new CStreamReader_LittleEndian() : new CStreamReader_BigEndian();

        var pEncoding = __CreateStringEncoding(enCodePage);
        if (pEncoding == null)
        {
            strLastError = string.Format(ERR_ENCODING, (int)enCodePage);
            return false;
        }

        m_bLittleEndian = bLittleEndian;
        m_enCodePage = enCodePage;
        m_pStringEncoding = pEncoding;
        m_strDataFile = strDataFile;
        return true;
    }

    private static Encoding? __CreateStringEncoding(EN_STRING_ENCODING enCodePage) => enCodePage switch
    {
        EN_STRING_ENCODING.enStringEncoding_gbk => CStringEncodings.Gbk,
        EN_STRING_ENCODING.enStringEncoding_utf8 => CStringEncodings.Utf8,
        _ => null,
    };

    /// <summary>Loads records and keys for look-ups; a failure keeps what an earlier load built.</summary>
    public bool LoadDataArea(IDataObj pRecord, IIndexObj[] arrKeys, IComparer<IIndexObj>[] arrKeyComparers)
    {
        var pCreator = new CCreateDataForInnerChunk();
        pCreator.Init(pRecord, arrKeys);
        // Returning before the fields are touched is what keeps the earlier records available.
        if (!__LoadDataArea_Inner(pCreator))
            return false;

        m_arrRecord = pCreator.GetRowRecord();
        m_lsIndexes = pCreator.GetIndicesList();
        m_arrKeyComparers = arrKeyComparers;
        m_dwLoadedRecordLen = m_stTrunkHead.dwRecordLen;
        return true;
    }

    /// <summary>Reads the whole file into any creator; records and indexes of the chunk stay as they are.</summary>
    public bool LoadDataArea(IDataObjectCreator pDataParser) => __LoadDataArea_Inner(pDataParser);

    public bool __LoadDataArea_Inner(IDataObjectCreator pDataParser)
    {
        // Updated before each step, so that the catch can name the stage in which an exception
        // came up.
        string strStage = string.Format(STAGE_READ_FILE, m_strDataFile);
        try
        {
            // Null when no file system has been set by Init, or when the file system returns none;
            // the error then carries the stage but an empty reason.
            byte[]? arrFile = m_pFileSystem?.ReadAllBytes(m_strDataFile);
            if (arrFile == null)
                return __Fail(strStage, string.Empty);

            var pReader = m_pStreamReader.Clone();
            pReader.SetStream(arrFile, 0, arrFile.Length, m_pStringEncoding);

            strStage = string.Format(STAGE_CHUNK_HEAD, m_strDataFile);
            // The order is fixed by the format: the chunk head tells how many index heads follow,
            // and the reader's position after those is where the index area starts.
            __LoadChunkHead(pReader);

            strStage = string.Format(STAGE_INDEX_HEAD, m_strDataFile);
            var arrIndexHeads = __LoadIndexHead(pReader);
            __CreateDataAreaPointer(arrFile, pReader, arrIndexHeads, out var pIndexArea, out var pRecordArea, out var pVarArea);

            strStage = string.Format(STAGE_INDEX_DATA, m_strDataFile);
            if (!__LoadIndexContant(pDataParser, arrIndexHeads, pIndexArea, pVarArea))
                return __Fail(strStage, pDataParser.GetLastError());

            strStage = string.Format(STAGE_RECORD_DATA, m_strDataFile);
            if (!__LoadRecordContant(pDataParser, pRecordArea, pVarArea))
                return __Fail(strStage, pDataParser.GetLastError());

            return true;
        }
        catch (Exception ex)
        {
            // Covers the creator too: what a record's or key's Load throws ends here as false
            // instead of reaching the caller.
            return __Fail(strStage, ex.Message);
        }
    }

    private bool __Fail(string strStage, string strReason)
    {
        strLastError = string.Format(ERR_WRAP, strStage, strReason);
        return false;
    }

    private void __LoadChunkHead(CStreamReaderBase pReader)
    {
        TDataTrunkHead head;
        // Read in file order; swapping two of these lines would misread the fields from there on.
        head.dwMagic = pReader.ReadUINT32();
        head.dwFileSize = pReader.ReadUINT32();
        head.wIndexNums = pReader.ReadUINT16();
        head.dwRecordLen = pReader.ReadUINT32();
        head.dwRecordNums = pReader.ReadUINT32();
        head.szSrcMd5 = pReader.ReadSTRING(33);
        // Stored before the mark is checked, so TrunkHead shows the head of a rejected file as
        // well.
        m_stTrunkHead = head;
        if (head.dwMagic != TDataTrunkHead.MAGIC)
            throw new CDataStreamException(REASON_MAGIC);
    }

    private TDataIndexHead[] __LoadIndexHead(CStreamReaderBase pReader)
    {
        int k = m_stTrunkHead.wIndexNums;
        // Checked for the whole table before the array is made, so a count the file cannot hold
        // fails here and not halfway through the loop.
        pReader.__AssertRemainBytes((long)k * TDataIndexHead.SIZE);
        var arr = new TDataIndexHead[k];
        for (int i = 0; i < k; i++)
        {
            arr[i].dwStartByte = pReader.ReadUINT32();
            arr[i].dwLen = pReader.ReadUINT32();
            arr[i].dwKeyLen = pReader.ReadUINT32();
        }
        return arr;
    }

    /// <summary>
    /// Index, record and variable areas back to back from the reader's position; each is cut at
    /// the end of the file, and the stages check that their contents fit.
    /// </summary>
    private void __CreateDataAreaPointer(byte[] arrFile, CStreamReaderBase pReader, TDataIndexHead[] arrIndexHeads,
        out CStreamReaderBase pIndexArea, out CStreamReaderBase pRecordArea, out CStreamReaderBase pVarArea)
    {
        // An example: in a file of 1000 bytes whose heads end at 100, with index lengths 40 and 60
        // and 10 records of 20 bytes, the index area is 100 to 199, the records 200 to 399 and the
        // variable data 400 to 999.
        long iFileLen = arrFile.Length;
        long iIndexStart = pReader.GetPosition();
        long iIndexLen = 0;
        foreach (var h in arrIndexHeads)
            iIndexLen += h.dwLen;
        // When the heads claim more than is left, say 2000 bytes where 900 remain, the index area
        // gets the 900 and the two areas after it are empty.
        iIndexLen = Math.Min(iIndexLen, iFileLen - iIndexStart);

        long iRecordStart = iIndexStart + iIndexLen;
        // Both factors are 32-bit, so the product needs ulong: 100000 records of 50000 bytes
        // already make 5000000000.
        ulong uRecordBytes = (ulong)m_stTrunkHead.dwRecordLen * m_stTrunkHead.dwRecordNums;
        long iRecordLen = (long)Math.Min(uRecordBytes, (ulong)(iFileLen - iRecordStart));

        long iVarStart = iRecordStart + iRecordLen;
        long iVarLen = iFileLen - iVarStart;

        pIndexArea = m_pStreamReader.Clone();
        pIndexArea.SetStream(arrFile, (int)iIndexStart, (int)iIndexLen, m_pStringEncoding);
        pRecordArea = m_pStreamReader.Clone();
        pRecordArea.SetStream(arrFile, (int)iRecordStart, (int)iRecordLen, m_pStringEncoding);
        pVarArea = m_pStreamReader.Clone();
        pVarArea.SetStream(arrFile, (int)iVarStart, (int)iVarLen, m_pStringEncoding);
    }

    private static void __AssertFits(CStreamReaderBase pArea, long iCount, uint dwLen)
    {
        // The zero test is needed because any count times 0 fits: 3 records of length 0 would
        // otherwise pass and be built from no bytes. A count of 0 passes whatever the length.
        if (iCount > 0 && (dwLen == 0 || iCount * dwLen > pArea.GetRemainBytes()))
            throw new CDataStreamException(CStreamReaderBase.REASON_END_OF_STREAM);
    }

    private bool __LoadIndexContant(IDataObjectCreator pDataParser, TDataIndexHead[] arrIndexHeads,
        CStreamReaderBase pIndexArea, CStreamReaderBase pVarArea)
    {
        if (arrIndexHeads.Length == 0)
            return true;

        // One importer serves the indexes in turn, and nothing here moves the area to an index's
        // start: index 1 begins where the creator stopped reading index 0.
        var pImporter = new CDataChunkImporter(pIndexArea, pVarArea);
        for (int i = 0; i < arrIndexHeads.Length; i++)
        {
            var h = arrIndexHeads[i];
            // With data but no key length the number of entries can't be derived. An index with
            // both at zero is accepted, and the creator is still called with 0 entries, which
            // keeps later indexes at their own positions in its list.
            if (h.dwKeyLen == 0 && h.dwLen > 0)
                throw new CDataStreamException(CStreamReaderBase.REASON_END_OF_STREAM);
            // Whole entries only: 48 bytes of 12-byte keys give 4, and so do 50 bytes.
            long n = h.dwKeyLen == 0 ? 0 : h.dwLen / h.dwKeyLen;
            __AssertFits(pIndexArea, n, h.dwKeyLen);
            if (!pDataParser.OnCreateIndexObject(m_iFileID, i, pImporter, (int)n))
                return false;
        }
        return true;
    }

    private bool __LoadRecordContant(IDataObjectCreator pDataParser, CStreamReaderBase pRecordArea, CStreamReaderBase pVarArea)
    {
        // The count comes from the head while the area was cut at the file's end, so a file cut
        // short is refused here before any record is created.
        __AssertFits(pRecordArea, m_stTrunkHead.dwRecordNums, m_stTrunkHead.dwRecordLen);
        var pImporter = new CDataChunkImporter(pRecordArea, pVarArea);
        return pDataParser.OnCreateDataObject(m_iFileID, pImporter, (int)m_stTrunkHead.dwRecordNums);
    }

    /// <summary>Binary search of one index; the searched key goes first to the comparer.</summary>
    public IDataObj? Search(int iIndexID, IIndexObj pKey)
    {
        // The entries must already be ascending under this index's comparer: they stay in file
        // order and nothing sorts them here. Among equal keys the one the halving meets first
        // wins, which need not be the first in the file.
        var lsIndexes = m_lsIndexes;
        if (iIndexID < 0 || iIndexID >= lsIndexes.Count || iIndexID >= m_arrKeyComparers.Length)
            return null;

        var arrEntries = lsIndexes[iIndexID];
        var pComparer = m_arrKeyComparers[iIndexID];
        int lo = 0;
        int hi = arrEntries.Length - 1;
        while (lo <= hi)
        {
            // With keys 10, 20, 30, 40 and 30 wanted, mid is 1 and holds 20, so lo becomes 2; mid
            // is then 2, a hit.
            int mid = lo + (hi - lo) / 2;
            int r = pComparer.Compare(pKey, arrEntries[mid]);
            if (r == 0)
            {
                uint dwRecordLen = m_dwLoadedRecordLen;
                if (dwRecordLen == 0)
                    return null;
                // An entry holds a byte position, not a record number: position 60 with records of
                // 20 bytes is record 3. A position past the last record gives null.
                uint uRecord = arrEntries[mid].GetDataPosition() / dwRecordLen;
                var arrRecord = m_arrRecord;
                return uRecord < (uint)arrRecord.Length ? arrRecord[uRecord] : null;
            }
            if (r < 0)
                hi = mid - 1;
            else
                lo = mid + 1;
        }
        return null;
    }

    /// <summary>
    /// Counts from 0 in file order. A negative index becomes huge as uint and gives null, like one
    /// past the end.
    /// </summary>
    public IDataObj? GetRecordByIndex(int iIndex)
    {
        var arr = m_arrRecord;
        return (uint)iIndex < (uint)arr.Length ? arr[iIndex] : null;
    }

    /// <summary>
    /// The records built for look-ups, 0 before the first successful load with templates. The count
    /// in TrunkHead can differ, since it may come from a later load that failed or that used
    /// another creator.
    /// </summary>
    public int GetRecordNums() => m_arrRecord.Length;
}
