using System.Text;
using basetools;
using basetools.DataCenterLite;
using BattleInterface;
using BattleLogic;
using ContentWriter;
using Zorv.Battle;

namespace Tools.Tests.AIEditor;

/// <summary>
/// The real battle host on the sample data set, run without its battle thread: the same frame
/// commands a script would pass on go in, and every report comes out described on arrival
/// (reports go back to their pool right after delivery).
/// </summary>
internal sealed class SampleBattle : IBattleEventSinkEx, IDisposable
{
    private static readonly Lazy<CBattleScheme> s_scheme = new(() =>
    {
        string folder = Path.Combine(EditorFixture.RepoRoot(), "content", "battlescheme");
        var rows = BattleSchemeSource.Read(folder).Select(l => (IReadOnlyList<IDataObj>)l.ToList()).ToList();
        var db = (CDataCenterLite)CBaseToolsExporter.CreateBaseToolsLib().CreateDataCenter();
        Assert.True(db.OpenDataSet(SchemeTables.BattleTables.DataSetName, string.Empty,
            new MemoryFileSystem(BattleSchemeWriter.Build(rows))), db.GetLastError());
        var scheme = new CBattleScheme();
        Assert.True(scheme.Create(db), db.GetLastError());
        return scheme;
    });

    public static CBattleScheme Scheme() => s_scheme.Value;

    public readonly List<string> Stream = new();
    public string? Digest;
    private readonly CBattleProcessor m_processor;

    public SampleBattle()
    {
        m_processor = new CBattleProcessor(new CBattleModule(CBattleFieldServices.Instance));
        Assert.True(m_processor.Create(false));
        m_processor.SetScheme(Scheme());
        m_processor.SetFileManager(new AiFiles());
        m_processor.SetBattleEventSink(this);
        var block = new CMapBlock();
        Assert.True(block.Init(60, 40));
        m_processor.SetMapBlock(1, block);
    }

    /// <summary>Creates the real battle the way the scripts do for an editor battle.</summary>
    public void Create(uint nBattleID, uint nFieldNo, uint nSeed) =>
        Assert.True(m_processor.CreateBattle(new BuildFieldContext
        {
            BattleRoomID = 1, WorldID = 1, FieldID = nBattleID, FieldNo = nFieldNo, RandSeed = unchecked((int)nSeed),
        }, true));

    public void Command(uint nWorld, uint nRoom, uint nBattleID, int nFrame, IFrameCommandContext command) =>
        m_processor.AddBattleCommand(nWorld, nRoom, nBattleID, nFrame, command);

    public void Pump(int times = 1)
    {
        for (int i = 0; i < times; i++)
            m_processor.OnUpdate();
    }

    /// <summary>Ends the battle the same way in every run: two time-outs, then a closing frame.</summary>
    public void TimeOut(uint nBattleID, int nAfterFrame)
    {
        Command(2, 1, nBattleID, nAfterFrame + 1, new BattleTimeOutContext { FieldID = nBattleID });
        Command(2, 1, nBattleID, nAfterFrame + 2, new BattleTimeOutContext { FieldID = nBattleID });
        Command(2, 1, nBattleID, nAfterFrame + 3, new EmptyFrameContext { FrameIndex = unchecked((uint)(nAfterFrame + 3)) });
        Pump(4);
    }

    public void OnBattleEvent(uint nBattleID, ReportContext context)
    {
        Stream.Add(nBattleID + " " + Describe(context));
        if (context is GameOverReportContext over && over.realOver == 1)
            Digest = over.md5;
    }

    public void OnBattleCreated(uint nBattleID, BattleID battleID) => Stream.Add("created " + nBattleID);

    public void OnBattleDestroy(uint nBattleID) => Stream.Add("destroyed " + nBattleID);

    public void OnBattlePlayerUpdate(uint nBattleID, uint nFieldNo) => Stream.Add("player " + nBattleID + " " + nFieldNo);

    // Every public field and simple property of the report, by name.
    private static string Describe(ReportContext r)
    {
        var sb = new StringBuilder(r.GetType().Name);
        foreach (var f in r.GetType().GetFields().OrderBy(f => f.Name, StringComparer.Ordinal))
            Append(sb, f.Name, f.GetValue(r));
        foreach (var p in r.GetType().GetProperties().Where(p => p.GetIndexParameters().Length == 0).OrderBy(p => p.Name, StringComparer.Ordinal))
        {
            if (p.PropertyType.IsPrimitive || p.PropertyType == typeof(string) || p.PropertyType.IsEnum || p.PropertyType == typeof(Vector2))
                Append(sb, p.Name, p.GetValue(r));
        }
        return sb.ToString();
    }

    private static void Append(StringBuilder sb, string name, object? value)
    {
        // Battle log lines start with the wall-clock date and time; the rest is the battle's own.
        if (value is string text && name == nameof(LogReportContext.Content))
            value = System.Text.RegularExpressions.Regex.Replace(text, @"^\[\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2} ", "[");
        sb.Append(' ').Append(name).Append('=');
        if (value is System.Collections.IEnumerable list and not string)
        {
            foreach (object? item in list)
                sb.Append(item).Append(',');
        }
        else
        {
            sb.Append(value);
        }
    }

    public void Dispose() => m_processor.Release();

    /// <summary>The sample AI trees, keyed as the AI file manager keys them.</summary>
    private sealed class AiFiles : IFileManager
    {
        private readonly Dictionary<string, byte[]> m_files = new(StringComparer.Ordinal);

        public AiFiles()
        {
            string dir = Path.Combine(EditorFixture.RepoRoot(), "content", "bundles", "battleai");
            foreach (string file in Directory.GetFiles(dir))
                m_files[("Data/AI/" + Path.GetFileName(file)).ToLowerInvariant()] = File.ReadAllBytes(file);
        }

        public byte[]? FileOpen(string path, string extension) =>
            m_files.TryGetValue((path + extension).ToLowerInvariant(), out byte[]? b) ? b : null;

        public void FileClose(string path, string extension, byte[]? buffer) { }

        public bool FileExist(string path, string extension) => m_files.ContainsKey((path + extension).ToLowerInvariant());

        public List<byte[]> DirOpen(string directory, string extension) => new();
    }
}
