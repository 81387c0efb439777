/*
 * Times opening and loading a generated data set, and probing it by key. Setup describes the
 * record and its two indexes, writes the rows to a memory file system, loads them once into m_db
 * and prepares the probe keys. The nested row and key classes read the binary data field by field,
 * so their Load methods and the comparers have to agree with the definitions in Setup.
 */
using basetools;
using basetools.DataCenterLite;
using BenchmarkDotNet.Attributes;
using ContentWriter;

namespace Bench.Config;

/// <summary>
/// Opening a data set and loading a data file of 20,000 records, and keyed look-ups on it
/// (which must not allocate).
/// </summary>
[MemoryDiagnoser]
public class DataCenterBench
{
    private const int Records = 20_000;
    private const int LookupsPerInvoke = 1_000;

    private sealed class Row : IDataObj
    {
        public int iID;
        public uint uKind;
        public string? strName;
        public int[]? arrStats;
        public int[]? arrList;
        public float fRate;

        /// <summary>
        /// The reads follow the order and types of the field definitions in Setup; a swapped or
        /// missing read would shift the fields after it. The 3 matches the fixed array's length,
        /// and -1 goes with the dynamic array.
        /// </summary>
        public void Load(IDataChunk p)
        {
            iID = p.ReadINT32();
            uKind = p.ReadUINT32();
            strName = p.ReadSTRING();
            arrStats = p.ReadINT32_Array(3);
            arrList = p.ReadINT32_Array(-1);
            fRate = p.ReadFLOAT();
        }

        public IDataObj Clone() => new Row();
    }

    private sealed class Key : IIndexObj
    {
        public int iID;
        public uint offset;
        public uint GetDataPosition() => offset;
        public void Load(IDataChunk p) { iID = p.ReadINT32(); offset = p.ReadUINT32(); }
        public IDataObj Clone() => new Key();
    }

    private sealed class KeyCmper : IComparer<IIndexObj>
    {
        /// <summary>
        /// Compares instead of subtracting, since a difference of two ints can overflow. The offset
        /// takes no part, so a probe key needs only its iID.
        /// </summary>
        public int Compare(IIndexObj? x, IIndexObj? y)
        {
            int a = ((Key)x!).iID, b = ((Key)y!).iID;
            return a < b ? -1 : a > b ? 1 : 0;
        }
    }

    private sealed class Key2 : IIndexObj
    {
        public uint uKind;
        public int iID;
        public uint offset;
        public uint GetDataPosition() => offset;
        public void Load(IDataChunk p) { uKind = p.ReadUINT32(); iID = p.ReadINT32(); offset = p.ReadUINT32(); }
        public IDataObj Clone() => new Key2();
    }

    private sealed class Key2Cmper : IComparer<IIndexObj>
    {
        public int Compare(IIndexObj? x, IIndexObj? y)
        {
            var a = (Key2)x!;
            var b = (Key2)y!;
            // uKind decides first and iID only breaks ties, as in the second index's column order:
            // (2, 50) sorts before (3, 1).
            if (a.uKind != b.uKind) return a.uKind < b.uKind ? -1 : 1;
            return a.iID < b.iID ? -1 : a.iID > b.iID ? 1 : 0;
        }
    }

    private MemoryFileSystem m_fs = null!;
    private IDataCenterLite m_db = null!;
    private Key[] m_keys = null!;
    private readonly IBaseToolsLib m_lib = CBaseToolsExporter.CreateBaseToolsLib();

    [GlobalSetup]
    public void Setup()
    {
        var record = new StructDef("TBenchRow", new[]
        {
            FieldDef.Single("iID", FieldType.Int32),
            FieldDef.Single("uKind", FieldType.UInt32),
            FieldDef.Single("strName", FieldType.String),
            FieldDef.Fixed("arrStats", FieldType.Int32, 3),
            FieldDef.Dynamic("arrList", FieldType.Int32),
            FieldDef.Single("fRate", FieldType.Float),
        });
        var def = new DataFileDef
        {
            BinFileName = "bench.bytes",
            Record = record,
            Indexes = new[] { new IndexDef("TBenchRow_idx0", new[] { "iID" }), new IndexDef("TBenchRow_idx1", new[] { "uKind", "iID" }) },
        };
        // Row 7, for example, gets iID 22, uKind 7, stats 7, -7, 14, list 0, 1 and rate 3.5; rows
        // 0, 5, 10 and so on have an empty list.
        var rows = Enumerable.Range(0, Records).Select(i => new object?[]
        {
            i * 3 + 1, (uint)(i % 17), "名字" + i, new[] { i, -i, i * 2 }, Enumerable.Range(0, i % 5).ToArray(), i * 0.5f,
        }).ToArray();
        m_fs = new MemoryFileSystem(DataSetWriter.Build("Bench.dsr", new[] { new DataFileContent(def, rows) }));

        m_db = OpenAndLoad();
        var rnd = new Random(1);
        // Stored ids run 1, 4, 7 up to 59998 while probes range over 0 to 60001, so about one in
        // three hits and misses are timed too. The fixed seed keeps the probes the same between
        // runs.
        m_keys = Enumerable.Range(0, LookupsPerInvoke).Select(_ => new Key { iID = rnd.Next(0, Records * 3 + 2) }).ToArray();
    }

    private IDataCenterLite OpenAndLoad()
    {
        var db = m_lib.CreateDataCenter();
        if (!db.OpenDataSet("Bench.dsr", "", m_fs))
            throw new InvalidOperationException(db.GetLastError());
        // Keys and comparers pair up by position, in the order of the definition's Indexes. Each
        // comparer casts to its own key class, so a mixed-up pair would throw when comparing.
        if (!db.LoadData(0, new Row(), new IIndexObj[] { new Key(), new Key2() }, new IComparer<IIndexObj>[] { new KeyCmper(), new Key2Cmper() }))
            throw new InvalidOperationException(db.GetLastError());
        return db;
    }

    [Benchmark]
    public int OpenAndLoad20000() => OpenAndLoad().GetFileRecordNums(0);

    [Benchmark(OperationsPerInvoke = LookupsPerInvoke)]
    public int KeyedLookup()
    {
        int hits = 0;
        var keys = m_keys;
        for (int i = 0; i < keys.Length; i++)
        {
            if (m_db.GetRecord(0, 0, keys[i]) != null)
                hits++;
        }
        return hits;
    }
}
