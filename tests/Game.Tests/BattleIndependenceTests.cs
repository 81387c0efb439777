using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using BattleInterface;
using BattleLogic;
using PathFinding;
using Zorv.Battle;
using Zorv.Game;

namespace Game.Tests;

/// <summary>
/// A battle's reports and digest depend on its own commands, data and seed only: the sample
/// battle played again and again in one process, on one thread or on the battle thread, after
/// other battles, after a battle dropped half-way, and beside another battle in the same pass of
/// the processor, gives the report stream and digest of its first run every time.
/// </summary>
[Collection(SampleBattleTests.Battles)]
public class BattleIndependenceTests
{
    private static string SamplePath => SampleBattleTests.SamplePath;

    private static Lazy<SampleBattleContent> s_content => SampleBattleTests.s_content;

    /// <summary>
    /// Another battle on the same world: its own id and seed, the east player plays none of its
    /// cards after frame 20, and the west player's cards land 300 units further south.
    /// </summary>
    private static SampleBattleFile OtherBattle()
    {
        JsonNode root = JsonNode.Parse(File.ReadAllText(SamplePath))!;
        root["battle"] = 2002;
        root["seed"] = 77;
        JsonObject frames = root["frames"]!.AsObject();
        foreach ((string frame, JsonNode? commands) in frames.ToList())
        {
            JsonArray list = commands!.AsArray();
            foreach (JsonNode? c in list.ToList())
            {
                if ((string?)c!["type"] != "UseCard") continue;
                if ((uint?)c["CampID"] == 2 && int.Parse(frame, CultureInfo.InvariantCulture) > 20) list.Remove(c);
                else if ((uint?)c["CampID"] == 1) c["Position"]![1] = (int)c["Position"]![1]! + 300;
            }
        }
        return SampleBattleFile.Parse(root.ToJsonString(), "other_battle.json");
    }

    /// <summary>What one battle gave: every report as text, in delivery order, and the final digest.</summary>
    private sealed class Played
    {
        public readonly List<string> Stream = new();
        public readonly SortedDictionary<string, int> Kinds = new(StringComparer.Ordinal);
        public string? Digest;
        public uint GameOverFrame;
        public bool Destroyed;
    }

    private sealed class Sink(Dictionary<uint, Played> battles) : IBattleEventSinkEx
    {
        public void OnBattleEvent(uint nBattleID, ReportContext context)
        {
            Played p = battles[nBattleID];
            p.Stream.Add(Describe(context));
            string kind = SampleBattle.KindOf(context);
            p.Kinds[kind] = p.Kinds.GetValueOrDefault(kind) + 1;
            // a later time-out may end the battle again: the first final report is the result
            if (context is GameOverReportContext { realOver: 1 } over && p.Digest == null)
            {
                p.Digest = over.md5;
                p.GameOverFrame = over.curFrameNo;
            }
        }

        public void OnBattleCreated(uint nBattleID, BattleID battleID) => battles[nBattleID].Stream.Add("created");

        public void OnBattleDestroy(uint nBattleID)
        {
            if (battles[nBattleID].Destroyed) return;
            battles[nBattleID].Stream.Add("destroyed");
            battles[nBattleID].Destroyed = true;
        }

        public void OnBattlePlayerUpdate(uint nBattleID, uint nFieldNo) => battles[nBattleID].Stream.Add("player " + nFieldNo);
    }

    /// <summary>
    /// A battle host as the game keeps it: one processor and battle module for every battle it
    /// plays, on one thread (each update runs a pass) or with the battle thread.
    /// </summary>
    private sealed class Host : IDisposable
    {
        private readonly bool m_battleThread;
        private readonly CBattleProcessor m_processor;
        private readonly Dictionary<uint, Played> m_battles = new();
        private SampleBattleFile[] m_files = [];

        public Host(bool battleThread)
        {
            m_battleThread = battleThread;
            m_processor = new CBattleProcessor(new CBattleModule(CBattleFieldServices.Instance));
            m_processor.Create(battleThread);
            SampleBattleContent content = s_content.Value;
            m_processor.SetBattleEventSink(new Sink(m_battles));
            m_processor.SetScheme(content.Scheme);
            m_processor.SetFileManager(content.AIFiles);
        }

        /// <summary>
        /// Plays the battles side by side: each update sends every battle its next frame, so each
        /// pass of the processor runs a frame of each. With a stop frame the battles are dropped
        /// there, as when the player leaves, and the host gets that many updates before the next battle.
        /// </summary>
        public Played[] Play(SampleBattleFile[] files, int stopAt = 0, int updatesAfterDrop = 3)
        {
            Start(files);
            int last = stopAt > 0 ? stopAt : files.Max(f => f.LastFrame + 1);
            for (int frame = 1; frame <= last; frame++) Send(frame);
            if (stopAt > 0) Drop(updatesAfterDrop);
            else Finish();
            return files.Select(f => m_battles[f.BattleId]).ToArray();
        }

        public void Start(SampleBattleFile[] files)
        {
            m_files = files;
            m_battles.Clear();
            foreach (SampleBattleFile f in files) m_battles[f.BattleId] = new Played();
            m_processor.SetMapBlock(files[0].World, s_content.Value.Map);
            foreach (SampleBattleFile f in files)
            {
                Assert.True(m_processor.CreateBattle(new BuildFieldContext
                {
                    BattleRoomID = f.Room, WorldID = f.World, FieldID = f.BattleId,
                    FieldNo = f.FieldNo, RandSeed = f.Seed, MasterID = f.Master,
                }, true));
                m_processor.AddPlayer(new BattlePlayerContext { nWorld = f.World, nRoomID = f.Room, nBattleID = f.BattleId, nCastleID = f.FieldNo, dbid = f.Master });
            }
        }

        /// <summary>Every battle's commands of that frame (an empty frame when it has none, nothing after its closing frame), then one update.</summary>
        public void Send(int frame)
        {
            foreach (SampleBattleFile f in m_files)
            {
                if (frame > f.LastFrame + 1) continue;
                IReadOnlyList<IFrameCommandContext> commands = f.CommandsOf(frame);
                if (commands.Count == 0) m_processor.AddBattleCommand(f.World, f.Room, f.BattleId, frame, new EmptyFrameContext());
                foreach (IFrameCommandContext command in commands)
                    m_processor.AddBattleCommand(f.World, f.Room, f.BattleId, frame, command);
            }
            m_processor.OnUpdate();
        }

        public void Drop(int updates)
        {
            m_processor.DestroyAllBattleImmediately();
            for (int i = 0; i < updates; i++) m_processor.OnUpdate();
        }

        /// <summary>Destroys the battles and updates until they are over and released.</summary>
        public Played[] Finish()
        {
            foreach (SampleBattleFile f in m_files)
                m_processor.DestroyBattle(new DestroyFieldContext { BattleRoomID = f.Room, WorldID = f.World, FieldID = f.BattleId });
            var clock = Stopwatch.StartNew();
            while (m_battles.Values.Any(b => !b.Destroyed) || m_battles.Keys.Any(m_processor.IsBattleExist))
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the battles did not end");
                m_processor.OnUpdate();
                if (m_battleThread) Thread.Sleep(1);
            }
            return m_files.Select(f => m_battles[f.BattleId]).ToArray();
        }

        public void Dispose()
        {
            m_processor.DestroyAllBattleImmediately();
            m_processor.Release();
        }
    }

    /// <summary>The battles on a host of their own, which is released at once after them (as the benchmark and the game's --summary do).</summary>
    private static Played[] Play(bool battleThread, SampleBattleFile[] files, int stopAt = 0, int updatesAfterDrop = 3)
    {
        using var host = new Host(battleThread);
        return host.Play(files, stopAt, updatesAfterDrop);
    }

    private static readonly Lazy<SampleBattleFile> s_sample = new(() => SampleBattleFile.Load(SamplePath));
    private static readonly Lazy<SampleBattleFile> s_other = new(OtherBattle);

    // The first runs of this process: everything else is held against them.
    private static readonly Lazy<Played> s_firstSample = new(() => PlayOne(false, s_sample.Value));
    private static readonly Lazy<Played> s_firstOther = new(() => PlayOne(false, s_other.Value));

    public static TheoryData<string> Histories =>
    [
        "one thread",
        "battle thread",
        "one host, one thread, after another battle",
        "one host, battle thread, after another battle",
        "after a battle dropped half-way or at its end",
        "one host, one thread, right after the same battle was dropped",
        "one host, battle thread, right after the same battle was dropped",
    ];

    [Theory]
    [MemberData(nameof(Histories))]
    public void The_sample_battle_played_five_times_gives_the_reports_and_digest_of_its_first_run(string history)
    {
        Played first = s_firstSample.Value;
        Played other = s_firstOther.Value;
        Assert.Equal(32, first.Digest!.Length);
        Assert.NotEqual(first.Digest, other.Digest);
        SampleBattleFile sample = s_sample.Value;
        using var host = new Host(history.Contains("battle thread", StringComparison.Ordinal));
        for (int run = 0; run < 5; run++)
        {
            Played played;
            switch (history)
            {
                case "one thread":
                    played = PlayOne(false, sample);
                    break;
                case "battle thread":
                    played = PlayOne(true, sample);
                    break;
                case "after a battle dropped half-way or at its end":
                    // dropped on its host and released with or without a pass in between, on either
                    // thread; the last one is played past its end and released before its field closes
                    SampleBattleFile dropped = run % 3 == 0 ? s_other.Value : sample;
                    Play(run % 2 == 1, [dropped], run == 4 ? sample.LastFrame + 4 : 150 + 100 * run, run % 2 == 0 ? 0 : 3);
                    // its path grid (and with it its battle map) is not kept for the rest of the process
                    Assert.Null(GridMapManager.Instance.GetMap(unchecked((int)dropped.BattleId)));
                    played = PlayOne(run % 2 == 0, sample);
                    break;
                case "one host, one thread, right after the same battle was dropped":
                case "one host, battle thread, right after the same battle was dropped":
                    // the new battle of the same id is adopted while the dropped one still waits to be closed
                    host.Play([sample], 100 + 97 * run, 0);
                    played = host.Play([sample])[0];
                    break;
                default:
                    // as the game keeps it: one processor and module for every battle, in turn with another
                    AssertSameRun(other, host.Play([s_other.Value])[0], $"{history}, the other battle before run {run}");
                    played = host.Play([sample])[0];
                    break;
            }
            AssertSameRun(first, played, $"{history}, run {run}");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_battles_run_in_the_same_pass_each_give_what_they_give_alone(bool battleThread)
    {
        Played first = s_firstSample.Value;
        Played other = s_firstOther.Value;
        using var host = new Host(battleThread);
        for (int run = 0; run < 5; run++)
        {
            // either order in the processor's list
            Played[] both = run % 2 == 0 ? host.Play([s_sample.Value, s_other.Value]) : host.Play([s_other.Value, s_sample.Value]).Reverse().ToArray();
            AssertSameRun(first, both[0], $"run {run}, the sample battle");
            AssertSameRun(other, both[1], $"run {run}, the other battle");
        }
    }

    /// <summary>Two hosts of one process (the game's and a design tool's, say) may run fields with the same id at the same time.</summary>
    [Fact]
    public void Two_hosts_running_a_battle_of_the_same_id_at_once_each_give_its_first_run()
    {
        Played first = s_firstSample.Value;
        SampleBattleFile sample = s_sample.Value;
        using var oneThread = new Host(false);
        using var battleThread = new Host(true);
        oneThread.Start([sample]);
        battleThread.Start([sample]);
        for (int frame = 1; frame <= sample.LastFrame + 1; frame++)
        {
            oneThread.Send(frame);
            battleThread.Send(frame);
        }
        AssertSameRun(first, oneThread.Finish()[0], "the host without the battle thread");
        AssertSameRun(first, battleThread.Finish()[0], "the host with the battle thread");
    }

    /// <summary>The first run here is held against a process that plays nothing else: the game's --summary.</summary>
    [Fact]
    public async Task The_first_run_is_what_a_fresh_process_plays()
    {
        Played first = s_firstSample.Value;
        string program = typeof(Zorv.Game.Program).Assembly.Location;
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(program)!, "battles", "sample_battle.json")), "the sample battle is not next to the program: build the content first (./test.sh does)");
        string dir = Directory.CreateTempSubdirectory("zorv-battle-").FullName;
        try
        {
            var start = new ProcessStartInfo("dotnet", [program, "--summary", "--log", Path.Combine(dir, "zorv.log")])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            using var p = Process.Start(start)!;
            Task<string> stderr = p.StandardError.ReadToEndAsync();
            string stdout = await p.StandardOutput.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await p.WaitForExitAsync(limit.Token);
            Assert.True(p.ExitCode == 0, stdout + await stderr);
            string kinds = string.Join(" ", first.Kinds.Select(k => k.Key + "=" + k.Value));
            Assert.Contains($"sample battle sample_battle.json: {first.Kinds.Values.Sum()} reports: {kinds}", stdout);
            Assert.Contains($"game over at frame {first.GameOverFrame}, type ", stdout);
            Assert.Contains($", digest {first.Digest}", stdout);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static Played PlayOne(bool battleThread, SampleBattleFile file) => Play(battleThread, [file])[0];

    /// <summary>The first report where two runs part, with a few before it.</summary>
    private static void AssertSameRun(Played expected, Played actual, string what)
    {
        Assert.True(expected.Digest != null, what + ": the first run has no final game over");
        int n = Math.Min(expected.Stream.Count, actual.Stream.Count);
        int i = 0;
        while (i < n && expected.Stream[i] == actual.Stream[i]) i++;
        if (i < n || expected.Stream.Count != actual.Stream.Count)
        {
            var text = new StringBuilder($"{what}: the report streams part at report {i} of {expected.Stream.Count} / {actual.Stream.Count} " +
                                         $"(digest {expected.Digest} at {expected.GameOverFrame}, now {actual.Digest} at {actual.GameOverFrame})\n");
            for (int k = Math.Max(0, i - 3); k < i; k++) text.Append("   ").Append(expected.Stream[k]).Append('\n');
            text.Append(" - ").Append(i < expected.Stream.Count ? expected.Stream[i] : "(end)").Append('\n');
            text.Append(" + ").Append(i < actual.Stream.Count ? actual.Stream[i] : "(end)").Append('\n');
            Assert.Fail(text.ToString());
        }
        Assert.Equal(expected.Digest, actual.Digest);
        Assert.Equal(expected.GameOverFrame, actual.GameOverFrame);
    }

    private static readonly Regex s_clock = new(@"^\[\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}( |\])");

    /// <summary>Every public field and property of the report, by name; the wall clock of log lines is masked.</summary>
    private static string Describe(ReportContext r)
    {
        var text = new StringBuilder(r.GetType().Name);
        foreach (FieldInfo f in r.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.Name, StringComparer.Ordinal))
            Append(text, f.Name, f.GetValue(r));
        foreach (PropertyInfo p in r.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance)
                     .Where(p => p.GetIndexParameters().Length == 0).OrderBy(p => p.Name, StringComparer.Ordinal))
            Append(text, p.Name, p.GetValue(r));
        return text.ToString();
    }

    private static void Append(StringBuilder text, string name, object? value)
    {
        text.Append(' ').Append(name).Append('=');
        switch (value)
        {
            case string s:
                text.Append(s_clock.Replace(s, "[clock$1"));
                break;
            case not null when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(KeyValuePair<,>):
                Append(text, "", value.GetType().GetProperty("Key")!.GetValue(value));
                Append(text, "", value.GetType().GetProperty("Value")!.GetValue(value));
                break;
            case System.Collections.IEnumerable list:
                text.Append('[');
                foreach (object? item in list) Append(text, "", item);
                text.Append(']');
                break;
            default:
                text.Append(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }
}
