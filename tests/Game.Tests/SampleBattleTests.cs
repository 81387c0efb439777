/*
 * Checks that the sample battle gives the same result however it is played. RunDirectly drives a
 * field frame by frame and collects its reports in a Sink; its digest, winner and counts are the
 * reference for SampleBattle.Run, which goes through the processor. Describe turns reports into
 * text lines that are compared with a stored golden stream, so a change in battle behaviour shows
 * up there. The remaining tests check the contents of the sample file and the messages for faulty
 * ones. The folder, content and RunDirectly helpers are internal, so other tests in the assembly
 * can use them.
 */
using BattleInterface;
using BattleLogic;
using ContentBuilder;
using Zorv.Game;

namespace Game.Tests;

/// <summary>The sample battle file, played through the battle processor and straight on a field.</summary>
[Collection(Battles)]
public class SampleBattleTests
{
    /// <summary>
    /// Tests that may run fields in this process, one at a time: path planning keeps its grids per
    /// field id for the whole process, and the program's scene may play the scripts' sample battle.
    /// </summary>
    public const string Battles = "battles in the process";

    /// <summary>
    /// Climbs from the output folder until it finds Zorv.slnx, and throws at the root, so the tests
    /// read the content and golden files of the source tree.
    /// </summary>
    internal static string RepoFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Zorv.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("no Zorv.slnx above " + AppContext.BaseDirectory);
    }

    internal static string Content => Path.Combine(RepoFolder(), "content");

    internal static string SamplePath => Path.Combine(Content, "battles", "sample_battle.json");

    /// <summary>
    /// Loaded on first use and then shared, which spares each test the loading. If loading throws,
    /// Lazy keeps the exception and later users get the same one.
    /// </summary>
    internal static readonly Lazy<SampleBattleContent> s_content = new(() => new SampleBattleContent
    {
        Scheme = BattleContentSources.Scheme(Content),
        Map = BattleContentSources.Map(Content, "sample_battle"),
        AIFiles = new ContentFileManager(BattleContentSources.AIFiles(Content)),
    });

    /// <summary>
    /// Keeps the report objects themselves in the order they were fired. They are read after the
    /// field has closed, so the lines made from them show their values at that time.
    /// </summary>
    private sealed class Sink : IBattleReportSink
    {
        public readonly List<ReportContext> Reports = new();
        public void OnBattleReport(ReportContext context) => Reports.Add(context);
        public void SetFieldID(uint nFieldID) { }
        public void SetFieldNo(uint nFieldNo) { }
        public void SetBattleRoomID(uint nRoomID) { }
        public void SetWorldID(uint nWorldID) { }
    }

    /// <summary>The same frames on a field of its own module: every frame of the file, the one that closes the last, then the close.</summary>
    private static (GameOverReportContext Final, Dictionary<string, int> Kinds) RunDirectly(SampleBattleFile file, SampleBattleContent content) =>
        RunDirectly(file, content, out _);

    internal static (GameOverReportContext Final, Dictionary<string, int> Kinds) RunDirectly(SampleBattleFile file, SampleBattleContent content, out List<string> stream) =>
        RunDirectly(file, content, out stream, out _);

    /// <summary>
    /// Does the work for the shorter overloads. The stream holds the reports without log lines,
    /// logReports counts the log lines left out, and Kinds counts what was fired inside frames.
    /// Content and file are only read, so callers may share them.
    /// </summary>
    internal static (GameOverReportContext Final, Dictionary<string, int> Kinds) RunDirectly(SampleBattleFile file, SampleBattleContent content,
        out List<string> stream, out int logReports, bool logReportsOn = true)
    {
        // A module of its own keeps this run apart from hosted ones. Scheme, files and map are set
        // before the field is created, and the map goes under the world id the field is created
        // with.
        var module = new CBattleModule(CBattleFieldServices.Instance);
        module.SetGameScheme(content.Scheme);
        module.SetFileManager(content.AIFiles);
        module.AddMapBlock(content.Map, file.World);
        var sink = new Sink();
        IBattleField? field = module.CreateBattleField(file.Room, file.World, file.BattleId, file.FieldNo, file.Seed, file.Master, sink);
        Assert.NotNull(field);
        ((CBattleField)field).LogReportsOn = logReportsOn;
        // A frame has a fixed order: start, commands, update, end. The commands are thus in place
        // when the update runs, and the reports fall between the start and end markers used below.
        for (int f = 1; f <= file.LastFrame + 1; f++)
        {
            field.OnFrameStart();
            foreach (IFrameCommandContext command in file.CommandsOf(f))
                field.OnCommand(f, command);
            field.OnUpdate();
            field.OnFrameEnd();
        }
        // The field is closed before the reports are gathered, so what it reports while closing is
        // in the stream as well.
        field.Close();
        // Log lines carry the wall clock; every other report is the battle's.
        stream = sink.Reports.Where(r => r is not LogReportContext).Select(Describe).ToList();
        logReports = sink.Reports.Count(r => r is LogReportContext);
        // The battle's result; a later time-out fires another final report.
        var final = sink.Reports.OfType<GameOverReportContext>().First(r => r.realOver == 1);
        // The reports of the frames; what the field reports between frames (its closing logs) has no
        // batch to go into on the host, and the frame markers never leave it.
        var kinds = new Dictionary<string, int>();
        // Turned on by a start marker and off by an end marker. For start, Damage, Damage, end,
        // Log the result is Damage 2 alone: the markers and the late Log are not counted.
        bool inFrame = false;
        foreach (ReportContext r in sink.Reports)
        {
            if (r is FrameStartReportContext) inFrame = true;
            else if (r is FrameEndReportContext) inFrame = false;
            else if (inFrame) kinds[SampleBattle.KindOf(r)] = kinds.GetValueOrDefault(SampleBattle.KindOf(r)) + 1;
        }
        return (final, kinds);
    }

    /// <summary>
    /// The direct run gives the expected values once; the hosted runs are then compared with it
    /// field by field.
    /// </summary>
    [Fact]
    public void The_sample_battle_through_the_processor_has_the_digest_of_the_field_on_every_run()
    {
        SampleBattleFile file = SampleBattleFile.Load(SamplePath);
        SampleBattleContent content = s_content.Value;
        (GameOverReportContext direct, Dictionary<string, int> kinds) = RunDirectly(file, content);
        Assert.Equal(32, direct.md5!.Length);
        Assert.NotEqual(0u, direct.Winner);
        // Guards the comparison itself: two empty battles would agree too, so there must be damage
        // and deaths.
        Assert.True(kinds.GetValueOrDefault("Damage") > 0, "the units fight");
        Assert.True(kinds.GetValueOrDefault("EntityDie") > 0, "units fall");

        // Three runs with a new module each but the same content and process, so anything one run
        // leaves behind would show as a different digest in the next.
        for (int run = 0; run < 3; run++)
        {
            SampleBattleResult hosted = SampleBattle.Run(file, content, new CBattleModule(CBattleFieldServices.Instance));
            Assert.True(hosted.Success, $"run {run}: {hosted.Failure}");
            Assert.Empty(hosted.Errors);
            Assert.Equal(direct.md5, hosted.Digest);
            Assert.Equal(direct.Winner, hosted.Winner);
            Assert.Equal(direct.WinnerCastleId, hosted.WinnerCastleId);
            Assert.Equal(direct.curFrameNo, hosted.GameOverFrame);
            Assert.Equal(direct.gameOverType, hosted.GameOverType);
            // The sample ends when a flag falls (the KO report), long before its time-out command.
            Assert.Contains(", type 1 (a flag fell): winner ", hosted.Summary("s").ElementAt(2));
            Assert.Equal(1, hosted.PlayersAdded);
            // Every report of the field's frames reaches the handler once.
            foreach (var (kind, n) in kinds)
                Assert.True(hosted.ReportsByKind.GetValueOrDefault(kind) == n, $"run {run}: {kind}: {hosted.ReportsByKind.GetValueOrDefault(kind)} delivered, {n} fired");
            // The loop above checks only the kinds the direct run fired. With those equal, an
            // equal total leaves no room for extra kinds on the hosted side.
            Assert.Equal(kinds.Values.Sum(), hosted.Reports);
        }
    }

    /// <summary>
    /// Names both the stored stream in the Golden folder and the dump written to the temporary
    /// folder when they differ.
    /// </summary>
    private const string GoldenFile = "sample_battle.txt";

    /// <summary>One line per report: its kind and its fields and properties in name order, collections written out.</summary>
    internal static string Describe(ReportContext r)
    {
        // A string is matched before the enumerable case, or it would be split into characters.
        // Map entries recurse into key and value, so key 3 with the list 4, 5 prints as [3:[4 5]].
        // The invariant culture keeps numbers the same on machines with other regional settings.
        static string Value(object? v) => v switch
        {
            null => "-",
            string t => t,
            System.Collections.IEnumerable list => "[" + string.Join(" ", list.Cast<object?>().Select(Value)) + "]",
            _ when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(KeyValuePair<,>) =>
                Value(v.GetType().GetProperty("Key")!.GetValue(v)) + ":" + Value(v.GetType().GetProperty("Value")!.GetValue(v)),
            IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
            _ => v.ToString() ?? "",
        };
        // Indexers are left out because they need an argument, and static fields because they do
        // not belong to the report.
        var members = r.GetType().GetProperties().Where(p => p.GetIndexParameters().Length == 0)
            .Select(p => (p.Name, Value: p.GetValue(r)))
            .Concat(r.GetType().GetFields().Where(f => !f.IsStatic).Select(f => (f.Name, Value: f.GetValue(r))));
        // The ordinal sort makes a line independent of the order in which members are declared.
        // Adding or renaming a public member still changes the line, and with it the golden file.
        return SampleBattle.KindOf(r) + " " + string.Join(" ", members
            .OrderBy(m => m.Name, StringComparer.Ordinal)
            .Select(m => m.Name + "=" + Value(m.Value)));
    }

    // With log reports off no line is built, not even its pieces; the buffs, effects and charges
    // of this battle must play alike either way.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_sample_battle_gives_the_golden_report_stream_and_digest(bool logReportsOn)
    {
        SampleBattleFile file = SampleBattleFile.Load(SamplePath);
        RunDirectly(file, s_content.Value, out List<string> stream, out int logReports, logReportsOn);
        // Confirms that the switch took effect. Both cases are then held to the same golden text,
        // which works because the stream leaves log reports out.
        Assert.True(logReportsOn ? logReports > 0 : logReports == 0, $"{logReports} log reports");
        string actual = string.Join("\n", stream) + "\n";
        string golden = Path.Combine(RepoFolder(), "tests", "Game.Tests", "Golden", GoldenFile);
        // The golden file may have been checked out with Windows line ends, while the actual text
        // uses plain line feeds, so the file is brought to the same form first.
        if (actual != File.ReadAllText(golden).Replace("\r\n", "\n"))
        {
            // The stream is too long for a failure message, so the whole of it is saved for
            // comparison with the golden file.
            string dump = Path.Combine(Path.GetTempPath(), GoldenFile);
            File.WriteAllText(dump, actual);
            Assert.Fail("the sample battle's report stream differs from the golden stream; this run's stream is in " + dump);
        }
    }

    [Fact]
    public void The_sample_file_has_two_players_card_plays_over_time_and_a_late_time_out()
    {
        SampleBattleFile file = SampleBattleFile.Load(SamplePath);
        var players = file.CommandsOf(1).OfType<AddPlayerContext>().ToList();
        // One player per camp, in this order, both added in frame 1.
        Assert.Equal([1u, 2u], players.Select(p => p.CampID));
        Assert.All(players, p => Assert.True(p.IsCreateEntity));
        // Flattens the frames into pairs of frame number and card play. The frame is kept because
        // the check below counts on how many different frames cards are played.
        var cards = Enumerable.Range(1, file.LastFrame).SelectMany(f => file.CommandsOf(f).OfType<UseCardContext>().Select(c => (f, c))).ToList();
        Assert.Contains(cards, c => c.c.CampID == 1);
        Assert.Contains(cards, c => c.c.CampID == 2);
        Assert.True(cards.Select(c => c.f).Distinct().Count() > 5);
        // The last frame holds exactly one command, the time-out.
        Assert.IsType<BattleTimeOutContext>(Assert.Single(file.CommandsOf(file.LastFrame)));
        // Single throws unless card 105 is played exactly once in the whole file.
        var hero = cards.Single(c => c.c.CardID == 105).c;
        Assert.Equal([1u, 1u], hero.TalentLevel!);
        Assert.Equal(2, hero.TalentSize);
        Assert.Equal(new Vector2(2000, 1000), hero.Position);
    }

    [Theory]
    [InlineData("", "not JSON")]
    [InlineData("[]", "the top level must be an object")]
    [InlineData("{}", "no \"frames\"")]
    [InlineData("{\"frames\": {}, \"speed\": 2}", "\"speed\": unknown key")]
    [InlineData("{\"frames\": {\"0\": []}}", "frame \"0\" is not a frame number")]
    [InlineData("{\"frames\": {\"x\": []}}", "frame \"x\" is not a frame number")]
    [InlineData("{\"frames\": {\"3\": {}}}", "frame 3 must be a list of commands")]
    [InlineData("{\"frames\": {\"3\": [], \"3\": []}}", "frame 3 is given twice")]
    [InlineData("{\"frames\": {\"2\": [{\"CardID\": 1}]}}", "frame 2, command 1: no \"type\"")]
    [InlineData("{\"frames\": {\"2\": [{\"type\": \"DestroyField\"}]}}", "unknown type \"DestroyField\"")]
    [InlineData("{\"frames\": {\"2\": [{\"type\": \"UseCard\", \"Card\": 1}]}}", "\"Card\": no such field")]
    [InlineData("{\"frames\": {\"2\": [{\"type\": \"UseCard\", \"CardID\": -1}]}}", "\"CardID\": must be a whole number from 0")]
    [InlineData("{\"frames\": {\"2\": [{\"type\": \"UseCard\", \"CardID\": 1.5}]}}", "\"CardID\": must be a whole number")]
    [InlineData("{\"frames\": {\"2\": [{\"type\": \"UseCard\", \"Position\": [1]}]}}", "\"Position\": must be [x, y]")]
    [InlineData("{\"frames\": {\"2\": [{\"type\": \"AddPlayer\", \"IsCreateEntity\": 1}]}}", "must be true or false")]
    [InlineData("{\"battle\": 0, \"frames\": {}}", "\"battle\": must be a whole number from 1")]
    [InlineData("{\"map\": \"\", \"frames\": {}}", "\"map\" must be a file name")]
    [InlineData("{\"frames\":{\"1\":[{\"type\":\"\\ud800\"}]}}", "not JSON")]
    [InlineData("{\"frames\": {\"99999999\": [{\"type\": \"BattleTimeOut\"}]}}", "frame \"99999999\" is not a frame number from 1 to 216000")]
    [InlineData("{\"frames\": {\"216001\": []}}", "is not a frame number from 1 to 216000")]
    [InlineData("{\"map\": \"../../etc/passwd\", \"frames\": {}}", "\"map\" must be a file name inside")]
    [InlineData("{\"map\": \"/etc/passwd\", \"frames\": {}}", "\"map\" must be a file name inside")]
    [InlineData("{\"map\": \"maps\\\\x.bytes\", \"frames\": {}}", "\"map\" must be a file name inside")]
    [InlineData("{\"map\": \"maps/./x.bytes\", \"frames\": {}}", "\"map\" must be a file name inside")]
    public void A_faulty_battle_file_is_refused_with_the_place_of_the_fault(string json, string expected)
    {
        // Parse is given the name only for its messages, so a fault can be traced to its file; the
        // prefix check below pins that.
        var e = Assert.Throws<FormatException>(() => SampleBattleFile.Parse(json, "b.json"));
        Assert.StartsWith("b.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_battle_file_that_cannot_be_read_ends_the_program_with_an_error()
    {
        // The GUID makes a name that should not exist. The missing file must end in exit code 1, a
        // failed run, not in an exception or in code 2, which is for bad options.
        Assert.Equal(1, Zorv.Game.Program.Run(["--summary", Path.Combine(Path.GetTempPath(), "no-such-battle-" + Guid.NewGuid() + ".json"), "--log", Path.Combine(Path.GetTempPath(), "zorv-battle-test.log")], _ => null, new StringWriter()));
    }
}
