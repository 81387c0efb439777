/*
 * Measures how fast a data file held in memory is exported into a Lua table. Setup builds the
 * rows, serialises them, opens the result through the data center and creates the Lua state, so
 * the timed method covers just the export and its table handling. The data center and the Lua
 * state stay open across iterations, and a Lua collection between iterations clears the tables
 * left behind. The config class turns the mean time per record into a throughput column.
 */
using basetools;
using basetools.DataCenterLite;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using ContentWriter;
using Zorv.Script;

namespace Bench;

/// <summary>
/// Exports a data file of 100,000 records (ten fields: numbers, a text, a fixed and a dynamic
/// array, one index) into a Lua table of a real Lua state.
/// dotnet run -c Release --project bench -- --filter '*LuaExport*'
/// </summary>
[MemoryDiagnoser]
[Config(typeof(RecordsPerSecondConfig))]
public class LuaExportBench
{
    public const int Records = 100_000;

    private LuaEnv m_env = null!;
    /// <summary>
    /// Wraps the state owned by m_env, so it is usable only until Cleanup disposes that
    /// environment.
    /// </summary>
    private LuaInstance m_lua = null!;
    private IDataCenterLite m_db = null!;

    [Params(true, false)]
    public bool Utf8 { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var record = new StructDef("TRow", new[]
        {
            FieldDef.Single("iID", FieldType.Int32),
            FieldDef.Single("strName", FieldType.String),
            FieldDef.Single("uFlags", FieldType.UInt32),
            FieldDef.Single("fSpeed", FieldType.Float),
            FieldDef.Single("lExp", FieldType.Int64),
            FieldDef.Single("dWeight", FieldType.Double),
            FieldDef.Single("wLevel", FieldType.UInt16),
            FieldDef.Single("cKind", FieldType.Int8),
            FieldDef.Fixed("arrStats", FieldType.Int32, 3),
            FieldDef.Dynamic("arrSkills", FieldType.Int32),
        });
        var def = new DataFileDef
        {
            FileId = 0,
            BinFileName = "rows.bytes",
            Record = record,
            Indexes = new[] { new IndexDef("TRow_idx0", new[] { "iID" }) },
            Utf8 = Utf8,
        };
        var rows = new List<object?[]>(Records);
        for (int i = 0; i < Records; i++)
        {
            // Values follow the order of the field definitions above, and arrStats must hold
            // exactly three. The uint product wraps: i = 2 gives 1013904226, so uFlags spreads
            // over the 32-bit range. The cast comes before the shift, so lExp passes 32 bits from
            // i = 4096 on. Names repeat after 500 rows.
            rows.Add(new object?[]
            {
                i, "单位名称" + (i % 500), (uint)i * 2654435761u, i * 0.5f, (long)i << 20, i / 3.0, (ushort)(i % 60), (sbyte)(i % 7),
                new[] { i, i + 1, i + 2 }, new[] { i % 11, i % 13, i % 17 },
            });
        }
        var files = DataSetWriter.Build("Bench.dsr", new[] { new DataFileContent(def, rows) });
        m_db = CBaseToolsExporter.CreateBaseToolsLib().CreateDataCenter();
        if (!m_db.OpenDataSet("Bench.dsr", "", new MemoryFileSystem(files)))
            throw new InvalidOperationException(m_db.GetLastError());
        m_env = new LuaEnv();
        m_lua = new LuaInstance(m_env.State);
    }

    [GlobalCleanup]
    public void Cleanup() => m_env.Dispose();

    /// <summary>
    /// Runs outside the timed part, so garbage from one iteration's table is not collected at the
    /// expense of the next.
    /// </summary>
    [IterationCleanup]
    public void Collect() => m_env.State.GarbageCollector(KeraLua.LuaGC.Collect, 0);

    [Benchmark(OperationsPerInvoke = Records)]
    public bool ExportRecords()
    {
        m_lua.lua_newtable();
        // Index -1 is the new table on top of the stack, which receives the records.
        bool bOk = m_db.ExportDataToLua(m_lua, -1, 0);
        // Popped before the result is checked, so the stack is balanced even when the export
        // throws.
        m_lua.lua_pop(1);
        if (!bOk)
            throw new InvalidOperationException(m_db.GetLastError());
        return bOk;
    }
}

/// <summary>Adds a records-per-second column (the mean is per record, see OperationsPerInvoke).</summary>
public sealed class RecordsPerSecondConfig : ManualConfig
{
    public RecordsPerSecondConfig() => AddColumn(new RecordsPerSecondColumn());

    private sealed class RecordsPerSecondColumn : IColumn
    {
        public string Id => nameof(RecordsPerSecondColumn);
        public string ColumnName => "Records/s";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Records exported per second (1 s / mean time per record)";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            BenchmarkReport? report = summary[benchmarkCase];
            double? dNs = report?.ResultStatistics?.Mean;
            // The mean is in nanoseconds per record: 250 ns gives 1e9 / 250 = 4 million records. A
            // missing report, missing statistics or a zero mean fails the pattern and shows a
            // dash.
            return dNs is > 0 ? (1e9 / dNs.Value).ToString("N0") : "-";
        }

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
    }
}
