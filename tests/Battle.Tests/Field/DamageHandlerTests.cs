/*
 * Runs skill instances through CDamageHandler in a small battle world and checks what comes out as
 * an ordered journal of events, votes, moves and reports. Each test builds a Ctx, fills a
 * FakeInstance with reports for a given update, and hands it to the handler, which runs the first
 * update at once and later ones in OnUpdate. Most cases are rows of one table, compared line by
 * line with the journal, so the order of effects is part of what is tested. The other tests read
 * HP, states, buff lists, logs and instance counts directly, and cover how instances end and how
 * handlers follow one another.
 */
using BattleCommon;
using BattleInterface;
using BattleLogic;
using EntityService;

namespace Battle.Tests.Field;

public class DamageHandlerTests
{
    /// <summary>
    /// Registered in Ctx's skill manager and passed with each use, so the handler can look up the
    /// speeds and self flags set there.
    /// </summary>
    private const uint SkillId = 9;

    /// <summary>Caster 1 (camp 1, master 10) and targets 2 and 3 (camp 2, master 20), 100 HP each,
    /// with the death component loaded and the damage events written to the journal.</summary>
    private sealed class Ctx
    {
        /// <summary>
        /// The handler, the listeners and the units all work on this one world. Its Journal is the
        /// list that the expected lines are compared with.
        /// </summary>
        public readonly OpsWorld W = new();
        public readonly CDamageHandler Handler;
        public readonly DamageRaise Raise;
        public readonly DamageVote Vote;
        public readonly FakeInstance Instance = new();
        public readonly IEntity A, B, C;

        /// <summary>
        /// The order matters: the skill and the handler are in place before the units, and the
        /// listeners are added after them, so that the final clear leaves a journal holding only
        /// what a test causes.
        /// </summary>
        public Ctx()
        {
            var skills = new FakeSkillManager(W);
            // The fractional speeds show that reports carry whole numbers with the fraction
            // dropped: 30.7 is reported as 30 for a charge and 12.5 as 12 for a knock-back.
            // BuffIsContainSelf runs parallel to a report's buff ids, so here only the second buff
            // may go to the caster by flag.
            skills.Add(SkillId, new SkillProp
            {
                ChargeSpeed = Utility.StringToFixed("30.7"),
                HitBackSpeed = Utility.StringToFixed("12.5"),
                BuffIsContainSelf = [0, 1],
            });
            W.SkillManager = skills;
            Handler = new CDamageHandler(W);
            W.DamageHandler = Handler;
            var death = new EntityEventComponent(W);
            death.OnLoad();
            W.Components.Add(death);

            // Serial numbers follow creation order, so A, B and C are 1, 2 and 3. The expected
            // journal lines and the Hit calls rely on these numbers.
            A = W.Create(OpsWorld.Creature, camp: 1, master: 10, x: 500, y: 500);
            B = W.Create(OpsWorld.Creature, camp: 2, master: 20, x: 800, y: 500);
            C = W.Create(OpsWorld.Creature, camp: 2, master: 20, x: 800, y: 800);

            // Numbers 4 and 5 have no unit yet. They are covered in advance because tests create
            // further units, such as the base that plays a card as unit 4.
            uint[] sids = [1, 2, 3, 4, 5];
            W.ListenTo(sids, EnEventSourceType.ENTITY, BattleEventType.UseSkill, BattleEventType.Damage, BattleEventType.EntityDie,
                BattleEventType.EntityMurder);
            W.Listen(EnEventSourceType.ENTITY, BattleEventType.CreateEntity);
            Raise = new DamageRaise(W.Journal);
            Vote = new DamageVote(W.Journal);
            foreach (uint sid in sids)
            {
                // Raise hears the first damage event, which comes from the caster, and Vote the
                // second, which goes to the target. Both are subscribed for each number because
                // either role can fall to any unit.
                W.Dispatcher.Subscribe(Raise, (int)BattleEventType.DamagePrePre, EnEventSourceType.ENTITY, sid);
                W.Dispatcher.Subscribe(Vote, (int)BattleEventType.DamagePre, EnEventSourceType.ENTITY, sid);
            }
            // Removes what setting up the units wrote, so that an expected journal can begin with
            // the skill use.
            W.Journal.Clear();
        }

        /// <summary>
        /// Adding the instance also runs its update 0, so the reports put in At(0) take effect
        /// before this returns and no OnUpdate call is needed.
        /// </summary>
        public void Use() => Handler.AddSkillInstance(Instance, A.GetSID(), SkillId);
    }

    /// <summary>
    /// The defaults describe a hit without movement: move type 0 and move time -1 each prevent a
    /// move on their own. A negative damage heals and 0 does neither.
    /// </summary>
    private static DamageReport Hit(uint target, int damage, int moveType = 0, int moveTime = -1, int x = -1, int y = -1) =>
        new() { EntityID = target, DamagePoint = damage, MoveType = moveType, MoveTime = moveTime, MoveToPosition = new Vector2(x, y) };

    /// <summary>
    /// Opens the journal of each use by caster 1, written before any report of the instance is
    /// handled.
    /// </summary>
    private const string Use = "event useskill 9 @ENTITY/1";

    /// <summary>
    /// Each row gives a name, a setup step and the exact journal. The amount is carried from step
    /// to step: with Raise = 5 a hit of 30 is voted on as 35 and dealt as 35; with Raise = -40 it
    /// becomes -10, is dealt as -10 and then also reported as a cure; with Lower = 10 the vote
    /// still sees 30 but 20 is dealt. Lists are worked from the last entry to the first, so a
    /// report added later appears earlier in the journal.
    /// </summary>
    public static IEnumerable<object[]> Reports() => new[]
    {
        Row("damage: first event from the caster, the vote from the target",
            c => c.Instance.At(0).Damage.Add(Hit(2, 30)),
            [Use, "event prepre 2 30 @ENTITY/1", "vote damagepre 2 30 @ENTITY/2", "report damage 1>2 30", "event damage 1>2 30 @ENTITY/2"]),
        Row("a raised first event raises the damage",
            c => { c.Raise.Raise = 5; c.Instance.At(0).Damage.Add(Hit(2, 30)); },
            [Use, "event prepre 2 30 @ENTITY/1", "vote damagepre 2 35 @ENTITY/2", "report damage 1>2 35", "event damage 1>2 35 @ENTITY/2"]),
        Row("a first event that takes the damage below 0 damages by it, then the report heals",
            c => { c.Raise.Raise = -40; c.Instance.At(0).Damage.Add(Hit(2, 30)); },
            [Use, "event prepre 2 30 @ENTITY/1", "vote damagepre 2 -10 @ENTITY/2", "report damage 1>2 -10", "event damage 1>2 -10 @ENTITY/2",
             "report cure 1>2 -10"]),
        Row("a voter that lowers HP lowers the damage",
            c => { c.Vote.Lower = 10; c.Instance.At(0).Damage.Add(Hit(2, 30)); },
            [Use, "event prepre 2 30 @ENTITY/1", "vote damagepre 2 30 @ENTITY/2", "report damage 1>2 20", "event damage 1>2 20 @ENTITY/2"]),
        Row("a refused vote deals nothing, the knock-back still moves at the knock-back speed",
            c => { c.Vote.Answer = false; c.Instance.At(0).Damage.Add(Hit(2, 30, 2, 200, 900, 500)); },
            [Use, "event prepre 2 30 @ENTITY/1", "vote damagepre 2 30 @ENTITY/2", "move 2 to (900, 500)",
             "report skillmove 2 to (900, 500) target 2 speed 12"]),
        Row("a negative amount heals, up to the maximum",
            c => { c.B.SetPropValue((int)ENTITYPROP.prop_hp, 50); c.Instance.At(0).Damage.Add(Hit(2, -40)); c.Instance.At(0).Damage.Add(Hit(3, -40)); },
            [Use, "report cure 1>3 0", "report cure 1>2 40"]),
        Row("zero neither damages nor heals; an instant move reports the place",
            c => c.Instance.At(0).Damage.Add(Hit(2, 0, 1, 0, 900, 500)),
            [Use, "move 2 to (900, 500)", "report instantmove 2 to (900, 500)"]),
        Row("the caster moving itself is a charge",
            c => c.Instance.At(0).Damage.Add(Hit(1, 0, 2, 100, 600, 500)),
            [Use, "move 1 to (600, 500)", "report skillmove 1 to (600, 500) target 1 speed 30"]),
        Row("a move of another type moves without a report",
            c => c.Instance.At(0).Damage.Add(Hit(2, 0, 3, 100, 600, 500)),
            [Use, "move 2 to (600, 500)"]),
        Row("move time -1 or move type 0 moves nothing",
            c => { c.Instance.At(0).Damage.Add(Hit(2, 0, 2, -1, 900, 500)); c.Instance.At(0).Damage.Add(Hit(2, 0, 0, 100, 900, 500)); },
            [Use]),
        Row("a refused placement reports nothing",
            c => { c.W.Parts.Moves[1].Refuse = true; c.Instance.At(0).Damage.Add(Hit(2, 0, 2, 100, 900, 500)); },
            [Use, "move 2 to (900, 500) refused"]),
        Row("two reports are handled newest first",
            c => { c.Instance.At(0).Damage.Add(Hit(2, 10)); c.Instance.At(0).Damage.Add(Hit(3, 20)); },
            [Use, "event prepre 3 20 @ENTITY/1", "vote damagepre 3 20 @ENTITY/3", "report damage 1>3 20", "event damage 1>3 20 @ENTITY/3",
             "event prepre 2 10 @ENTITY/1", "vote damagepre 2 10 @ENTITY/2", "report damage 1>2 10", "event damage 1>2 10 @ENTITY/2"]),
        Row("a target killed earlier in the handling is skipped, move included",
            c => { c.Instance.At(0).Damage.Add(Hit(2, 0, 1, 0, 900, 500)); c.Instance.At(0).Damage.Add(Hit(2, 100)); },
            [Use, "event prepre 2 100 @ENTITY/1", "vote damagepre 2 100 @ENTITY/2", "report damage 1>2 100", "event damage 1>2 100 @ENTITY/2",
             "event die 2 by 1 @ENTITY/2", "event murder 2 by 1 @ENTITY/1", "report die 2 by 1"]),
        Row("a killing blow still moves its target",
            c => c.Instance.At(0).Damage.Add(Hit(2, 100, 1, 0, 900, 500)),
            [Use, "event prepre 2 100 @ENTITY/1", "vote damagepre 2 100 @ENTITY/2", "report damage 1>2 100", "event damage 1>2 100 @ENTITY/2",
             "event die 2 by 1 @ENTITY/2", "event murder 2 by 1 @ENTITY/1", "report die 2 by 1", "move 2 to (900, 500)",
             "report instantmove 2 to (900, 500)"]),
        Row("a dead caster deals, heals and moves nothing",
            c => { c.A.SetEntityState(EnEntityState.DEAD); c.Instance.At(0).Damage.Add(Hit(2, 30, 1, 0, 900, 500)); c.Instance.At(0).Damage.Add(Hit(2, -5)); },
            [Use]),
        Row("a bullet is reported even when its target is gone",
            c => c.Instance.At(0).Throws.Add(new ThrowReport { EffectID = 5, TargetID = 77, HitPosition = new Vector2(900, 900) }),
            [Use, "report bullet 1 skill 9 at 77 (900, 900)"]),
        Row("no bullet from a dead caster",
            c => { c.A.SetEntityState(EnEntityState.DEAD); c.Instance.At(0).Throws.Add(new ThrowReport { TargetID = 2 }); },
            [Use]),
        Row("re-targeting: every listed unit that exists turns to the target",
            c => c.Instance.ChangeTarget = new ChangeTargetReport { uiAddID = 1, uiTargetID = 2, lsEntityID = [1, 99, 3] },
            [Use, "ai 1 targets 2", "ai 3 targets 2"]),
        Row("re-targeting at a unit that does not exist does nothing",
            c => c.Instance.ChangeTarget = new ChangeTargetReport { uiTargetID = 99, lsEntityID = [1, 3] },
            [Use]),
        Row("a summon is created, then marked as the caster's",
            c => c.Instance.At(0).Calls.Add(new CreateEntityContext { EntityID = OpsWorld.Creature, Position = new Vector2(700, 700), CampID = 1, MasterID = 10 }),
            [Use, "report create 4 id 100 at (700, 700) camp 1 master 10 card 0", "event create 4 @ENTITY/0", "ai 1 summoned 4 by 1 x1"]),
        Row("the kinds are handled in order: damage, bullets, buffs, summons, re-targets",
            c =>
            {
                // The reports are added in an order that differs from the expected one, so the
                // journal can only match if the handler sorts the work by kind and not by when it
                // was added.
                c.Instance.At(0).Calls.Add(new CreateEntityContext { EntityID = OpsWorld.Creature, Position = new Vector2(700, 700), CampID = 1, MasterID = 10 });
                // No hit position is given, so the bullet line shows (0, 0).
                c.Instance.At(0).Throws.Add(new ThrowReport { TargetID = 3 });
                c.Instance.At(0).Damage.Add(Hit(3, 0, 1, 0, 850, 850));
                c.Instance.ChangeTarget = new ChangeTargetReport { uiTargetID = 3, lsEntityID = [1] };
            },
            [Use, "move 3 to (850, 850)", "report instantmove 3 to (850, 850)", "report bullet 1 skill 9 at 3 (0, 0)",
             "report create 4 id 100 at (700, 700) camp 1 master 10 card 0", "event create 4 @ENTITY/0", "ai 1 summoned 4 by 1 x1",
             "ai 1 targets 3"]),
    };

    /// <summary>
    /// The setup step travels as a plain object because Ctx is private: a public test method could
    /// not name Action&lt;Ctx&gt; in its signature. The test casts it back.
    /// </summary>
    private static object[] Row(string name, Action<Ctx> arrange, string[] journal) => [name, arrange, journal];

    /// <summary>
    /// Runs one row: the setup changes the fresh context first, then the skill is used once.
    /// Nothing is shared between rows, since each makes its own world.
    /// </summary>
    [Theory]
    [MemberData(nameof(Reports))]
    public void ReportsOfASkillUseAreApplied(string name, object arrange, string[] journal)
    {
        var c = new Ctx();
        ((Action<Ctx>)arrange)(c);
        c.Use();
        // The sequences must agree in length, content and order. A failure prints the row's name
        // and the whole actual journal, which a bare comparison would not tie to a row.
        Assert.True(journal.SequenceEqual(c.W.Journal), name + ": " + string.Join(" | ", c.W.Journal));
    }

    [Fact]
    public void HealAndDeathChangeTheUnits()
    {
        var c = new Ctx();
        // Leaves room below the maximum of 100, so that the heal of 40 shows in full: 50 + 40 =
        // 90.
        c.B.SetPropValue((int)ENTITYPROP.prop_hp, 50);
        c.Instance.At(0).Damage.Add(Hit(2, -40));
        // Equals the full HP of unit 3, so this single hit kills it.
        c.Instance.At(0).Damage.Add(Hit(3, 100));
        c.Use();
        Assert.Equal(90, c.B.GetPropValue((int)ENTITYPROP.prop_hp));
        // The state is already DEAD when the use returns. The object is read through the context's
        // own reference, which does not depend on the registry.
        Assert.Equal(EnEntityState.DEAD, c.C.GetEntityState());
        // Dead units leave the registry in the manager's update, so the lookup by number is made
        // only after one.
        c.W.Entities.OnUpdate();
        Assert.Null(c.W.Entities.GetEntity(3));
    }

    /// <summary>
    /// Unit 2 matches 0x4001, so 501 is tried and refused, while 502 with 0x2001 does not match.
    /// Caster 1 matches neither mask, but the second self flag is 1, so 502 at level 2 goes on.
    /// Sharing only the low bit 0x0001 is not enough for a match. Unit 3 gets nothing, because its
    /// report has no masks.
    /// </summary>
    [Fact]
    public void BuffsFollowTheTargetMaskOrTheSelfFlag()
    {
        var c = new Ctx();
        // Caster 1 sees 2 as an enemy creature (0x4001) and itself as 0x1001.
        uint[] ids = [501, 502];
        uint[] levels = [1, 2];
        int[] masks = [0x4001, 0x2001];
        c.Instance.At(0).Buffs.Add(new BuffReport { EntityID = 2, BuffIDs = ids, BuffLevels = levels, BuffTargetTypes = masks });
        c.Instance.At(0).Buffs.Add(new BuffReport { EntityID = 1, BuffIDs = ids, BuffLevels = levels, BuffTargetTypes = masks });
        c.Instance.At(0).Buffs.Add(new BuffReport { EntityID = 3, BuffIDs = ids, BuffLevels = levels, BuffTargetTypes = null });
        // Buff parts are listed in creation order, so index 1 belongs to unit 2.
        c.W.Parts.Buffs[1].Refused.Add(501);
        c.Use();

        Assert.Equal(["502/2 by 1 EntitySkill 0 1"], c.W.Parts.Buffs[0].Buffs);
        Assert.Empty(c.W.Parts.Buffs[1].Buffs);
        Assert.Empty(c.W.Parts.Buffs[2].Buffs);
        // A refused buff is logged as well, with OKFlag=False; a buff whose mask does not match
        // leaves no line. Unit 1 comes before unit 2 because the later report is handled first.
        Assert.Equal(
            [(0, "[AddBUFF] targetSid=1  uiBuffID=502  uiBuffLv=2  uiMasterSid=1  OKFlag=True", 1),
             (0, "[AddBUFF] targetSid=2  uiBuffID=501  uiBuffLv=1  uiMasterSid=1  OKFlag=False", 1)],
            c.W.Logs.Where(l => l.text.StartsWith("[AddBUFF]")).ToList());
    }

    /// <summary>
    /// The creation event goes out while the unit is still being made, so a listener reads 0 as its
    /// summoner. Only after creation returns is the caster's number written to prop_callsid. Code
    /// that reacts to the event must not count on that property.
    /// </summary>
    [Fact]
    public void SummonSeesNoSummonerUntilItsCreationIsDone()
    {
        var c = new Ctx();
        var seen = new List<int>();
        // Reads the property at the moment of the event. Source 0 is where creations are
        // announced.
        c.W.Dispatcher.Subscribe(new Probe(sid => seen.Add(c.W.Entities.GetEntity(sid)!.GetPropValue((int)ENTITYPROP.prop_callsid))),
            (int)BattleEventType.CreateEntity, EnEventSourceType.ENTITY, 0);
        c.Instance.At(0).Calls.Add(new CreateEntityContext { EntityID = OpsWorld.Creature, Position = new Vector2(700, 700), CampID = 1, MasterID = 10 });
        c.Use();
        Assert.Equal([0], seen);
        Assert.Equal(1, c.W.Entities.GetEntity(4)!.GetPropValue((int)ENTITYPROP.prop_callsid));
    }

    /// <summary>
    /// A serial number is taken per attempt and not per success, so failed summons leave gaps and
    /// the next unit's number cannot be worked out from the units that exist.
    /// </summary>
    [Fact]
    public void SummonsOfNoMonsterFailButSpendTheirSerialNumbers()
    {
        var c = new Ctx();
        // Added first and therefore handled last, after both failures; a failed summon does not
        // stop the ones behind it.
        c.Instance.At(0).Calls.Add(new CreateEntityContext { EntityID = OpsWorld.Creature, Position = new Vector2(700, 700), CampID = 1, MasterID = 10 });
        c.Instance.At(0).Calls.Add(new CreateEntityContext { EntityID = 0, Position = new Vector2(700, 700), CampID = 1, MasterID = 10 });
        c.Instance.At(0).Calls.Add(new CreateEntityContext { EntityID = 0, Position = new Vector2(700, 700), CampID = 1, MasterID = 10 });
        c.Use();
        // Units 1 to 3 exist; the calls come newest first: the two failed creations take 4 and 5,
        // the creature gets 6.
        Assert.Equal(
            ["Entity create FAIL!  sid=4 id=0 campid=1", "Entity create FAIL!  sid=5 id=0 campid=1"],
            c.W.Logs.Where(l => l.text.StartsWith("Entity create FAIL!")).Select(l => l.text).ToList());
        Assert.Null(c.W.Entities.GetEntity(4));
        Assert.Null(c.W.Entities.GetEntity(5));
        Assert.Equal(1, c.W.Entities.GetEntity(6)!.GetPropValue((int)ENTITYPROP.prop_callsid));
    }

    /// <summary>
    /// Passes on the number of each created unit and ignores other kinds of event.
    /// </summary>
    private sealed class Probe(Action<uint> onCreate) : IEventExecuteSink
    {
        public void OnExecute(EnEventSourceType sourceType, uint sourceSid, IBattleField field, IEventContext context)
        {
            if (context is CreateEntityEventContext created) onCreate(created.Sid);
        }
    }

    /// <summary>
    /// Each add writes the use and runs update 0. The first pass runs update 1 of y and then of x,
    /// as y was added later. In the second pass y, with FinishAfter = 2, reports itself finished
    /// and writes nothing, while x runs update 2. The third pass finds x finished, leaving no
    /// instances.
    /// </summary>
    [Fact]
    public void InstancesRunNewestFirstUntilFinishedAndReTargetEveryTime()
    {
        var c = new Ctx();
        var x = new FakeInstance { Name = "x", Journal = c.W.Journal, FinishAfter = 3 };
        // The re-target stays set on the instance, so it is applied after each of y's two running
        // updates, but not when y is found to be finished.
        var y = new FakeInstance { Name = "y", Journal = c.W.Journal, FinishAfter = 2,
            ChangeTarget = new ChangeTargetReport { uiTargetID = 2, lsEntityID = [3] } };
        c.Handler.AddSkillInstance(x, 1, SkillId);
        c.Handler.AddSkillInstance(y, 1, SkillId);
        // A null instance writes no use line and is not kept: the journal holds two uses, not
        // three.
        c.Handler.AddSkillInstance(null, 1, SkillId);
        for (int i = 0; i < 3; i++) c.Handler.OnUpdate();

        Assert.Equal([Use, "x update 0", Use, "y update 0", "ai 3 targets 2",
            "y update 1", "ai 3 targets 2", "x update 1",
            "x update 2"], c.W.Journal);
        Assert.Equal(0, c.Handler.InstanceCount);
    }

    // A closed field's handler hands its emptied list on to the next handler made: that one starts
    // with none of the old uses, and the closed one, used again, never reaches the new one's uses.
    [Fact]
    public void AHandlerMadeAfterAnotherClosedRunsOnlyItsOwnUses()
    {
        // Several unfinished instances fill the list, so anything left behind in it would show up
        // in the next handler.
        var closed = new Ctx();
        for (int i = 0; i < 5; i++)
            closed.Handler.AddSkillInstance(new FakeInstance { Name = "old", Journal = closed.W.Journal, FinishAfter = 9 }, 1, SkillId);
        closed.Handler.Release();
        Assert.Equal(0, closed.Handler.InstanceCount);

        var next = new Ctx();
        Assert.Equal(0, next.Handler.InstanceCount);
        // With FinishAfter = 3 this is still running after its update at the add and one pass, so
        // the count below stays 1.
        next.Handler.AddSkillInstance(new FakeInstance { Name = "x", Journal = next.W.Journal, FinishAfter = 3 }, 1, SkillId);
        // The closed handler still accepts a use, but into a list of its own. If both handlers
        // held the same list, each count at the end would be 2.
        closed.Handler.AddSkillInstance(new FakeInstance { Name = "late", Journal = closed.W.Journal, FinishAfter = 9 }, 1, SkillId);
        next.Handler.OnUpdate();
        Assert.Equal([Use, "x update 0", "x update 1"], next.W.Journal);
        Assert.Equal(1, next.Handler.InstanceCount);
        Assert.Equal(1, closed.Handler.InstanceCount);
    }

    /// <summary>
    /// The add runs update 0 and keeps the instance, though FinishAfter is 1. Only the second call
    /// of its update, in the next pass, says that it is finished and removes it, hence two updates
    /// for one step of work.
    /// </summary>
    [Fact]
    public void AFinishedInstanceIsKeptUntilTheNextPass()
    {
        var c = new Ctx();
        var x = new FakeInstance { Name = "x", Journal = c.W.Journal, FinishAfter = 1 };
        c.Handler.AddSkillInstance(x, 1, SkillId);
        Assert.Equal(1, c.Handler.InstanceCount);
        c.Handler.OnUpdate();
        Assert.Equal(0, c.Handler.InstanceCount);
        Assert.Equal(2, x.Updates);
    }

    [Fact]
    public void ASkillCardsUseRunsTwiceInTheFrameItWasPlayed()
    {
        var c = new Ctx();
        // The fourth unit, and the base of the camp that plays the card. The expected use names it
        // as the source, so the base acts as the caster.
        var flag = c.W.Create(OpsWorld.Base, camp: 2, master: 20);
        c.W.Scheme.AddCard(21, 2, skillId: (int)SkillId);
        // FinishAfter = 5 keeps the instance running past this frame, so two updates are not
        // simply all it had. Setting it as Next makes the skill manager hand out this recording
        // instance for the card's use.
        var x = new FakeInstance { Name = "x", Journal = c.W.Journal, FinishAfter = 5 };
        ((FakeSkillManager)c.W.SkillManager!).Skills[SkillId].Next = x;
        // Drops the lines from creating the base, which came after the context had cleared its
        // journal.
        c.W.Journal.Clear();

        // Playing the card adds the instance, which runs update 0 before the card is reported. The
        // handler's own pass comes later in the same frame and runs update 1.
        c.W.RunFrame(new UseCardContext { CardID = 21, Position = new Vector2(900, 900), CampID = 2, MasterID = 20, FieldNo = 1 });

        Assert.Equal([$"event useskill 9 @ENTITY/{flag.GetSID()}", "x update 0", "report card 21 at (900, 900) camp 2 master 20",
            "x update 1"], c.W.Journal);
    }
}
