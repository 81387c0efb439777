/*
 * Feeds frame commands to a test battle world and checks what comes out: journal lines for
 * reports, events and field calls, and log lines for refusals. The first theory sends commands
 * through the world's dispatcher, which picks an operator by command kind; the second calls an
 * operator's Execute directly, with parts of the world switched off. Unit ids count up from 1 and
 * appear in the expected texts, so each test needs a fresh world from World().
 */
using BattleCommon;
using BattleInterface;
using BattleLogic;

namespace Battle.Tests.Field;

public class FrameOperatorTests
{
    /// <summary>
    /// Lets a row carry a kind the enum has no name for. An enum value without a name formats as
    /// its number, so -1 must show up as "-1" in the log text.
    /// </summary>
    private sealed class CustomCommand(FrameCommandType type) : IFrameCommandContext
    {
        public FrameCommandType GetCommandType() => type;
    }

    /// <summary>
    /// Builds the units' surroundings that the rows rely on. The event lines expected in the
    /// journal come from these subscriptions, so a row for another event type needs its type added
    /// here.
    /// </summary>
    private static OpsWorld World()
    {
        var w = new OpsWorld();
        w.Listen(EnEventSourceType.ENTITY, BattleEventType.CreateEntity);
        w.Listen(EnEventSourceType.CARD, BattleEventType.UseCard, BattleEventType.CardUseUp);
        w.Listen(EnEventSourceType.SYSTEM, BattleEventType.PlayerGameOver);
        // Garrison group 5: a creature and a building; group 6 has a placement without a unit row.
        w.Scheme.AddTroops(31, 5);
        w.Scheme.AddTroops(32, 6);
        // Troop 33 has a row, but its group 77 gets no placements below; troop 40 has no row at
        // all. These are two separate refusals with different log texts.
        w.Scheme.AddTroops(33, 77);
        w.CastleMonsters[5] = new List<CastleMonster>
        {
            new() { monsterid = OpsWorld.Creature, posX = 300, posY = 400, angle = 90 },
            new() { monsterid = OpsWorld.Building, posX = 1000, posY = 1200, angle = 180 },
        };
        // The first two placements fail: unit 999 has no row, and the second is a known creature
        // at x 3500. Only the third is made, and it gets SID 3 because the failures have used up 1
        // and 2.
        w.CastleMonsters[6] = new List<CastleMonster>
        {
            new() { monsterid = 999, posX = 300, posY = 400 },
            new() { monsterid = OpsWorld.Creature, posX = 3500, posY = 400 },
            new() { monsterid = OpsWorld.Creature, posX = 600, posY = 700 },
        };
        return w;
    }

    /// <summary>
    /// Camp 2, master 20 and field number 4 are repeated in the expected journal lines and record
    /// tuples, so change them together.
    /// </summary>
    private static AddPlayerContext Player(uint troop, bool create = true) =>
        new() { FieldNo = 4, PlayerID = 20, CampID = 2, TroopID = troop, IsCreateEntity = create };

    /// <summary>
    /// Each row holds the commands, the whole journal expected in order, and the operator or
    /// dispatcher log lines. An empty journal is a claim too: the command must have reported
    /// nothing and fired no event.
    /// </summary>
    public static IEnumerable<object[]> Commands() => new[]
    {
        Row("create entity: the record is the unit's own",
            [new CreateEntityContext { EntityID = OpsWorld.Creature, Position = new Vector2(700, 800), CampID = 2, MasterID = 20, FieldNo = 4 }],
            ["report create 1 id 100 at (700, 800) camp 2 master 20 card 0", "event create 1 @ENTITY/0"], []),
        Row("create entity without a unit row",
            [new CreateEntityContext { EntityID = 999 }],
            [], [(2, "FCO_CreateEntity Execute entity is null", 0)]),
        Row("add player: the garrison at its placements, master = player",
            [Player(31)],
            ["report create 1 id 100 at (300, 400) camp 2 master 20 card 0", "event create 1 @ENTITY/0",
             "report create 2 id 300 at (1000, 1200) camp 2 master 20 card 0", "event create 2 @ENTITY/0"], []),
        Row("add player without creating",
            [Player(31, create: false)], [], []),
        Row("add player without a troops row",
            [Player(40)], [], [(1, "FCO_AddPlayer>> cfgTroops is null.", 1)]),
        Row("add player whose group has no placements",
            [Player(33)], [], [(1, "FCO_AddPlayer>> not find cfgTroops.groupid monster", 1)]),
        // SID 1 and 2 are used up by the failed creations.
        Row("add player: failed placements are skipped, the others still made",
            [Player(32)],
            ["report create 3 id 100 at (600, 700) camp 2 master 20 card 0", "event create 3 @ENTITY/0"],
            [(1, "FCO_AddPlayer>> create entity error.", 1), (1, "FCO_AddPlayer>> create entity error.", 1)]),
        Row("time-out",
            [new BattleTimeOutContext { FieldID = 99 }], ["timeout"], []),
        Row("two card-use-up commands fire two events",
            [new CardUseUpContext { bCardUseUp = true }, new CardUseUpContext { bCardUseUp = false }],
            ["event cardsup True @CARD/0", "event cardsup False @CARD/0"], []),
        Row("player game over",
            [new PlayerGameOverContext { masterid = 7 }], ["event playerover 7 @SYSTEM/0"], []),
        Row("speed-up goes to the field, not through the dispatcher",
            [new BattleSpeedUpContext { bLessOne = true, bStopBuff = true, bPlayerId = 7 }],
            ["speedup less=True stop=True player=7"], []),
        Row("destroy field has no operator",
            [new DestroyFieldContext()], [],
            [(2, "AddFrameCommand m_fcoDict.TryGetValue failed!CommandType=FrameCommandType_DestroyField", 0)]),
        Row("system frame has no operator",
            [new EmptyFrameContext()], [],
            [(2, "AddFrameCommand m_fcoDict.TryGetValue failed!CommandType=FrameCommandType_System", 0)]),
        Row("a custom kind prints as its number",
            [new CustomCommand((FrameCommandType)(-1))], [],
            [(2, "AddFrameCommand m_fcoDict.TryGetValue failed!CommandType=-1", 0)]),
        Row("no record",
            [null], [], [(2, "AddFrameCommand context is null", 0)]),
    };

    /// <summary>
    /// The order must match the parameters of the theory below, since member data is bound by
    /// position.
    /// </summary>
    private static object[] Row(string name, IFrameCommandContext?[] commands, string[] journal, (int, string, int)[] logs) =>
        [name, commands, journal, logs];

    [Theory]
    [MemberData(nameof(Commands))]
    public void CommandInReportsAndStateOut(string name, IFrameCommandContext?[] commands, string[] journal, (int, string, int)[] logs)
    {
        var w = World();
        w.OnFrameStart();
        // The null-forgiving mark is needed because one row passes null on purpose, to reach the
        // dispatcher's own null check.
        foreach (var c in commands) w.Frames.AddFrameCommand(c!);

        Assert.True(journal.SequenceEqual(w.Journal), name + ": " + string.Join(" | ", w.Journal));
        // Only lines with these two prefixes are compared. Other lines the world logs are ignored,
        // so a row with no logs says only that the operators and the dispatcher did not complain.
        var own = w.Logs.Where(l => l.text.StartsWith("FCO_") || l.text.StartsWith("AddFrameCommand")).ToList();
        Assert.True(logs.SequenceEqual(own), name + ": " + string.Join(" | ", own));
    }

    [Fact]
    public void CreatedUnitsKeepTheirRecords()
    {
        var w = World();
        var record = new CreateEntityContext { EntityID = OpsWorld.Creature, Position = new Vector2(700, 800), CampID = 2 };
        w.Frames.AddFrameCommand(record);
        // Tests identity, not equality: the unit must hold the very object that was sent, not a
        // copy of it.
        Assert.Same(record, w.Entities.GetEntity(1)!.GetCreateEntityContext());

        w.Frames.AddFrameCommand(Player(31));
        // Skips the unit made from the single record above, which leaves the two garrison units in
        // placement order.
        var made = w.All().Skip(1).Select(e => e.GetCreateEntityContext()!).ToList();
        // Unit id and angle come from the placement (100 at 90, 300 at 180); camp, master and
        // field number come from the add-player command.
        Assert.Equal([(100u, 90u, 2u, 20u, 4u), (300u, 180u, 2u, 20u, 4u)],
            made.Select(c => (c.EntityID, c.Angle, c.CampID, c.MasterID, c.FieldNo)).ToList());
        // The garrison's records must leave card, talents and second position at their defaults,
        // as a placement has none of these.
        Assert.All(made, c => Assert.Equal((0u, (uint[]?)null, Vector2.ZERO), (c.CardID, c.TalentLevel, c.PositionAux)));
    }

    /// <summary>
    /// These cases skip the dispatcher, which stops a null record itself and picks the operator by
    /// kind, so a wrong kind would not reach an operator that way. Log texts are matched in full,
    /// and their prefix is not always the class name: FCO_PlayerGameOver logs as
    /// FCO_BattleFlagDead.
    /// </summary>
    public static IEnumerable<object[]> Refusals() => new[]
    {
        Refusal(new FCO_CreateEntity(), new CardUseUpContext(), (2, "FCO_CreateEntity Execute not FrameCommandType_CreateEntity", 0)),
        Refusal(new FCO_CreateEntity(), null, (2, "FCO_CreateEntity Execute context is null", 0)),
        Refusal(new FCO_CreateEntity(), new CreateEntityContext { EntityID = OpsWorld.Creature }, (2, "FCO_CreateEntity Execute entityManger is null", 0), noEntities: true),
        Refusal(new FCO_AddPlayer(), null, (2, "FCO_AddPlayer Execute Context is null", 0)),
        Refusal(new FCO_AddPlayer(), new CardUseUpContext(), (1, "FCO_AddPlayer>> command id error.", 1)),
        Refusal(new FCO_AddPlayer(), Player(31), (1, "FCO_AddPlayer>> entityManger is null.", 1), noEntities: true),
        Refusal(new FCO_AddPlayer(), Player(31), (1, "FCO_AddPlayer>> gameScheme is null.", 1), noScheme: true),
        Refusal(new FCO_BattleTimeOut(), null, (2, "FCO_BattleTimeOut Execute context is null", 0)),
        Refusal(new FCO_CardUseUp(), null, (2, "FCO_CardUseUp Execute context is null", 0)),
        Refusal(new FCO_CardUseUp(), new PlayerGameOverContext(), (2, "FCO_CardUseUp Execute not FrameCommandType_CardUseUp", 0)),
        Refusal(new FCO_PlayerGameOver(), null, (2, "FCO_BattleFlagDead Execute context is null", 0)),
        Refusal(new FCO_BattleSpeedUp(), new CardUseUpContext(), (1, "FCO_BattleSpeedup>> command id error.", 1)),
    };

    /// <summary>
    /// Both switches default to false, so a row removes only the part of the world it names.
    /// </summary>
    private static object[] Refusal(IFrameCommandOperator op, IFrameCommandContext? command, (int, string, int) log,
        bool noEntities = false, bool noScheme = false) => [op, command!, log, noEntities, noScheme];

    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusedCommandsLogOneLineAndChangeNothing(IFrameCommandOperator op, IFrameCommandContext? command,
        (int, string, int) log, bool noEntities, bool noScheme)
    {
        var w = World();
        // Set after World() has filled the scheme and placements, so the missing part is the only
        // thing that can stop the command.
        w.HasEntityManager = !noEntities;
        w.HasScheme = !noScheme;
        op.Execute(w, command!);
        // Compares the whole log without a prefix filter, so building the world must log nothing
        // and the refusal exactly one line.
        Assert.Equal([log], w.Logs);
        Assert.Empty(w.Journal);
        Assert.Empty(w.All());
    }
}
