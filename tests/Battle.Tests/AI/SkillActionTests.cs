using AIService;
using BattleInterface;
using Zorv.BehaviorTree;

namespace Battle.Tests.AI;

public class SkillActionTests
{
    /// <summary>
    /// Ids of the monster rows that World() registers; a unit spawned with another id would have no
    /// row here. The flyer's row has move 2, the value the flyer tests look for in prop_move, and
    /// the tower's has class 2 and move 0.
    /// </summary>
    private const int Soldier = 1;
    private const int Flyer = 2;
    private const int Tower = 3;

    // The remembered-target map answers as a dictionary would: overwrites keep one entry, keys past
    // the first room (4) grow it without losing any, 0 is a key like any other, a cleared map
    // holds nothing and refills.
    [Fact]
    public void TheTargetMapAnswersAsADictionary()
    {
        // Fills the map in three stages so that each kind of storage is passed: two keys, then
        // eight, then, after a Clear, fourteen.
        var map = new CAIActionSkill.TargetMap();
        static CAIActionSkill._TTargetInfo T(uint sid) => new() { uiTargetSerial = sid };
        // 999 marks a key that was not found; no target stored here has that serial.
        uint Get(uint key) => map.TryGetValue(key, out var v) ? v.uiTargetSerial : 999;
        map[10001] = T(7);
        map[10002] = T(8);
        map[10001] = T(9);
        // Three writes leave two entries, since the second write to 10001 replaced serial 7 by 9.
        Assert.Equal((2, 9u, 8u, 999u), (map.Count, Get(10001), Get(10002), Get(10003)));
        // Six new keys join the two present, which makes 8 and passes the first room of 4. Key 0
        // is among them, so an implementation that took 0 for an empty slot would fail here.
        for (uint k = 0; k < 6; k++)
            map[k] = T(100 + k);
        Assert.Equal(8, map.Count);
        Assert.Equal(new uint[] { 100, 101, 102, 103, 104, 105, 9, 8 },
            new uint[] { 0, 1, 2, 3, 4, 5, 10001, 10002 }.Select(Get).ToArray());
        Assert.True(map.ContainsKey(0));
        Assert.False(map.ContainsKey(6));
        map.Clear();
        Assert.Equal((0, 999u, 999u, false), (map.Count, Get(0), Get(10001), map.ContainsKey(10002)));
        // Key 10002 held serial 8 before the Clear. It must come back with 5, and 10001 must stay
        // missing, so no old entry shows through after a refill.
        map[10002] = T(5);
        Assert.Equal((1, 5u, 999u), (map.Count, Get(10002), Get(10001)));
        // Past the entries kept inline and past the first overflow array.
        for (uint k = 20; k < 33; k++)
            map[k] = T(k + 1000);
        // Key 26 already exists in the overflow storage, so this replaces 1026 by 7 and adds
        // nothing: one entry from before plus the 13 keys 20 to 32 give 14.
        map[26] = T(7);
        Assert.Equal(14, map.Count);
        Assert.Equal(new uint[] { 5, 1020, 1021, 1022, 1023, 1024, 1025, 7, 1027, 1028, 1029, 1030, 1031, 1032, 999 },
            new uint[] { 10002, 20, 21, 22, 23, 24, 25, 26, 27, 28, 29, 30, 31, 32, 33 }.Select(Get).ToArray());
    }

    /// <summary>
    /// The common field of these tests. Skill index 0 of a soldier is 10001 and index 1 is 10002,
    /// so SearchTarget(1, ...) and UseSkill(1) mean 10002. The flyer and the tower are given no
    /// skills and serve as targets.
    /// </summary>
    private static AiField World()
    {
        var w = new AiField();
        // A tree that just reads the frame number: it neither searches nor uses skills, so what
        // happens to a target comes from the test's own calls.
        w.Files.Add("Data/AI/Quiet.json", "{ \"agentType\": \"CEntityController\", \"root\": { \"type\": \"action\", \"call\": \"GetCurFrameNo\" } }");
        w.Scheme.Monsters.Add(AiField.Row(Soldier, "Quiet", skills: new uint[] { 10001, 10002 }));
        w.Scheme.Monsters.Add(AiField.Row(Flyer, "Quiet", move: 2));
        w.Scheme.Monsters.Add(AiField.Row(Tower, "Quiet", cls: 2, move: 0));
        // The range of 300 returns in the flyer search as its attack range, and the 2 monsters
        // return as PrepareAddNum in the summon limit test.
        w.Skills.Add(10001, range: 300, monsters: 2);
        w.Skills.Add(10002);
        return w;
    }

    /// <summary>
    /// A successful use with a stiff time keeps UseSkill at Running until the time is used up, and
    /// the call that takes it below zero returns Success. No frame is stepped between the calls:
    /// each further call takes 100 off, so 250 goes to 150, 50 and -50.
    /// </summary>
    [Fact]
    public void Stiff_wait_counts_down_by_frame_time_whatever_skill_is_asked_for()
    {
        var w = World();
        var me = w.Spawn(Soldier, 1, 500, 500);
        w.Spawn(Soldier, 2, 600, 500);
        var agent = AiField.Agent(me);
        var part = w.SkillPart(me);
        // With an instance present, each real use also writes an "instance" line to the journal,
        // which is counted below beside the "use" lines.
        part.WithInstance = true;
        part.Last = new SkillResult { status = SkillResultStatus.SRS_OK, StiffTime = 250 };
        Assert.True(agent.SearchTarget(0, EnAttackPriority.NONE));

        // Each entry holds the index asked for, the status returned and the stiff time left after
        // the call.
        var trace = new List<string>();
        void Use(int idx) => trace.Add(idx + ":" + agent.UseSkill(idx) + " stiff " + agent.SkillAction!.UseSkillData.stResult.StiffTime);
        Use(0);
        // Asks for index 1 while skill 10001 is still waiting. The call counts the running wait
        // down to 150 instead of starting 10002, and CanUseSkill(1) is False for as long.
        Use(1);
        trace.Add("can 1 " + agent.CanUseSkill(1) + ", can 0 " + agent.CanUseSkill(0));
        Use(0);
        Use(0);
        // The wait ended with the previous call, so this one uses the skill afresh and the stiff
        // time is back at 250.
        Use(0);
        Assert.Equal(new[]
        {
            "0:Running stiff 250", "1:Running stiff 150", "can 1 False, can 0 True",
            "0:Running stiff 50", "0:Success stiff -50", "0:Running stiff 250",
        }, trace);
        // Five calls of Use but two real uses, the first and the last; the three in between just
        // spent the wait.
        Assert.Equal(2, w.Journal.Count(l => l.StartsWith("use 1:10001>2 SRS_OK", StringComparison.Ordinal)));
        Assert.Equal(2, w.Journal.Count(l => l == "instance 1/10001"));
        Assert.Contains(w.Logs, l => l.text == "[AI-UseSkill]: Use skill SUCC.  uiSkillID=10001  TargetInfo:[sid=2]  SelfInfo:[name=m1, id=1  sid=1]");

        // Without stiff time there is nothing to wait for, and the very first call returns
        // Success.
        part.Last = new SkillResult { status = SkillResultStatus.SRS_OK, StiffTime = 0 };
        agent.SkillAction!.Restore(); // ends the wait
        // After Restore the action is created again with its skill list, and a target is searched
        // anew before the skill can be used on it.
        agent.SkillAction.Create(me, new uint[] { 10001 });
        Assert.True(agent.SearchTarget(0, EnAttackPriority.NONE));
        Assert.Equal(TreeStatus.Success, agent.UseSkill(0));
    }

    /// <summary>
    /// A skill that answers "too far" makes the agent walk towards the target, drop it and return
    /// Success. The path result then decides the target's priority: not found costs 1, an error
    /// costs 100, a partial path costs nothing, and a found path removes the record.
    /// </summary>
    [Fact]
    public void Too_far_walks_to_the_target_forgets_it_and_lowers_its_priority_by_path_result()
    {
        var w = World();
        var me = w.Spawn(Soldier, 1, 500, 500);
        var near = w.Spawn(Soldier, 2, 700, 500);
        var agent = AiField.Agent(me);
        var ai = AiField.Part(me);
        w.SkillPart(me).Last = new SkillResult { status = SkillResultStatus.SRS_TOO_FAR };
        var move = w.MovePart(me);

        var priorities = new List<int>();
        foreach (var result in new[] { FindPathResult.enNotFound, FindPathResult.enNotFound, FindPathResult.enNotFound,
                     FindPathResult.enError, FindPathResult.enPartical })
        {
            move.Result = result;
            // The round before dropped the target, so each round has to search again. The same
            // unit is found in spite of its lowered priority because there is no other.
            Assert.True(agent.SearchTarget(0, EnAttackPriority.NONE));
            Assert.Equal(near.GetSID(), agent.SkillAction!.GetTargetSerial());
            Assert.Equal(TreeStatus.Success, agent.UseSkill(0));
            Assert.Equal(EnSkillResult.TooFar, agent.GetSkillResult());
            Assert.Equal(0u, agent.SkillAction.GetTargetSerial());
            priorities.Add(ai.GetTargetPriority(near.GetSID()));
        }
        // An unrecorded target counts as int.MaxValue. Three failed paths take off 1 each, the
        // error takes off 100 to reach 103, and the partial path leaves it there.
        Assert.Equal(new[] { int.MaxValue - 1, int.MaxValue - 2, int.MaxValue - 3, int.MaxValue - 103, int.MaxValue - 103 }, priorities);
        Assert.Contains("move 1 to (700, 500) enNotFound", w.Journal);
        Assert.Contains(w.Logs, l => l.text == "[AI-MoveToPos]: ptDestPos=(700, 500)  Targetsid=2  enResult = enNotFound  sid=1 cur pos=(500, 500)");

        // With a priority list, an unlisted unit outranks the nearer, lowered one.
        var far = w.Spawn(Soldier, 2, 900, 500);
        // Without this the search could answer from the index built before the second enemy was
        // spawned.
        w.Map.InvalidateKdTree();
        Assert.True(agent.SearchTarget(0, EnAttackPriority.NONE));
        // The unit 400 away has no record and so keeps the full priority, while the one 200 away
        // stands 103 below it.
        Assert.Equal(far.GetSID(), agent.SkillAction!.GetTargetSerial());
        Assert.Contains(w.Logs, l => l.text.StartsWith(" [Filter-Multi]: Cur:[nPriority=", StringComparison.Ordinal));

        move.Result = FindPathResult.enFound;
        // Gives the target a record first, so that its absence after the walk shows that a found
        // path erased it.
        ai.SetTargetPriority(far.GetSID(), 5);
        agent.UseSkill(0);
        Assert.False(ai.IsPriorityRecordExist(far.GetSID()));
    }

    /// <summary>
    /// A held target stays for as long as it lives, even when a nearer one turns up. A preference
    /// acts when it names one kind; when no unit of that kind is there, or kinds are combined, the
    /// search answers as if none were given.
    /// </summary>
    [Fact]
    public void Searches_keep_a_live_target_and_prefer_only_single_kinds()
    {
        var w = World();
        var me = w.Spawn(Soldier, 1, 500, 500);
        var first = w.Spawn(Soldier, 2, 800, 500);
        var agent = AiField.Agent(me);
        Assert.True(agent.SearchTarget(0, EnAttackPriority.NONE));
        Assert.Equal(first.GetSID(), agent.SkillAction!.GetTargetSerial());
        var nearer = w.Spawn(Soldier, 2, 600, 500);
        Assert.True(agent.SearchTarget(0, EnAttackPriority.NONE));
        Assert.Equal(first.GetSID(), agent.SkillAction.GetTargetSerial()); // kept while alive

        first.SetEntityState(EnEntityState.DEAD);
        // The dead unit is still on the map, and the search must now pass over it and take the one
        // at 600.
        w.Map.InvalidateKdTree();
        Assert.True(agent.SearchTarget(0, EnAttackPriority.NONE));
        Assert.Equal(nearer.GetSID(), agent.SkillAction.GetTargetSerial());

        // Skill 1 has never searched: FLY without a flyer gives the nearest.
        var tower = w.Spawn(Tower, 2, 450, 500);
        // The tower stands 50 away, nearer than the soldier at 100, so it is what "the nearest"
        // means from here on.
        w.Map.InvalidateKdTree();
        Assert.True(agent.SearchTarget(1, EnAttackPriority.FLY));
        Assert.Equal(tower.GetSID(), agent.SkillAction.GetTargetSerial());
        // Skill 0 itself last found the soldier at 600, yet the answer is the tower.
        Assert.True(agent.SearchTarget(0, (EnAttackPriority)3)); // a combination prefers nothing
        Assert.Equal(tower.GetSID(), agent.SkillAction.GetTargetSerial());
        Assert.True(agent.SearchTarget(0, EnAttackPriority.BUILDING));
        Assert.Equal(tower.GetSID(), agent.SkillAction.GetTargetSerial());
    }

    // Whether a search refusing no camp, camp 1 or camp 2 may meet a flyer, after what each row
    // does once the map answered a first time (over the same build of its index).
    [Theory]
    [InlineData("empty map", "False False False")]
    [InlineData("soldiers only", "False False False")]
    [InlineData("a flyer of camp 2", "True True False")]
    [InlineData("a soldier of camp 2 takes off", "True True False")]
    [InlineData("the flyer lands", "False False False")]
    [InlineData("the flyer's unit loses its entity", "False False False")]
    [InlineData("the flyer leaves the map", "False False False")]
    [InlineData("an entity of another kind joins camp 1", "True False True")]
    public void TheMapTellsWhetherASearchMayMeetAFlyer(string row, string expected)
    {
        // The three words of an expected answer stand for refusing no camp, camp 1 and camp 2, in
        // that order. "True True False" thus means a flyer of camp 2: refusing that camp leaves
        // none to meet.
        var w = World();
        IEntity? soldier = null, flyer = null;
        if (row != "empty map")
        {
            w.Spawn(Soldier, 1, 500, 500);
            soldier = w.Spawn(Soldier, 2, 900, 500);
        }
        // The rows starting with "a flyer" or "the flyer" begin with one of camp 2 on the map; the
        // row where a soldier takes off begins without a flyer.
        if (row.StartsWith("a flyer", StringComparison.Ordinal) || row.StartsWith("the flyer", StringComparison.Ordinal))
            flyer = w.Spawn(Flyer, 2, 700, 800);
        w.Map.InvalidateKdTree();
        string Answers() => string.Join(" ", new uint?[] { null, 1, 2 }.Select(c => w.Map.MayMeetFlyers(c)));
        // Called for its effect, with the answer dropped: the map has now answered once, and the
        // change made below must show without another InvalidateKdTree.
        Answers();
        switch (row)
        {
            case "a soldier of camp 2 takes off": soldier!.SetPropValue((int)ENTITYPROP.prop_move, 2); break;
            case "the flyer lands": flyer!.SetPropValue((int)ENTITYPROP.prop_move, 1); break;
            case "the flyer's unit loses its entity": flyer!.GetMapUnit()!.SetEntity(null); break;
            case "the flyer leaves the map": w.Map.RemoveUnit(flyer!.GetMapUnit()!); break;
            case "an entity of another kind joins camp 1":
                // Nothing here says that this entity flies. The map must still answer that a flyer
                // may be met, since a wrong False would let a search skip a flyer, while a
                // needless True costs no correctness.
                w.Map.AddUnit(new Vector2(300, 300))!.SetEntity(new Battle.Tests.Map.MapTestEntity(99, 1));
                break;
        }
        Assert.Equal(expected, Answers());
    }

    // The flyer search as one plain walk whose filter notes the first flyer it meets (within the
    // cap, where there is one), as the search was made before the map could tell that no flyer can
    // be met: the noted flyer, else the nearest usable unit within the range, else the target held;
    // with target priorities the nearest units within the range and the first of the highest.
    private static uint PlainFlyerSearch(AiField w, IEntity me, int range, int cap, int searchType, uint held)
    {
        var map = w.Map;
        var pos = me.GetMapUnit()!.GetPosition();
        // Serial of the first flyer the walk accepted, 0 while there is none. Filter sets it as a
        // side effect, so it has its value once GetNearestUnit has returned.
        uint noted = 0;
        // True refuses a unit. Units that are missing, not alive or filtered go first, then those
        // whose target type has a bit outside the skill's search type; a flyer the skill cannot
        // hit is therefore never noted.
        bool Filter(IEntity c)
        {
            if (c == null || c.GetEntityState() != EnEntityState.ALIVE || c.IsFilter()) return true;
            if ((ExternalHelper.GetSkillTargetType(me, c) & ~searchType) != 0) return true;
            // A cap of int.MinValue means no limit. A flyer beyond the cap is not noted but is
            // still accepted, so it can be the answer as the nearest unit.
            if (noted == 0 && (cap == int.MinValue || CAIActionMisc.GetEntityDistance(c, me) <= cap)
                && c.GetPropValue((int)ENTITYPROP.prop_move) == 2)
                noted = c.GetSID();
            return false;
        }
        var ai = AiField.Part(me);
        uint found;
        // Without priority records the nearest accepted unit is enough; with them several
        // candidates have to be compared.
        if (ai.GetPriorityDictCount() == 0)
        {
            var unit = map.GetNearestUnit(pos, range, Filter);
            found = noted != 0 ? noted : unit?.GetEntity()?.GetSID() ?? 0;
        }
        else
        {
            var list = new List<IMapUnit>();
            // Asks for one unit more than there are records. With 2 records and 3 units found, at
            // least one has no record and so keeps the full priority.
            map.GetNearestUnit(pos, range, Filter, list, ai.GetPriorityDictCount() + 1);
            found = noted;
            int best = int.MinValue;
            foreach (var u in list)
            {
                uint sid = u.GetEntity()?.GetSID() ?? 0;
                int p = ai.GetTargetPriority(sid);
                // The strict comparison keeps the first of equal priorities, and a noted flyer
                // goes before them whatever its priority.
                if (noted == 0 && p > best)
                {
                    found = sid;
                    best = p;
                }
            }
        }
        // Falls back to the held target when the walk found nothing, and the last check turns a
        // missing or dead pick into 0.
        uint pick = found == 0 ? held : found;
        var e = w.Entities.GetEntity(pick);
        return e == null || e.GetEntityState() != EnEntityState.ALIVE ? 0 : pick;
    }

    // Over many small worlds (none, one or several flyers in either camp, a skill that cannot hit
    // flyers, priority records) every soldier's flyer search answers as the plain walk, also after
    // units take off, land, die or leave the map between the searches of one build of the map's
    // index, and after a unit joins.
    [Fact]
    public void FlyerSearchesAnswerAsThePlainWalkNotingTheFirstFlyer()
    {
        // A fixed seed gives the same worlds on every run, so a failure can be repeated. The
        // generator relies on uint wrap-around, and the shift by 8 drops the low bits, which
        // repeat quickly, and keeps the value positive as an int.
        uint seed = 7;
        int Next(int n)
        {
            seed = seed * 1664525 + 1013904223;
            return (int)((seed >> 8) % (uint)n);
        }
        int searches = 0, noted = 0;
        for (int world = 0; world < 60; world++)
        {
            var w = World();
            // In every fifth world (4, 9, 14 and so on) the skill cannot hit flyers, so a flyer
            // must neither be preferred nor chosen there.
            int searchType = world % 5 == 4 ? 0x4000 | 0x1 | 0x100 : w.Skills.Skills[10001].Prop.SearchType;
            w.Skills.Skills[10001].Prop.SearchType = searchType;
            // Every third world starts without a flyer, the others with 1 to 3. In worlds 1, 5, 9
            // and so on they belong to camp 1, so its own soldiers have no enemy flyer at the
            // start.
            int flyers = world % 3 == 0 ? 0 : 1 + Next(3);
            var all = new List<IEntity>();
            // Units taken off the map. They are not picked as searchers in later rounds and are
            // not removed a second time.
            var left = new HashSet<IEntity>();
            for (int i = 0; i < 14; i++)
                all.Add(w.Spawn(Soldier, 1 + (uint)Next(2), 200 + Next(1400), 200 + Next(1400)));
            for (int i = 0; i < flyers; i++)
                all.Add(w.Spawn(Flyer, world % 4 == 1 ? 1u : 1 + (uint)Next(2), 200 + Next(1400), 200 + Next(1400)));
            w.Map.InvalidateKdTree();
            for (int round = 0; round < 3; round++)
            {
                // ToList fixes the searchers at the start of the round, so a soldier that dies or
                // leaves during it still has its turn.
                foreach (var me in all.Where(e => e.GetPropValue((int)ENTITYPROP.prop_id) == Soldier && !left.Contains(e)).ToList())
                {
                    var agent = AiField.Agent(me);
                    // Lets about a third of the searchers hold a target beforehand, and the next
                    // step gives about a quarter a priority record, so that both ways through the
                    // plain search are reached.
                    if (Next(3) == 0)
                        agent.SearchTarget(0, EnAttackPriority.NONE);
                    if (Next(4) == 0)
                        AiField.Part(me).SetTargetPriority(all[Next(all.Count)].GetSID(), Next(5));
                    // The expected answer has to be worked out before the agent searches, because
                    // that search replaces the held target.
                    uint held = agent.SkillAction!.GetTargetSerial();
                    var heldEntity = w.Entities.GetEntity(held);
                    bool usable = heldEntity != null && heldEntity.GetEntityState() == EnEntityState.ALIVE && !heldEntity.IsFilter();
                    bool heldFlies = usable && heldEntity!.GetPropValue((int)ENTITYPROP.prop_move) == 2;
                    // Three cases: a usable held flyer is kept; a usable held walker is replaced
                    // by what lies within the attack range of 300, or kept if nothing does;
                    // without a usable target the search covers the eyeshot, but prefers a flyer
                    // only within 300.
                    uint expected = heldFlies ? held
                        : usable ? PlainFlyerSearch(w, me, 300, int.MinValue, searchType, held)
                        : PlainFlyerSearch(w, me, me.GetPropValue((int)ENTITYPROP.prop_eyeshot), 300, searchType, 0);
                    agent.SearchTarget(0, EnAttackPriority.FLY);
                    Assert.Equal(expected, agent.SkillAction.GetTargetSerial());
                    searches++;
                    if (expected != 0 && w.Entities.GetEntity(expected)!.GetPropValue((int)ENTITYPROP.prop_move) == 2)
                        noted++;

                    // Between two searches over the same build: one unit takes off or lands, dies or leaves.
                    var other = all[Next(all.Count)];
                    // The index is not rebuilt after these changes, so the next searcher meets
                    // them over the old build. Draws 4 and 5 change nothing.
                    switch (Next(6))
                    {
                        case 0: other.SetPropValue((int)ENTITYPROP.prop_move, 2); break;
                        case 1: other.SetPropValue((int)ENTITYPROP.prop_move, 1); break;
                        case 2: other.SetEntityState(EnEntityState.DEAD); break;
                        // The guard also does the bookkeeping: left.Add is false for a unit that
                        // has already left, and the searcher itself is not removed.
                        case 3 when !ReferenceEquals(other, me) && left.Add(other):
                            var unit = other.GetMapUnit()!;
                            w.Map.RemoveUnit(unit);
                            unit.SetEntity(null);
                            break;
                    }
                }
                // A flyer joins before the last round, so worlds that began without one get one
                // too.
                if (round == 1)
                    all.Add(w.Spawn(Flyer, 2, 200 + Next(1400), 200 + Next(1400)));
                w.Map.InvalidateKdTree();
            }
        }
        // The worlds do reach both answers.
        Assert.True(noted > 20 && searches - noted > 200, $"{noted} of {searches}");
    }

    /// <summary>
    /// FAREST takes the unit at 250 rather than the one at 100, and NEAREST the other way round.
    /// </summary>
    [Fact]
    public void Nearest_and_farthest_preferences_within_attack_range()
    {
        var w = World();
        var me = w.Spawn(Soldier, 1, 500, 500);
        w.Spawn(Soldier, 2, 600, 500);
        var far = w.Spawn(Soldier, 2, 750, 500); // 250, inside the 300 range
        w.Spawn(Soldier, 2, 1500, 500);          // out of sight
        var agent = AiField.Agent(me);
        Assert.True(agent.SearchTarget(0, EnAttackPriority.FAREST));
        Assert.Equal(far.GetSID(), agent.SkillAction!.GetTargetSerial());
        // Restore and Create drop the held target; otherwise the far unit, still alive, could
        // influence the second search.
        agent.SkillAction.Restore();
        agent.SkillAction.Create(me, new uint[] { 10001 });
        Assert.True(agent.SearchTarget(0, EnAttackPriority.NEAREST));
        // Serials count up from 1 in the order of spawning, so 2 is the enemy 100 away.
        Assert.Equal(2u, agent.SkillAction.GetTargetSerial());
    }

    [Theory]
    [InlineData(4, true, false)]
    [InlineData(3, true, true)]
    [InlineData(3, false, false)]
    public void Summon_limit_counts_living_summons_and_the_skill_number(int limit, bool open, bool expected)
    {
        // Living summons plus those the skill would add are held against the limit: 2 + 2 = 4 does
        // not exceed 4 but does exceed 3. With the switch off the answer is False whatever the
        // numbers.
        var w = World();
        var me = w.Spawn(Soldier, 1, 500, 500);
        var a = w.Spawn(Soldier, 1, 600, 500);
        var b = w.Spawn(Soldier, 1, 700, 500);
        var ai = AiField.Part(me);
        ai.AddCallMonster(me.GetSID(), a.GetSID(), 1);
        ai.AddCallMonster(me.GetSID(), b.GetSID(), 1);
        // Counting this call again would give 3 + 2 = 5 and turn the row with limit 4 to True.
        ai.AddCallMonster(me.GetSID(), b.GetSID(), 1); // the same summon once
        Assert.Equal(2, ai.GetCallMonsterNum(me.GetSID()));
        Assert.Equal(expected, AiField.Agent(me).IsReachCallMonsterLimit(0, open, limit));
        if (open) Assert.Contains(w.Logs, l => l.source == 3 && l.text == $"uiCallOwnerSid = 1 CallMonsterNum = 2 PrepareAddNum = 2 nLimitNum = {limit}");
    }

    /// <summary>
    /// The owner's count falls with each death of a summon, from 2 to 1 to 0, without a call to the
    /// owner's part by the test.
    /// </summary>
    [Fact]
    public void A_dying_summon_leaves_the_count()
    {
        var w = World();
        var me = w.Spawn(Soldier, 1, 500, 500);
        var foe = w.Spawn(Soldier, 2, 900, 900);
        var a = w.Spawn(Soldier, 1, 600, 500);
        var b = w.Spawn(Soldier, 1, 700, 500);
        var ai = AiField.Part(me);
        ai.AddCallMonster(me.GetSID(), a.GetSID(), 1);
        ai.AddCallMonster(me.GetSID(), b.GetSID(), 1);
        w.Die(a, foe.GetSID());
        Assert.Equal(1, ai.GetCallMonsterNum(me.GetSID()));
        w.Die(b, foe.GetSID());
        Assert.Equal(0, ai.GetCallMonsterNum(me.GetSID()));
    }

    /// <summary>
    /// A forced target overwrites the remembered target of each skill that has a record and whose
    /// search type admits the unit; other skills keep what they had.
    /// </summary>
    [Fact]
    public void Forced_target_replaces_records_of_matching_skills_only()
    {
        var w = World();
        w.Skills.Add(10002, searchType: 0x4000 | 0x1 | 0x100); // ground creatures only
        var me = w.Spawn(Soldier, 1, 500, 500);
        w.Spawn(Soldier, 2, 600, 500);
        var tower = w.Spawn(Tower, 2, 2000, 2000);
        var bird = w.Spawn(Flyer, 2, 2100, 2000);
        var agent = AiField.Agent(me);
        Assert.True(agent.SearchTarget(0, EnAttackPriority.NONE));
        // The tower stands more than 2000 away, far beyond the skill's range of 300, and is taken
        // all the same: forcing does not ask for distance.
        AiField.Part(me).ForceSwitchTarget(tower);
        Assert.Equal(tower.GetSID(), agent.SkillAction!.__GetTargetSerial(10001));
        Assert.Equal(0u, agent.SkillAction.__GetTargetSerial(10002)); // never searched: no record
        // Gives skill 10002 a record, the soldier with serial 2, so that the next switch has
        // something it could replace.
        Assert.True(agent.SearchTarget(1, EnAttackPriority.NONE));
        agent.ForceSwitchTarget(bird);
        Assert.Equal(bird.GetSID(), agent.SkillAction.__GetTargetSerial(10001));
        Assert.Equal(2u, agent.SkillAction.__GetTargetSerial(10002)); // a flyer is outside its search type
    }
}
