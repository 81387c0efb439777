/*
 * Exercises the buff container of a unit: when a buff is accepted, how instances stack, expire,
 * end on events and are purged, and what is reported and logged meanwhile. CanAdd judges an offer
 * by the replace rule, the holder's state and a vote, while Add creates the instance without
 * asking CanAdd, so a caller that wants the rules kept calls both in that order, as Offer does.
 * The tests fill the scheme with rows, add buffs, drive the field with Step (100 ms each) or with
 * events, and compare the list, reports and logs. Numbers queued in field.Random fix the chance
 * rolls.
 */
using BattleCommon;
using BattleInterface;
using EntityService;

namespace Battle.Tests.Units;

public class BuffPartTests
{
    private const uint Holder = 1;
    private const uint AdderA = 2;
    private const uint AdderB = 3;

    /// <summary>
    /// Both adders are units present on the field, and the part returned is the holder's own.
    /// </summary>
    private static (UnitField field, FakeEntity holder, CBuffPart part) Setup()
    {
        var field = new UnitField();
        var holder = field.AddUnit(Holder);
        field.AddUnit(AdderA);
        field.AddUnit(AdderB);
        return (field, holder, UnitField.PartOf(holder));
    }

    /// <summary>
    /// A refused offer stops at CanAdd, so it never reaches the roll in Add.
    /// </summary>
    private static bool Offer(CBuffPart part, uint id, uint level, uint adder) =>
        part.CanAdd(id, level, adder) && part.Add(id, level, adder, EnBuffAddType.EntitySkill, 0, 1.0);

    // rule, present level, present adder, new level, new adder, accepted
    [Theory]
    [InlineData(0u, 2u, AdderA, 1u, AdderA, false)]
    [InlineData(0u, 2u, AdderA, 2u, AdderA, true)]
    [InlineData(0u, 2u, AdderA, 1u, AdderB, true)]
    [InlineData(0u, 2u, AdderA, 1u, 0u, false)]
    [InlineData(1u, 2u, AdderA, 1u, AdderB, false)]
    [InlineData(1u, 2u, AdderA, 2u, AdderB, true)]
    [InlineData(2u, 2u, AdderA, 2u, AdderA, false)]
    [InlineData(2u, 2u, AdderA, 3u, AdderA, true)]
    [InlineData(2u, 2u, AdderA, 2u, AdderB, true)]
    [InlineData(3u, 2u, AdderA, 9u, AdderB, false)]
    [InlineData(5u, 2u, AdderA, 9u, AdderB, false)]
    public void Replace_rules_decide_on_the_present_instances(uint rule, uint presentLevel, uint presentAdder,
        uint newLevel, uint newAdder, bool accepted)
    {
        // Rules 0 and 2 look at instances from the same adder, rule 1 at those from any adder.
        // With level 2 present from AdderA, rule 0 refuses level 1 from AdderA but takes level 2,
        // while rule 2 refuses level 2 as well and takes 3. An adder of 0 matches whoever added
        // the present instance, so that offer is refused too. Under rules 3 and 5 even level 9 is
        // refused.
        var (field, _, part) = Setup();
        // All nine levels get a row, because a missing row is refused as well and would hide what
        // the rule decided.
        for (uint l = 1; l <= 9; l++) field.Scheme.AddBuff(10, l, rule: rule);
        Assert.True(part.Add(10, presentLevel, presentAdder, EnBuffAddType.EntitySkill, 0, 1.0));

        Assert.Equal(accepted, part.CanAdd(10, newLevel, newAdder));

        string[] texts =
        {
            "CanAdd00：如果已经存在相同ID，并且产生者是同一个人，并且级别比待加BUFF高，则不能添加",
            "CanAdd1 1：如果已经存在相同ID，并且级别比待加BUFF高，则不能添加",
            "CanAdd2 2：如果已经存在相同ID，并且产生者是同一个人，并且级别比待加BUFF高或者相等，则不能添加",
            "CanAdd3 3：无论无何都不允许添加同一BUFF",
        };
        // Rule 5 also refuses but has no entry in the table, so its log is left unchecked.
        if (!accepted && rule <= 3) Assert.Contains(texts[rule], field.LogTexts);
    }

    /// <summary>
    /// Rule 3 refuses only while an instance is present, so a first offer passes. Rule 4 refuses
    /// even with an empty list, and id 12 is refused for want of a row.
    /// </summary>
    [Fact]
    public void Replace_rules_without_any_instance_accept_and_an_unknown_rule_refuses()
    {
        var (field, _, part) = Setup();
        field.Scheme.AddBuff(10, 1, rule: 3);
        field.Scheme.AddBuff(11, 1, rule: 4);
        Assert.True(part.CanAdd(10, 1, AdderA));
        Assert.False(part.CanAdd(11, 1, AdderA));
        Assert.False(part.CanAdd(12, 1, AdderA));
    }

    /// <summary>
    /// Instances 1, 2 and 3 have levels 2, 1 and 1. The fourth add exceeds the limit of 3, so an
    /// instance of the lowest level has to go, and of the two at level 1 it is the earlier, number
    /// 2. The new one takes number 4 at the end of the list.
    /// </summary>
    [Fact]
    public void Stack_limit_replaces_the_first_lowest_level_instance()
    {
        var (field, _, part) = Setup();
        for (uint l = 1; l <= 3; l++) field.Scheme.AddBuff(10, l, replaceNum: 3);
        part.Add(10, 2, AdderA, EnBuffAddType.EntitySkill, 0, 1.0);
        part.Add(10, 1, AdderA, EnBuffAddType.EntitySkill, 0, 1.0);
        part.Add(10, 1, AdderB, EnBuffAddType.EntitySkill, 0, 1.0);
        field.Reports.Clear();

        Assert.True(part.Add(10, 3, AdderB, EnBuffAddType.EntitySkill, 0, 1.0));

        var valid = part.GetBuffList().Where(b => b.IsValid()).Select(b => (b.GetIndex(), b.GetBuffLevel())).ToArray();
        Assert.Equal(new[] { (1u, 2u), (3u, 1u), (4u, 3u) }, valid);
        // The remover reported is AdderA, who had added the dropped instance, although the add
        // from AdderB caused the removal.
        var removed = Assert.Single(field.ReportsOf<RemoveBuffReportContext>());
        Assert.Equal((10u, 1u, Holder, AdderA), (removed.BuffID, removed.BuffLevel, removed.SidBeAffected, removed.UidRemove));
        Assert.Contains("Add: 叠加数量达到上限,替换 BuffID = 10  BuffLevel = 1 BuffIndex = 2 的Buff,需要添加的BuffID = 10 BuffLevel = 3 unUidAdd = 3",
            field.LogTexts);
        // The replaced instance goes first, then the new one is reported.
        Assert.IsType<RemoveBuffReportContext>(field.Reports[0]);
        Assert.IsType<AddBuffReportContext>(field.Reports[1]);
    }

    /// <summary>
    /// Add makes room first and rolls the chance afterwards. With a limit of 1 and a roll of 5001
    /// against 5000, the old instance is gone and no new one comes, so the holder ends up with
    /// none.
    /// </summary>
    [Fact]
    public void Stack_limit_one_replaces_even_when_the_new_buff_misses_its_roll()
    {
        var (field, _, part) = Setup();
        field.Scheme.AddBuff(10, 1, replaceNum: 1, prob: 5000);
        field.Random.Next.Enqueue(1);
        Assert.True(part.Add(10, 1, AdderA, EnBuffAddType.EntitySkill, 0, 1.0));
        field.Random.Next.Enqueue(5001);

        Assert.False(part.Add(10, 1, AdderA, EnBuffAddType.EntitySkill, 0, 1.0));

        Assert.False(part.IsExist(10, DGlobalGame.INVALID_LEVEL, 0));
        Assert.Equal(2, field.Random.Draws.Count);
        // The replaced instance was removed before the roll was drawn.
        int removedAt = field.Logs.FindIndex(l => l.text.StartsWith("Add: 叠加数量达到上限", StringComparison.Ordinal));
        int rolledAt = field.Logs.FindIndex(l => l.text.StartsWith("需要概率范围", StringComparison.Ordinal));
        Assert.True(removedAt >= 0 && removedAt < rolledAt);
        Assert.Contains("需要概率范围<= 5000 随机值 = 5001", field.LogTexts);
        Assert.Contains("Add AddUid = 2 BeAffected  = 1 BuffID = 10 BuffLevel = 1 BuffFlag：添加Buff失败", field.LogTexts);
    }

    /// <summary>
    /// Each creation takes its number before the roll, so two misses at chance 0 use up 1 and 2,
    /// and the first success gets 3. Restore empties the list at once, without waiting for the
    /// purge, and sets the numbering back, so the next instance is 1 again.
    /// </summary>
    [Fact]
    public void Serial_numbers_are_used_up_by_failed_creations_and_restart_after_restore()
    {
        var (field, holder, part) = Setup();
        field.Scheme.AddBuff(10, 1, prob: 0);
        field.Scheme.AddBuff(11, 1);

        Assert.False(part.Add(10, 1, AdderA, EnBuffAddType.EntitySkill, 0, 1.0));
        Assert.False(part.Add(10, 1, AdderA, EnBuffAddType.EntitySkill, 0, 1.0));
        Assert.True(part.Add(11, 1, AdderA, EnBuffAddType.EntitySkill, 0, 1.0));
        Assert.Equal(3u, part.GetBuffList().Single().GetIndex());

        part.Restore();
        Assert.Empty(part.GetBuffList());
        Assert.True(part.Add(11, 1, AdderA, EnBuffAddType.EntitySkill, 0, 1.0));
        Assert.Equal(1u, part.GetBuffList().Single().GetIndex());
        Assert.Contains("Add AddUid = 2 BeAffected  = 1 BuffID = 11 BuffLevel = 1 添加Buff成功 BuffIndex = 1 BeAffectedCampID = 1 AddCampID = 1",
            field.LogTexts);
        _ = holder;
    }

    /// <summary>
    /// The first removal plans a purge 600 ms ahead, and the second, made at 100 ms, shares it.
    /// Both instances are still listed at 500 ms and both go at 600 ms, the second only 500 ms
    /// after its own end.
    /// </summary>
    [Fact]
    public void One_purge_serves_removals_made_while_it_is_pending()
    {
        var (field, _, part) = Setup();
        field.Scheme.AddBuff(10, 1);
        field.Scheme.AddBuff(11, 1);
        part.Add(10, 1, AdderA, EnBuffAddType.EntitySkill, 0, 1.0);
        part.Add(11, 1, AdderA, EnBuffAddType.EntitySkill, 0, 1.0);

        part.Remove(10, 1, 0, EnBuffParamFlag.BuffID);
        field.Step();
        part.Remove(11, 1, 0, EnBuffParamFlag.BuffID);

        // Ended instances stay listed until the purge, but no query sees them.
        Assert.Equal(2, part.GetBuffList().Count);
        Assert.False(part.IsExist(10, DGlobalGame.INVALID_LEVEL, 0));
        Assert.False(part.IsExist(11, DGlobalGame.INVALID_LEVEL, 0));

        field.Step(4);
        Assert.Equal(2, part.GetBuffList().Count);
        field.Step(); // 600 ms after the first removal
        Assert.Empty(part.GetBuffList());
    }

    /// <summary>
    /// A creation costs one draw even where a chance of 0 or 20000 settles the outcome, so changing
    /// a chance does not shift the random sequence for later draws. A roll passes when it is at
    /// most the chance: 5000 passes against 5000 and 5001 misses. Five creations get as far as the
    /// roll, hence five draws.
    /// </summary>
    [Fact]
    public void Random_draws_one_trigger_roll_per_creation_whatever_the_chance()
    {
        var (field, _, part) = Setup();
        field.Scheme.AddBuff(10, 1, prob: 10000);
        field.Scheme.AddBuff(11, 1, prob: 20000);
        field.Scheme.AddBuff(12, 1, prob: 0);
        field.Scheme.AddBuff(13, 1, prob: 5000);

        field.Random.Next.Enqueue(10000);
        Assert.True(part.Add(10, 1, AdderA, EnBuffAddType.EntitySkill, 0, 1.0));
        Assert.True(part.Add(11, 1, AdderA, EnBuffAddType.EntitySkill, 0, 1.0));
        field.Random.Next.Enqueue(1);
        Assert.False(part.Add(12, 1, AdderA, EnBuffAddType.EntitySkill, 0, 1.0));
        field.Random.Next.Enqueue(5000);
        Assert.True(part.Add(13, 1, AdderA, EnBuffAddType.EntitySkill, 0, 1.0));
        field.Random.Next.Enqueue(5001);
        Assert.False(part.Add(13, 1, AdderA, EnBuffAddType.EntitySkill, 0, 1.0));
        // A missing row and the vote draw nothing.
        Assert.False(part.Add(99, 1, AdderA, EnBuffAddType.EntitySkill, 0, 1.0));
        part.CanAdd(10, 1, AdderA);

        Assert.Equal(5, field.Random.Draws.Count);
        Assert.All(field.Random.Draws, d => Assert.Equal((1, 10001), (d.min, d.max)));
        Assert.Contains("需要概率范围<= 0 随机值 = 1", field.LogTexts);
    }

    /// <summary>
    /// Effects start from the end of the list, so 502 logs its filter before 501 logs the
    /// invisibility. The add report goes out before either, which puts it at index 0 with the
    /// visibility report behind it.
    /// </summary>
    [Fact]
    public void Add_report_precedes_the_effects_and_effects_start_last_first()
    {
        var (field, holder, part) = Setup();
        field.Scheme.AddEffect(501, 19);
        field.Scheme.AddEffect(502, 20);
        field.Scheme.AddBuff(10, 1, effects: new uint[] { 501, 502 });

        Assert.True(Offer(part, 10, 1, AdderA));

        var add = Assert.IsType<AddBuffReportContext>(field.Reports[0]);
        Assert.Equal((10u, 1u, Holder, AdderA), (add.BuffID, add.BuffLevel, add.SidBeAffected, add.SidCreator));
        Assert.IsType<EntityVisibilityReportContext>(field.Reports[1]);
        var texts = field.LogTexts.ToList();
        Assert.True(texts.IndexOf("实体 sid = 1 添加过滤搜索效果") < texts.IndexOf("实体 sid = 1 隐身"));
        Assert.Equal(0, holder[ENTITYPROP.prop_visibility]);
        Assert.Equal(1, holder[ENTITYPROP.prop_filterType]);
    }

    /// <summary>
    /// End flag 1 ends the buff on death, and its condition is already listening when the effects
    /// start. The 200 damage against 100 hp therefore ends the buff inside Add, effect 501 is
    /// skipped and visibility keeps its 1. Add still returns true, so a true result does not
    /// promise a valid instance.
    /// </summary>
    [Fact]
    public void An_effect_that_ends_its_buff_stops_the_remaining_starts()
    {
        var (field, holder, part) = Setup();
        holder[ENTITYPROP.prop_max_hp] = 100;
        holder[ENTITYPROP.prop_hp] = 100;
        field.Scheme.AddEffect(501, 19);
        // Damage over time of 200 flat, started first (last in the list), kills the holder.
        field.Scheme.AddEffect(502, 2, 0, 0, 1000, 1, 200);
        field.Scheme.AddBuff(10, 1, endFlags: "1", effects: new uint[] { 501, 502 });

        Assert.True(part.Add(10, 1, AdderA, EnBuffAddType.EntitySkill, 0, 1.0));

        Assert.False(part.GetBuffList().Single().IsValid());
        Assert.Equal(1, holder[ENTITYPROP.prop_visibility]);
        Assert.Single(field.ReportsOf<RemoveBuffReportContext>());
    }

    // row duration, unTime argument, attenuator, expected duration
    [Theory]
    [InlineData(1000u, 0u, 0.5, 500u)]
    [InlineData(1000u, 0u, 0.0001, 1u)]
    [InlineData(1000u, 0u, 1.0, 1000u)]
    [InlineData(1000u, 0u, 0.0, 1000u)]
    [InlineData(1000u, 0u, -2.0, 1000u)]
    [InlineData(1000u, 2000u, 0.5, 1000u)]
    [InlineData(1000u, 300u, 1.0, 300u)]
    [InlineData(1000u, 0u, 1.5, 1500u)]
    public void Duration_takes_the_argument_then_the_attenuator(uint rowTime, uint unTime, double attenuator, uint expected)
    {
        // A non-zero argument takes the place of the row's time, and the attenuator then
        // multiplies it: 2000 * 0.5 = 1000. An attenuator of zero or less is ignored, and a
        // product below one is raised to 1, as with 1000 * 0.0001.
        var (field, _, part) = Setup();
        field.Scheme.AddBuff(10, 1, time: rowTime);
        Assert.True(part.Add(10, 1, AdderA, EnBuffAddType.EntitySkill, unTime, attenuator));
        Assert.Equal(expected, part.GetBuffList().Single().GetTime());
    }

    /// <summary>
    /// A buff of 300 ms ends on the third step; the first two bring no report. Expiry reports the
    /// removal with remover 0 and then adds buff 20 with the holder as creator, so it works even
    /// though the first adder is no longer on the field.
    /// </summary>
    [Fact]
    public void Expiry_removes_the_buff_and_adds_the_follow_up_from_the_holder()
    {
        var (field, _, part) = Setup();
        field.Scheme.AddBuff(10, 1, time: 300, endId: 20, endLevel: 2);
        field.Scheme.AddBuff(20, 2, time: 0);
        part.Add(10, 1, AdderA, EnBuffAddType.EntitySkill, 0, 1.0);
        field.Entities.Entities.Remove(AdderA); // the adder has left the field
        field.Reports.Clear();

        field.Step(2);
        Assert.Empty(field.Reports);
        field.Step();

        var removed = Assert.IsType<RemoveBuffReportContext>(field.Reports[0]);
        Assert.Equal((10u, 0u), (removed.BuffID, removed.UidRemove));
        var added = Assert.IsType<AddBuffReportContext>(field.Reports[1]);
        Assert.Equal((20u, 2u, Holder), (added.BuffID, added.BuffLevel, added.SidCreator));
        Assert.Contains("OnTimer 定时移除buff buffid = 10 buuffIndex = 1 interval  = 300", field.LogTexts);
        Assert.Contains("添加结束Buff成功 endbuff id = 20 endbuff level 2 AddSid/BeAddSid = 1", field.LogTexts);
    }

    /// <summary>
    /// Id 0 means no follow-up, and so does level 2147483647 even with an id; both log success
    /// although nothing is added. Level 9 of buff 20 has no row, so that add fails. The expired
    /// buff itself is gone in all three cases.
    /// </summary>
    [Theory]
    [InlineData(0u, 2u, true)]
    [InlineData(20u, 2147483647u, true)]
    [InlineData(20u, 9u, false)]
    public void Follow_up_none_logs_success_and_a_refused_one_failure(uint endId, uint endLevel, bool success)
    {
        var (field, _, part) = Setup();
        field.Scheme.AddBuff(10, 1, time: 100, endId: endId, endLevel: endLevel);
        part.Add(10, 1, AdderA, EnBuffAddType.EntitySkill, 0, 1.0);
        field.Step();
        string head = success ? "添加结束Buff成功 endbuff id = " : "添加结束Buff失败 endbuff id = ";
        Assert.Contains(head + endId + " endbuff level " + endLevel + " AddSid/BeAddSid = 1", field.LogTexts);
        Assert.DoesNotContain(part.GetBuffList(), b => b.IsValid());
    }

    /// <summary>
    /// The ten steps pass both the planned expiry at 500 ms and the purge at 600 ms. Neither may
    /// add buff 20, send a report or log an expiry, because the buff was already ended by hand.
    /// Reports and logs are cleared after the removal, so only later entries count.
    /// </summary>
    [Fact]
    public void A_buff_ended_early_grants_no_follow_up_at_its_planned_expiry()
    {
        var (field, _, part) = Setup();
        field.Scheme.AddBuff(10, 1, time: 500, endId: 20, endLevel: 1);
        field.Scheme.AddBuff(20, 1);
        part.Add(10, 1, AdderA, EnBuffAddType.EntitySkill, 0, 1.0);
        part.Remove(10, 1, 0, EnBuffParamFlag.BuffID);
        field.Reports.Clear();
        field.Logs.Clear();

        field.Step(10);

        Assert.False(part.IsExist(20, 1, 0));
        Assert.Empty(field.Reports);
        Assert.DoesNotContain(field.LogTexts, t => t.Contains("endbuff") || t.Contains("定时移除buff"));
    }

    /// <summary>
    /// Restore sets the numbering back, so buff 30 gets number 1, which buff 10 had before. A timer
    /// left over from buff 10 could then end the wrong buff or add buff 20 to the unit under its
    /// new SID 50; the steps run past 500 ms to show that neither happens.
    /// </summary>
    [Fact]
    public void A_restored_part_given_to_another_unit_is_not_reached_by_an_old_timer()
    {
        var (field, holder, part) = Setup();
        field.Scheme.AddBuff(10, 1, time: 500, endId: 20, endLevel: 1);
        field.Scheme.AddBuff(20, 1);
        field.Scheme.AddBuff(30, 1);
        part.Add(10, 1, AdderA, EnBuffAddType.EntitySkill, 0, 1.0);

        // The unit is recycled with its parts and comes back with a new SID.
        part.Restore();
        field.Entities.Entities.Remove(Holder);
        holder.SetSID(50);
        field.Entities.Entities.Add(50, holder);
        // Create ties the emptied part to the unit again under its new SID, before any buff is
        // added.
        part.Create(holder);
        part.Add(30, 1, AdderA, EnBuffAddType.EntitySkill, 0, 1.0);
        field.Reports.Clear();

        field.Step(10);

        Assert.Empty(field.Reports);
        Assert.False(part.IsExist(20, 1, 0));
        Assert.True(part.IsExist(30, 1, 0));
        Assert.Single(part.GetBuffList());
    }

    // end flags, events that end the buff (die, skill use, damage)
    [Theory]
    [InlineData("0;2;4", true, true, true)]
    [InlineData("1;4", true, false, true)]
    [InlineData("3", false, false, false)]
    [InlineData("7", false, false, false)]
    [InlineData("", false, false, false)]
    [InlineData("x;2", false, true, false)]
    public void End_flags_make_their_conditions(string flags, bool die, bool skill, bool damage)
    {
        // Flags 0 and 1 both end the buff on death, 2 on skill use and 4 on damage, while 3 and 7
        // make no condition. A text that is not a number is skipped and not read as 0, since "x;2"
        // does not react to death.
        foreach (var (kind, expected) in new[] { (0, die), (1, skill), (2, damage) })
        {
            // Each event gets a fresh field, as a buff ended by one event could not show whether
            // the next would end it too.
            var (field, _, part) = Setup();
            field.Scheme.AddBuff(10, 1, endFlags: flags);
            part.Add(10, 1, AdderA, EnBuffAddType.EntitySkill, 0, 1.0);
            switch (kind)
            {
                case 0: field.Dispatcher.Execute<EntityDieEventContext>(field, Holder); break;
                case 1: field.Dispatcher.Execute<UseSkillEventContext>(field, Holder); break;
                default: field.Dispatcher.Execute<DamageEventContext>(field, Holder); break;
            }
            Assert.Equal(!expected, part.IsExist(10, 1, 0));
        }
    }

    /// <summary>
    /// The remover depends on the condition: skill use reports the holder's SID, death reports 0.
    /// Once both buffs have ended, no subscription is left in the dispatcher.
    /// </summary>
    [Fact]
    public void End_conditions_report_the_removal_with_their_remover()
    {
        var (field, _, part) = Setup();
        field.Scheme.AddBuff(10, 1, endFlags: "2");
        field.Scheme.AddBuff(11, 1, endFlags: "0");
        part.Add(10, 1, AdderA, EnBuffAddType.EntitySkill, 0, 1.0);
        part.Add(11, 1, AdderA, EnBuffAddType.EntitySkill, 0, 1.0);
        field.Reports.Clear();

        field.Dispatcher.Execute<UseSkillEventContext>(field, Holder);
        field.Dispatcher.Execute<EntityDieEventContext>(field, Holder);

        var removes = field.ReportsOf<RemoveBuffReportContext>().Select(r => (r.BuffID, r.UidRemove)).ToArray();
        Assert.Equal(new[] { (10u, Holder), (11u, 0u) }, removes);
        Assert.Contains("OnExecute 实体 sid = 1 触发主动攻击，移除buff", field.LogTexts);
        Assert.Contains("OnExecute 实体 sid = 1 死亡，移除buff", field.LogTexts);
        Assert.Empty(field.Dispatcher.Live);
    }

    /// <summary>
    /// Two flags can lead to the same condition, as 0 and 1 do, or one flag can be written twice.
    /// Ending the buff must release each subscription made for it; a forgotten one would stay in
    /// Live or write a log line when the events are raised afterwards.
    /// </summary>
    [Theory]
    [InlineData("0;1")]
    [InlineData("1;1;4;4")]
    [InlineData("2;2")]
    public void Duplicate_end_flags_leave_no_subscription_behind(string flags)
    {
        var (field, _, part) = Setup();
        field.Scheme.AddBuff(10, 1, endFlags: flags);
        part.Add(10, 1, AdderA, EnBuffAddType.EntitySkill, 0, 1.0);
        part.Remove(10, 1, 0, EnBuffParamFlag.BuffID);

        Assert.Empty(field.Dispatcher.Live);
        field.Logs.Clear();
        field.Dispatcher.Execute<EntityDieEventContext>(field, Holder);
        field.Dispatcher.Execute<DamageEventContext>(field, Holder);
        Assert.Empty(field.Logs);
    }

    [Fact]
    public void A_wrong_event_type_on_a_death_condition_logs_and_keeps_the_buff()
    {
        var (field, _, part) = Setup();
        field.Scheme.AddBuff(10, 1, endFlags: "0");
        part.Add(10, 1, AdderA, EnBuffAddType.EntitySkill, 0, 1.0);
        // Flag 0 alone makes exactly one subscription. Calling its sink directly bypasses the
        // dispatcher, which makes it possible to hand a Damage context to a listener that expects
        // EntityDie; it logs at level 1 and leaves the buff alone.
        var condition = field.Dispatcher.Live.Single().sink as IEventExecuteSink;
        condition!.OnExecute(EnEventSourceType.ENTITY, Holder, field, new DamageEventContext());
        Assert.True(part.IsExist(10, 1, 0));
        Assert.Contains(field.Logs, l => l.level == 1 && l.text == "OnExecute 实体 sid = 1 执行类型不对，需要类型 EntityDie，实际类型 Damage");
    }

    /// <summary>
    /// With BuffID the level has to match too, so both level 3 instances go and level 1 stays. With
    /// BuffIDAndLv the level is ignored, so asking for 3 removes the level 1 instance. A non-zero
    /// adder narrows the match: the call for AdderB removes nothing yet returns true, so true is no
    /// proof of a removal.
    /// </summary>
    [Fact]
    public void Remove_by_id_keeps_or_drops_the_level_filter()
    {
        var (field, _, part) = Setup();
        for (uint l = 1; l <= 3; l++) field.Scheme.AddBuff(10, l);
        foreach (uint l in new uint[] { 3, 1, 3 }) part.Add(10, l, AdderA, EnBuffAddType.EntitySkill, 0, 1.0);

        Assert.True(part.Remove(10, 3, 0, EnBuffParamFlag.BuffID));
        Assert.Equal(new uint[] { 1 }, part.GetBuffList().Where(b => b.IsValid()).Select(b => b.GetBuffLevel()));
        Assert.True(part.Remove(10, 3, AdderB, EnBuffParamFlag.BuffIDAndLv));
        Assert.True(part.IsExist(10, 1, AdderA));
        Assert.True(part.Remove(10, 3, 0, EnBuffParamFlag.BuffIDAndLv));
        Assert.False(part.IsExist(10, DGlobalGame.INVALID_LEVEL, 0));
        // The last instance first.
        Assert.Equal(new uint[] { 3, 3, 1 }, field.ReportsOf<RemoveBuffReportContext>().Select(r => r.BuffLevel));
    }

    /// <summary>
    /// Only the first removal takes effect. The same instance again, null, and an instance held by
    /// another unit's part each return false with a log text of their own and send no report. The
    /// foreign buff has the same id, level and number as the holder's, so these values alone cannot
    /// tell the two apart.
    /// </summary>
    [Fact]
    public void Removing_an_ended_or_foreign_instance_only_logs()
    {
        var (field, _, part) = Setup();
        field.Scheme.AddBuff(10, 1);
        part.Add(10, 1, AdderA, EnBuffAddType.EntitySkill, 0, 1.0);
        var buff = part.GetBuffList().Single();
        Assert.True(part.Remove(buff, 5));
        Assert.False(part.Remove(buff, 5));
        Assert.False(part.Remove(null, 5));
        var other = UnitField.PartOf(field.Entities.Entities[AdderB]);
        Assert.True(other.Add(10, 1, AdderA, EnBuffAddType.EntitySkill, 0, 1.0));
        Assert.False(part.Remove(other.GetBuffList().Single(), 5));

        Assert.Contains("Remove RemoveUid = 5 BeAffected  = 1 BuffID = 10 BuffLevel = 1 移除Buff成功 BuffIndex = 1", field.LogTexts);
        Assert.Contains("Remove RemoveUid = 5 BeAffected  = 1 BuffID = 10 BuffLevel = 1 移除Buff失败，Buff已经失效 BuffIndex = 1", field.LogTexts);
        Assert.Contains("Remove RemoveUid = 5 BeAffected  = 1 移除Buff失败，Buff为空", field.LogTexts);
        Assert.Contains("Remove RemoveUid = 5 BeAffected  = 1 BuffID = 10 BuffLevel = 1 移除Buff失败，不存在该Buff BuffIndex = 1", field.LogTexts);
        Assert.Single(field.ReportsOf<RemoveBuffReportContext>());
    }

    /// <summary>
    /// CanAdd turns a dead holder down, but Add and Remove still change the list when called
    /// directly. What falls away is the reporting, for both of them and for ReBuildBuffContext.
    /// </summary>
    [Fact]
    public void A_dead_holder_refuses_buffs_and_gets_no_buff_reports()
    {
        var (field, holder, part) = Setup();
        field.Scheme.AddBuff(10, 1);
        part.Add(10, 1, AdderA, EnBuffAddType.EntitySkill, 0, 1.0);
        holder.SetEntityState(EnEntityState.DEAD);
        field.Reports.Clear();

        Assert.False(part.CanAdd(10, 1, AdderA));
        part.ReBuildBuffContext();
        Assert.True(part.Add(10, 1, AdderA, EnBuffAddType.EntitySkill, 0, 1.0));
        part.Remove(10, 1, 0, EnBuffParamFlag.BuffID);

        Assert.Empty(field.Reports);
        Assert.False(part.IsExist(10, 1, 0));
    }

    /// <summary>
    /// Buff 1 carries an immunity effect with parameter 4, and buff 10 has flag 6, which contains
    /// that bit (4 + 2), so the vote refuses it. The log writes the flag straight after the level,
    /// so level 1 and flag 6 read as 16.
    /// </summary>
    [Fact]
    public void A_vetoed_add_is_logged_with_its_flag()
    {
        var (field, _, part) = Setup();
        field.Scheme.AddEffect(501, 8, 4);
        field.Scheme.AddBuff(1, 1, effects: new uint[] { 501 });
        field.Scheme.AddBuff(10, 1, flag: 6);
        part.Add(1, 1, AdderA, EnBuffAddType.EntitySkill, 0, 1.0);

        Assert.False(part.CanAdd(10, 1, AdderA));
        Assert.Contains("CanAdd AddUid = 2 BeAffected  = 1 BuffID = 10 BuffLevel = 16 被免疫，添加Buff被否决", field.LogTexts);
        Assert.Contains("OnVote 实体 sid = 1 免疫该Buff，标志为6", field.LogTexts);
    }

    /// <summary>
    /// Buff 11 has ended but is still listed, as no step has run the purge, and it is passed over.
    /// Buff 12 comes before 10 because the order is from the end of the list.
    /// </summary>
    [Fact]
    public void ReBuildBuffContext_reports_the_valid_buffs_last_first()
    {
        var (field, _, part) = Setup();
        field.Scheme.AddBuff(10, 1);
        field.Scheme.AddBuff(11, 1);
        field.Scheme.AddBuff(12, 1);
        foreach (uint id in new uint[] { 10, 11, 12 }) part.Add(id, 1, AdderA, EnBuffAddType.EntitySkill, 0, 1.0);
        part.Remove(11, 1, 0, EnBuffParamFlag.BuffID);
        field.Reports.Clear();

        part.ReBuildBuffContext();

        Assert.Equal(new uint[] { 12, 10 }, field.ReportsOf<AddBuffReportContext>().Select(r => r.BuffID));
    }
}
