/*
 * Sets up and tears down the process-wide state that the AI editor tests run against. The
 * constructor points the file store at an empty temporary folder, rebuilds the command handlers
 * and hooks the log and the sink, so that what the editor does ends up in plain lists a test can
 * compare. Dispose puts the static settings back, which is why a test has to dispose the fixture
 * before another one is made. Test classes join the collection declared here because they share
 * those statics.
 */
using BattleInterface;
using Zorv.Platform;
using Zorv.Script.AIEditor;

namespace Tools.Tests.AIEditor;

/// <summary>
/// Tests in this collection run one at a time, and not beside other collections: two fixtures alive
/// together would overwrite each other's RootPath, store singleton and HostExists.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EditorCollection
{
    public const string Name = "AI editor";
}

/// <summary>
/// A fresh editor world per test: the file store's singleton reset onto a temporary persistent
/// folder, the command handlers made, a host that "exists", the log and the sink's calls captured.
/// </summary>
public sealed class EditorFixture : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "aieditor-tests-" + Guid.NewGuid().ToString("N"));
    public readonly List<string> Log = new();
    public readonly List<(uint World, uint Room, uint Battle, int Frame, IFrameCommandContext Command)> Sent = new();
    public readonly List<string> Calls = new();
    public readonly LuaAiEditorSink Sink = new();
    private readonly IDisposable m_logSink;

    public EditorFixture()
    {
        Directory.CreateDirectory(Root);
        // The old singleton is dropped before RootPath changes, so the next Instance() call cannot
        // hand back a store still holding the previous test's data.
        BattleDataFileManager.g_BattleFileManager = null;
        BattleDataFileManager.RootPath = Root;
        CmdHandlerManager.Instance.Release();
        CmdHandlerManager.Instance.Create();
        CBattle.HostExists = () => true;
        m_logSink = EngineLog.AddSink((_, message) =>
        {
            // Logged and LoggedCount take this same lock, since adding a message while they
            // enumerate the list would throw.
            lock (Log) Log.Add(message);
        });
        Sink.addCommand = (w, r, b, f, c) => Sent.Add((w, r, b, f, c));
        Sink.onCreateBattleField = (id, ctx) => Calls.Add($"create {id} no={ctx.nFieldNo} seed={ctx.nRandSeed}");
        Sink.onDestroyBattleField = (id, frame) => Calls.Add($"destroy {id} frame={frame}");
        Sink.onAddPlayer = (id, camp, troop, no, master, name, hero) => Calls.Add($"add {id} camp={camp} troop={troop} no={no} master={master} name={name} hero={hero}");
        Sink.onRemovePlayer = id => Calls.Add($"remove {id}");
        Sink.onCardSelectChange = b => Calls.Add($"card {b}");
        Sink.onMouseClickBattle = () => Calls.Add("click");
    }

    public BattleDataFileManager Store => BattleDataFileManager.Instance();

    public string Folder(string name) => Path.Combine(Root, name);

    public bool Logged(string text)
    {
        lock (Log) return Log.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    public int LoggedCount(string text)
    {
        lock (Log) return Log.Count(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>A battle list hooked to the store, as the editor root sets it up.</summary>
    public EditBattleManager NewBattleList()
    {
        var list = new EditBattleManager();
        list.Create(Sink);
        Store.SetEditBattleManagerSink(list);
        return list;
    }

    public static string Describe(IFrameCommandContext c) => c switch
    {
        UseCardContext u => $"card {u.CardID} master={u.MasterID} camp={u.CampID} no={u.FieldNo} at=({u.Position.x},{u.Position.y})",
        AddPlayerContext a => $"player {a.PlayerID} camp={a.CampID} troop={a.TroopID} no={a.FieldNo} master={a.IsDefendMaster} entity={a.IsCreateEntity}",
        EmptyFrameContext e => $"empty {e.FrameIndex}",
        _ => c.GetType().Name,
    };

    /// <summary>
    /// One line per sent command, for example "0/0/1 f5 empty 5" for an empty frame 5 sent to
    /// battle 1 at frame 5.
    /// </summary>
    public List<string> SentLines() => Sent.Select(s => $"{s.World}/{s.Room}/{s.Battle} f{s.Frame} {Describe(s.Command)}").ToList();

    public static string RepoRoot()
    {
        // Climbs from the test binaries towards the drive root. Parent is null at the root, which
        // ends the loop and leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Zorv.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("no Zorv.slnx above " + AppContext.BaseDirectory);
    }

    public static string SampleFile() => Path.Combine(RepoRoot(), "content", "aieditor", "RecodeBattle", "AIEditorData1.txt");

    public void Dispose()
    {
        m_logSink.Dispose();
        BattleDataFileManager.g_BattleFileManager = null;
        BattleDataFileManager.RootPath = null;
        // Restores a real check for a battle manager; the constructor's version answers true
        // without one.
        CBattle.HostExists = () => Zorv.Script.BattleManager.GetInstance() != null;
        try
        {
            // A folder that is still in use must not fail a test that has passed, so an
            // IOException is swallowed; other exception types still surface.
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
