/*
 * Plays unit and skill cards in a small test world and checks what follows. A use-card command
 * goes through the frame manager to FCO_UseCard, which raises the card event, then either creates
 * the units or has the camp's base cast the skill, and ends with a card report. Events, reports
 * and skill uses are written to one journal, so their order can be compared as text; log lines are
 * kept apart in Logs. World() prepares the scheme and fakes, and the tests add the unit card row
 * they need.
 */
using BattleInterface;
using BattleLogic;

namespace Battle.Tests.Field;

public class CardUseTests
{
    private const int UnitCard = 11;
    private const int SkillCard = 21;
    private const uint SkillId = 9;

    private static OpsWorld World(RecordingRandom? random = null)
    {
        var w = new OpsWorld(random);
        // Events are listened for so that they show up in the journal between the reports.
        w.Listen(EnEventSourceType.ENTITY, BattleEventType.CreateEntity);
        w.Listen(EnEventSourceType.CARD, BattleEventType.UseCard);
        var skills = new FakeSkillManager(w);
        skills.Add(SkillId);
        w.SkillManager = skills;
        w.DamageHandler = new UseRecorder(w.Journal);
        w.Scheme.AddCard(SkillCard, 2, skillId: (int)SkillId);
        // Card 22 points at skill 404, which is not registered, for the refusal of a skill card
        // without its skill.
        w.Scheme.AddCard(22, 2, skillId: 404);
        return w;
    }

    private static UseCardContext Play(int card, int x = 500, int y = 500) =>
        new() { CardID = (uint)card, Position = new Vector2(x, y), Angle = 45, HP = 3, CampID = 2, MasterID = 20, FieldNo = 4 };

    /// <summary>
    /// The castle number in the event matches the FieldNo of 4 set in Play.
    /// </summary>
    private static string Event(int card) => $"event usecard master 20 card {card} castle 4 @CARD/0";

    private static string Created(uint sid, int x, int y, int card = UnitCard) =>
        $"report create {sid} id 100 at ({x}, {y}) camp 2 master 20 card {card}";

    /// <summary>
    /// Builds the expected journal for new units: sids count up from 1 in unit order, and each
    /// unit's create report comes before its create event.
    /// </summary>
    private static List<string> Units(params (int x, int y)[] at)
    {
        var lines = new List<string>();
        for (int i = 0; i < at.Length; i++)
        {
            lines.Add(Created((uint)(i + 1), at[i].x, at[i].y));
            lines.Add($"event create {i + 1} @ENTITY/0");
        }
        return lines;
    }

    /// <summary>
    /// Offsets are x#y entries split by semicolons. In the malformed row "abc", "#5" and "7#" are
    /// dropped, while spaces, a plus sign and a third part are accepted, which leaves 100#0,
    /// -100#20 and 50#50 for three units. Unit 0 ignores its entry and stands at (500, 500); the
    /// others land at (400, 520) and (550, 550). A count that differs from the number of units
    /// stops the card after its event, except for a single unit or an empty list.
    /// </summary>
    public static IEnumerable<object[]> UnitCards() => new[]
    {
        Row("offsets: unit i from entry i, unit 0 from the played point", 3, "0#0;100#0;-100#0", 500, 500,
            [Event(UnitCard), .. Units((500, 500), (600, 500), (400, 500)), "report card 11 at (500, 500) camp 2 master 20"], []),
        Row("offset count differs from the unit count: nothing made", 3, "0#0;100#0", 500, 500,
            [Event(UnitCard)], [(2, "FCO_UseCard Execute iCreatureNum != Vec2.Count", 0)]),
        Row("no offsets: every unit from the played point", 3, "", 500, 500,
            [Event(UnitCard), .. Units((500, 500), (500, 500), (500, 500)), "report card 11 at (500, 500) camp 2 master 20"], []),
        Row("no units: the event and the report only", 0, "0#0", 500, 500,
            [Event(UnitCard), "report card 11 at (500, 500) camp 2 master 20"], []),
        Row("a played point off the map: units clamped, the report as played", 2, "", 5000, -200,
            [Event(UnitCard), .. Units((2999, 0), (2999, 0)), "report card 11 at (5000, -200) camp 2 master 20"], []),
        Row("malformed entries are left out and do not count", 3, "100#0;abc;#5;7#;-100# 20 ;+50#50#9", 500, 500,
            [Event(UnitCard), .. Units((500, 500), (400, 520), (550, 550)), "report card 11 at (500, 500) camp 2 master 20"], []),
        Row("a single unit ignores a longer offset list", 1, "0#0;100#0", 500, 500,
            [Event(UnitCard), .. Units((500, 500)), "report card 11 at (500, 500) camp 2 master 20"], []),
    };

    private static object[] Row(string name, int count, string offset, int x, int y, string[] journal, (int, string, int)[] logs) =>
        [name, count, offset, x, y, journal, logs];

    [Theory]
    [MemberData(nameof(UnitCards))]
    public void UnitCardMakesItsUnitsThenReports(string name, int count, string offset, int x, int y, string[] journal,
        (int, string, int)[] logs)
    {
        var w = World();
        w.Scheme.AddCard(UnitCard, 1, OpsWorld.Creature, count, offset);
        w.Frames.AddFrameCommand(Play(UnitCard, x, y));

        Assert.True(journal.SequenceEqual(w.Journal), name + ": " + string.Join(" | ", w.Journal));
        // Only lines from the card command are compared, so log lines written by other parts of
        // the world do not fail a row.
        var own = w.Logs.Where(l => l.text.StartsWith("FCO_")).ToList();
        Assert.True(logs.SequenceEqual(own), name + ": " + string.Join(" | ", own));
        Assert.All(w.All(), e => Assert.Equal((45u, 2u, 20u, 4u, (uint)UnitCard),
            (e.GetCreateEntityContext()!.Angle, e.GetCampID(), e.GetMasterID(), e.GetCreateEntityContext()!.FieldNo,
                e.GetCreateEntityContext()!.CardID)));
        // The wanted tiles are free, so no search for another place runs and the random source
        // stays untouched.
        Assert.Empty(w.Random.Draws);
    }

    [Fact]
    public void UnitsOnABlockedTileLandOnTheNearestFreeTileInUnitOrder()
    {
        // Tile (5, 5) is blocked. Ring 1 in scan order: (4,4) (4,5) (4,6) (6,4) (6,5) (6,6) (5,4) (5,6);
        // tiles exactly 100 from the point are too near.
        var w = World(new RecordingRandom(1, 1, 0));
        w.Map.SetTileFlag(new Vector2(5, 5), 1);
        w.Scheme.AddCard(UnitCard, 1, OpsWorld.Creature, 2);
        w.Frames.AddFrameCommand(Play(UnitCard, 550, 550));

        // Unit 0: 8 candidates, start 1 = (4,5) too near, so (4,6). Unit 1: (4,6) now holds a unit,
        // 7 candidates, start 0 = (4,4).
        Assert.Equal([(0, 8), (0, 7)], w.Random.Draws);
        // A moved unit stands at the centre of its new tile: (4, 6) gives (450, 650) and (4, 4)
        // gives (450, 450). The card report below keeps the played point.
        Assert.Equal([new Vector2(450, 650), new Vector2(450, 450)],
            w.All().Select(e => e.GetCreateEntityContext()!.Position).ToList());
        Assert.Equal("report card 11 at (550, 550) camp 2 master 20", w.Journal[^1]);
    }

    [Fact]
    public void FreePositionSearchIsTheSameOnEveryRun()
    {
        List<Vector2> Run()
        {
            var w = World(new RecordingRandom(777));
            // The offsets put the units at x 550, 650 and 450 in row 5, that is on tiles 5, 6 and
            // 4. All three are blocked, so each unit needs one draw.
            for (int x = 4; x <= 6; x++)
                w.Map.SetTileFlag(new Vector2(x, 5), 1);
            w.Scheme.AddCard(UnitCard, 1, OpsWorld.Creature, 3, "0#0;100#0;-100#0");
            w.Frames.AddFrameCommand(Play(UnitCard, 550, 550));
            Assert.Equal(3, w.Random.Draws.Count);
            return w.All().Select(e => e.GetCreateEntityContext()!.Position).ToList();
        }

        var first = Run();
        // Each run has a new world and the same seed, so any difference would come from the search
        // itself, and a battle could then not be repeated from its commands.
        Assert.Equal(first, Run());
        Assert.Equal(3, first.Distinct().Count());
    }

    [Fact]
    public void UnitWithNoFreeTileNearIsMadeAtTheOrigin()
    {
        var w = World();
        // The whole map of 30 by 30 tiles is blocked, so the search cannot succeed however far it
        // looks.
        for (int i = 0; i < 30; i++)
            for (int j = 0; j < 30; j++)
                w.Map.SetTileFlag(new Vector2(i, j), 1);
        w.Scheme.AddCard(UnitCard, 1, OpsWorld.Creature, 1);
        w.Frames.AddFrameCommand(Play(UnitCard, 1550, 1550));

        Assert.Contains((1, "FCO_UseCard GetNewCoordinate not vec2 ", 0), w.Logs);
        // A failed search costs a log line but not the unit: it is still created, at (0, 0), and
        // the card is still reported.
        Assert.Equal(Vector2.ZERO, w.Entities.GetEntity(1)!.GetCreateEntityContext()!.Position);
        Assert.Equal("report card 11 at (1550, 1550) camp 2 master 20", w.Journal[^1]);
    }

    [Fact]
    public void EveryUnitGetsItsOwnCopyOfTheTalentLevels()
    {
        var w = World();
        w.Scheme.AddCard(UnitCard, 1, OpsWorld.Creature, 2);
        var play = Play(UnitCard);
        play.TalentLevel = [3, 5, 8];
        // TalentSize decides how many levels are copied, so of 3, 5 and 8 only the first two reach
        // the units.
        play.TalentSize = 2;
        w.Frames.AddFrameCommand(play);
        var levels = w.All().Select(e => e.GetCreateEntityContext()!).ToList();
        Assert.All(levels, c => Assert.Equal(2, c.TalentSize));
        Assert.All(levels, c => Assert.Equal([3u, 5u], c.TalentLevel!));
        // Separate arrays keep a change to one unit's levels from reaching the other unit or the
        // command record.
        Assert.NotSame(levels[0].TalentLevel, levels[1].TalentLevel);
        Assert.NotSame(play.TalentLevel, levels[0].TalentLevel);

        play = Play(UnitCard);
        play.TalentSize = 0;
        play.TalentLevel = [1];
        w.Frames.AddFrameCommand(play);
        // The card makes two units per play, so the plays own sids 1 and 2, 3 and 4, 5 and 6. A
        // size of zero gives null even though an array was sent.
        Assert.Null(w.Entities.GetEntity(3)!.GetCreateEntityContext()!.TalentLevel);

        // A size larger than the array sent gives zeros for the missing levels instead of a fault.
        play = Play(UnitCard);
        play.TalentSize = 3;
        play.TalentLevel = [4];
        w.Frames.AddFrameCommand(play);
        Assert.Equal([4u, 0u, 0u], w.Entities.GetEntity(5)!.GetCreateEntityContext()!.TalentLevel!);
    }

    [Fact]
    public void SkillCardIsCastByTheCampBaseAtThePlayedPoint()
    {
        var w = World();
        // The creature and the second base are there to be passed over: the caster must be the
        // first base created for the camp.
        w.Create(OpsWorld.Creature, camp: 2);
        var flag = w.Create(OpsWorld.Base, camp: 2);
        w.Create(OpsWorld.Base, camp: 2);
        w.Journal.Clear();

        // The x of 5000 lies outside the map. Unlike a unit's position, the point of a skill is
        // handed on without clamping.
        w.Frames.AddFrameCommand(Play(SkillCard, 5000, 700));

        Assert.Equal([Event(SkillCard), $"skill use {SkillId} by {flag.GetSID()}", "report card 21 at (5000, 700) camp 2 master 20"],
            w.Journal);
        var use = ((FakeSkillManager)w.SkillManager!).Skills[SkillId].Uses.Single();
        Assert.Equal(flag.GetSID(), use.AttackerID);
        Assert.Null(use.Victims);
        Assert.Equal([new Vector2(5000, 700)], use.points!);
    }

    [Fact]
    public void SkillCardWithoutABaseLogsTheReasonAndStillReports()
    {
        var w = World();
        w.Frames.AddFrameCommand(Play(SkillCard));
        Assert.Equal([Event(SkillCard), "report card 21 at (500, 500) camp 2 master 20"], w.Journal);
        // With no base in the camp the skill is refused because the attacker does not exist. The
        // reason goes to the log, and the card still counts as played.
        Assert.Equal([(1, "使用技能卡失败 : skillid = 9 原因: SRS_ATTACKER_NOEXIST", 3)], w.Logs);
    }

    [Fact]
    public void SkillCardWhoseBaseWasDestroyedKeepsTheOldBaseSid()
    {
        var w = World();
        var flag = w.Create(OpsWorld.Base, camp: 2);
        w.Entities.DestroyEntity(flag.GetSID());
        // The update lets the entity manager finish the removal, so that the base is really gone
        // when the card is played.
        w.Entities.OnUpdate();
        w.Journal.Clear();
        w.Frames.AddFrameCommand(Play(SkillCard));
        // The remembered sid is still passed to the skill, which then refuses it for the same
        // reason as when there was no base at all.
        Assert.Equal(flag.GetSID(), ((FakeSkillManager)w.SkillManager!).Skills[SkillId].Uses.Single().AttackerID);
        Assert.Contains((1, "使用技能卡失败 : skillid = 9 原因: SRS_ATTACKER_NOEXIST", 3), w.Logs);
        Assert.Equal("report card 21 at (500, 500) camp 2 master 20", w.Journal[^1]);
    }

    /// <summary>
    /// Only the card with the missing skill has already raised its use event when it is refused;
    /// the other rows stop earlier and leave the journal empty. None of them sends a card report.
    /// </summary>
    public static IEnumerable<object[]> Refusals() => new[]
    {
        Refusal("a skill card without its skill", Play(22), [Event(22)], (2, "FCO_UseCard OnUseSkillCard skill is null", 0)),
        Refusal("no card row", Play(77), [], (2, "FCO_UseCard Execute card is null", 0)),
        Refusal("no scheme", Play(SkillCard), [], (2, "FCO_UseCard Execute gameScheme is null", 0), noScheme: true),
        Refusal("no entity manager", Play(SkillCard), [], (2, "FCO_UseCard Execute entityManger is null", 0), noEntities: true),
        Refusal("no record", null, [], (2, "FCO_UseCard Execute context is null", 0), direct: true),
        Refusal("another kind", new CardUseUpContext(), [], (2, "FCO_UseCard Execute not FrameCommandType_UseCard", 0), direct: true),
    };

    private static object[] Refusal(string name, IFrameCommandContext? command, string[] journal, (int, string, int) log,
        bool noScheme = false, bool noEntities = false, bool direct = false) =>
        [name, command!, journal, log, noScheme, noEntities, direct];

    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusedCardsLogOneLine(string name, IFrameCommandContext? command, string[] journal, (int, string, int) log,
        bool noScheme, bool noEntities, bool direct)
    {
        var w = World();
        // The switches are set after World() has filled the scheme, so the card row exists and
        // only the access to the scheme or the entities is missing.
        w.HasScheme = !noScheme;
        w.HasEntityManager = !noEntities;
        // Direct rows call Execute on a new command object, which lets them pass a null record or
        // one of the wrong kind without the frame manager.
        if (direct) new FCO_UseCard(w).Execute(w, command!);
        else w.Frames.AddFrameCommand(command!);
        Assert.True(journal.SequenceEqual(w.Journal), name + ": " + string.Join(" | ", w.Journal));
        Assert.Equal([log], w.Logs);
    }
}
