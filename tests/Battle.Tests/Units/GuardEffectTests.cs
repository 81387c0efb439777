/*
 * Covers the effects that guard, hinder or hide a unit: shields, invincibility, root, silence,
 * invisibility, binding, swallowing and the search filter. Most of them act by answering votes
 * that the dispatcher puts to the sinks of one unit, newest sink first, and a sink may change the
 * context, refuse the vote or both. The tests therefore start effects in a chosen order, fire a
 * vote by hand, and read the context, the vote's result, the reports and the logs. Swallowing also
 * takes the unit off the field and needs an answer queued in the fake map before it can come back.
 */
using BattleInterface;
using EntityService;

namespace Battle.Tests.Units;

public class GuardEffectTests
{
    private const uint Holder = 1;
    private const uint Creator = 2;

    /// <summary>
    /// With withMove both units get a move part, without which binding and swallowing cannot shift
    /// them.
    /// </summary>
    private static (UnitField field, FakeEntity holder, FakeEntity creator) Setup(bool withMove = false)
    {
        var field = new UnitField();
        return (field, field.AddUnit(Holder, withMove: withMove), field.AddUnit(Creator, withMove: withMove));
    }

    private static IEffect Started(UnitField field, uint id, uint group, params int[] p)
    {
        field.Scheme.AddEffect(id, group, p);
        var effect = field.EffectManager.Build(id, "", CEffectManager.NoContext)!;
        Assert.True(effect.Start(Holder, Creator, EnBuffAddType.EntitySkill));
        return effect;
    }

    /// <summary>
    /// Puts a hit to the vote of the target's own sinks before any damage is done. They change the
    /// context in place, so the HP of the returned context is what is left of the hit, and passed
    /// tells whether it was let through. What damageId names depends on the type: a skill for
    /// Skill, an effect for Effect.
    /// </summary>
    private static DamagePreEventContext FireDamagePre(UnitField field, IEntity target, int hp, DamageType type, int damageId, out bool passed)
    {
        var ctx = field.EventPool.Pop<DamagePreEventContext>();
        ctx.Taget = target;
        ctx.HP = hp;
        ctx.Type = type;
        ctx.DamageID = damageId;
        passed = field.Dispatcher.FireVote(EnEventSourceType.ENTITY, target.GetSID(), field, ctx);
        return ctx;
    }

    // mask, chance, pct flag, amount, special pct flag, special amount, special holder, damage type, incoming, max hp, draw
    //   -> HP left, absorbed in the log (null: no absorb)
    [Theory]
    [InlineData(1, 100, 1, 30, 0, 0, false, 1, 200, 1000, 50, 140, 60)]
    [InlineData(1, 100, 0, 500, 0, 0, false, 1, 200, 1000, 50, 0, 200)]
    [InlineData(1, 100, 0, -300, 0, 0, false, 1, 200, 400, 50, 400, -200)]
    [InlineData(1, 99, 1, 50, 0, 0, false, 1, 200, 1000, 99, 100, 100)]
    [InlineData(1, 98, 1, 50, 0, 0, false, 1, 200, 1000, 99, 200, null)]
    [InlineData(1, 0, 1, 50, 0, 0, false, 1, 200, 1000, 1, 200, null)]
    [InlineData(2, 100, 1, 50, 0, 0, false, 1, 200, 1000, 50, 200, null)]
    [InlineData(1, 100, 1, 50, 1, 25, true, 1, 200, 1000, 50, 150, 50)]
    [InlineData(1, 100, 1, 50, 0, 40, true, 1, 200, 1000, 50, 160, 40)]
    [InlineData(1, 100, 1, 50, 0, 0, false, 1, 0, 1000, 50, 0, null)]
    public void Shield_absorption(int mask, int chance, int pctFlag, int amount, int specialFlag, int specialAmount, bool special,
        int skillDamageType, int incoming, int maxHp, int draw, int hpLeft, int? absorbed)
    {
        var (field, holder, _) = Setup();
        var skills = new FakeSkillManager();
        // The shield finds the kind of a skill hit in the skill's record and compares it with its
        // mask, so the row with mask 2 and kind 1 absorbs nothing.
        skills.Props[77] = new SkillProp { DamageType = skillDamageType };
        field.SkillManager = skills;
        holder[ENTITYPROP.prop_max_hp] = maxHp;
        if (special) holder[ENTITYPROP.prop_special_class] = 1;
        // A holder with the special class uses the second flag and amount: 25 percent of 200
        // absorbs 50, and a flat 40 absorbs 40. The other rows use the first pair, where 30
        // percent of 200 absorbs 60.
        Started(field, 500, 7, mask, chance, pctFlag, amount, specialFlag, specialAmount, 0, 0);
        // The shield works when the draw is not above its chance: a draw of 99 passes with chance
        // 99 and fails with 98, and even a draw of 1 fails with chance 0.
        field.Random.Next.Enqueue(draw);

        var ctx = FireDamagePre(field, holder, incoming, DamageType.Skill, 77, out bool passed);

        Assert.True(passed);
        // A flat amount cannot take more than the hit: 500 against 200 leaves 0 and logs 200. A
        // negative amount raises the hit, but only up to the holder's max HP: 200 + 300 stops at
        // 400, logged as -200.
        Assert.Equal(hpLeft, ctx.HP);
        int sucks = field.Dispatcher.Fired.Count(f => f.type == BattleEventType.SuckDamage && f.sid == Holder);
        if (absorbed == null)
        {
            Assert.Equal(0, sucks);
            Assert.DoesNotContain(field.LogTexts, t => t.Contains("吸收伤害值"));
        }
        else
        {
            Assert.Equal(1, sucks);
            Assert.Contains("OnVote 实体 sid = 1 吸收伤害值 " + absorbed, field.LogTexts);
        }
        // The draw comes after the checks for an empty hit and for the mask. Drawing earlier would
        // use up random numbers on hits the shield ignores and shift the later draws of a battle.
        Assert.Equal(incoming > 0 && mask == 1 ? 1 : 0, field.Random.Draws.Count(d => (d.min, d.max) == (1, 100)));
    }

    [Theory]
    [InlineData("4", 4, true)]
    [InlineData("4", 2, false)]
    [InlineData("x", 4, false)]
    public void Shield_against_effect_damage_reads_the_damaging_effects_first_parameter(string firstParam, int mask, bool absorbs)
    {
        var (field, holder, _) = Setup();
        // For effect damage the kind is the first parameter of the effect that deals it, stored as
        // text. "4" matches mask 4 and halves the hit to 50, it does not match mask 2, and "x" is
        // no number and matches nothing.
        field.Scheme.AddEffectText(900, 2, firstParam);
        Started(field, 500, 7, mask, 100, 1, 50, 0, 0, 0, 0);
        var ctx = FireDamagePre(field, holder, 100, DamageType.Effect, 900, out _);
        Assert.Equal(absorbs ? 50 : 100, ctx.HP);
    }

    [Fact]
    public void Shield_adds_its_buff_and_shields_chain_newest_first()
    {
        var (field, holder, _) = Setup();
        field.Scheme.AddBuff(40, 1);
        // The last two parameters, 40 and 1, name the buff that comes with the shield. It counts
        // as added by the shield's creator.
        Started(field, 500, 7, 1, 100, 1, 50, 0, 0, 40, 1);
        // Started second, so this flat shield is asked first: 200 - 30 = 170, and half of that is
        // 85. In the other order 200 would become 100 and then 70.
        field.Scheme.AddEffect(501, 7, 1, 100, 0, 30, 0, 0, 0, 0);
        field.EffectManager.Build(501, "", CEffectManager.NoContext)!.Start(Holder, Creator, EnBuffAddType.EntitySkill);
        var skills = new FakeSkillManager();
        skills.Props[77] = new SkillProp { DamageType = 1 };
        field.SkillManager = skills;

        var ctx = FireDamagePre(field, holder, 200, DamageType.Skill, 77, out _);

        // Flat 30 first, then half of the rest.
        Assert.Equal(85, ctx.HP);
        Assert.True(UnitField.PartOf(holder).IsExist(40, 1, Creator));
    }

    [Fact]
    public void Invincibility_refuses_damage_and_harmful_buffs_only()
    {
        var (field, holder, _) = Setup();
        var effect = Started(field, 500, 11);
        var ctx = FireDamagePre(field, holder, 100, DamageType.Skill, 1, out bool passed);
        Assert.False(passed);
        // The refused context is also marked as immune, so whoever fired the vote can tell
        // immunity from a plain refusal.
        Assert.True(ctx.IsImmunity);
        // Flag 0x2 is let through and 0x4 refused, so buffs are judged by their flag and not
        // refused as a whole.
        Assert.True(field.Dispatcher.Vote<AddBuffEventContext>(field, Holder, c => c.BuffFlag = 0x2));
        Assert.False(field.Dispatcher.Vote<AddBuffEventContext>(field, Holder, c => c.BuffFlag = 0x4));
        Assert.Contains("OnVote 实体 sid = 1 处于无敌状态，免疫减益类Buff，标志为4", field.LogTexts);
        Assert.Contains("OnVote 实体 sid = 1 处于无敌状态，免疫伤害", field.LogTexts);

        effect.End();
        Assert.Empty(field.Dispatcher.Live);
    }

    [Fact]
    public void Root_and_silence_veto_their_votes_until_they_end()
    {
        var (field, _, _) = Setup();
        var root = Started(field, 500, 9);
        var silence = Started(field, 501, 10);
        Assert.False(field.Dispatcher.Vote<MoveEventContext>(field, Holder));
        Assert.False(field.Dispatcher.Vote<UseSkillEventContext>(field, Holder));
        // The same vote for the other unit passes: the veto hangs on the holder's id, not on the
        // kind of event.
        Assert.True(field.Dispatcher.Vote<MoveEventContext>(field, Creator));
        Assert.Contains("OnVote 实体 sid = 1 被定身，无法移动", field.LogTexts);
        Assert.Contains("OnVote 实体 sid = 1 被封魔，无法使用技能", field.LogTexts);
        root.End();
        silence.End();
        Assert.True(field.Dispatcher.Vote<MoveEventContext>(field, Holder));
        Assert.True(field.Dispatcher.Vote<UseSkillEventContext>(field, Holder));
    }

    [Fact]
    public void Overlapping_invisibility_ends_with_the_first()
    {
        var (field, holder, _) = Setup();
        var first = Started(field, 500, 19);
        var second = Started(field, 501, 19);
        // The unit is already invisible, so the second effect sends no report of its own.
        Assert.Single(field.ReportsOf<EntityVisibilityReportContext>());
        first.End();
        // Visibility is a plain state, not a count of running effects: the first end makes the
        // unit visible while the second effect still runs. The second end then changes nothing and
        // reports nothing, which leaves one 0 and one 1 in all.
        Assert.Equal(1, holder[ENTITYPROP.prop_visibility]);
        second.End();
        Assert.Equal(new uint[] { 0, 1 }, field.ReportsOf<EntityVisibilityReportContext>().Select(r => r.Visiblity));
    }

    [Fact]
    public void Defense_type_raise_comes_before_the_shields()
    {
        var (field, holder, creator) = Setup();
        holder[ENTITYPROP.prop_defenseType] = 4;
        // The creator's raise (the creator holds it) and the holder's shield.
        field.Scheme.AddEffect(600, 17, 6, 50);
        field.EffectManager.Build(600, "", CEffectManager.NoContext)!.Start(Creator, Holder, EnBuffAddType.EntitySkill);
        Started(field, 500, 7, 1, 100, 1, 50);
        // The hit itself: its first parameter 3 shares a bit with the shield's mask 1, so the
        // shield takes part.
        Started(field, 501, 2, 3, 0, 0, 1, 100);

        // A hit of 100 is raised to 150 for defense type 4, then the shield takes half of that.
        Assert.Equal(75, field.Entities.Damages.Single().hp);
        // This line proves the order, the 75 HP above does not. A shield asked first would absorb
        // 50 of 100, and the raise would turn the other 50 into 75 as well.
        Assert.Contains("OnVote 实体 sid = 1 吸收伤害值 75", field.LogTexts);
        _ = creator;
    }

    [Fact]
    public void Binding_follows_the_anchor_and_vetoes_own_moves()
    {
        var (field, holder, creator) = Setup(withMove: true);
        field.Map = new FakeMap();
        holder.MapUnit = new FakeMapUnit(field.Map, new Vector2(1000, 500));
        creator.MapUnit = new FakeMapUnit(field.Map, new Vector2(300, 500));
        // The holder is kept at the edge of the anchor's collision radius, on the side it comes
        // from: 300 + 50 = 350.
        creator[ENTITYPROP.prop_collisionRadius] = 50;

        var bind = Started(field, 500, 13);
        Assert.Equal(new Vector2(350, 500), holder.MapUnit.GetPosition());
        var instant = Assert.Single(field.ReportsOf<EntityInstantMoveReportContext>());
        Assert.Equal((Holder, 350, 500), (instant.Sid, instant.X, instant.Y));
        Assert.Contains(field.Dispatcher.Fired, f => f.type == BattleEventType.EntityPosChange && f.sid == Holder);

        creator.MapUnit.SetPosition(new Vector2(2000, 500));
        // The follow-up hangs on the anchor's position event, and setting the position on the fake
        // map unit does not fire it. The holder at 350 is now left of the anchor, so it lands at
        // 2000 - 50 = 1950.
        field.Dispatcher.Execute<EntityPosChangeEventContext>(field, Creator, c => c.Sid = Creator);
        Assert.Equal(new Vector2(1950, 500), holder.MapUnit.GetPosition());
        Assert.False(field.Dispatcher.Vote<MoveEventContext>(field, Holder));

        bind.End();
        Assert.Empty(field.Dispatcher.Live);
        Assert.True(field.Dispatcher.Vote<MoveEventContext>(field, Holder));
        // Ending the binding gives back the right to move, not the old place.
        Assert.Equal(new Vector2(1950, 500), holder.MapUnit.GetPosition());
    }

    [Fact]
    public void Binding_to_an_anchor_without_a_move_part_still_vetoes_moves()
    {
        var field = new UnitField();
        var holder = field.AddUnit(Holder, withMove: true);
        // This anchor has no move part. The holder is then not pulled to it and stays at 1000, but
        // its own moves are refused all the same.
        var tower = field.AddUnit(Creator);
        field.Map = new FakeMap();
        holder.MapUnit = new FakeMapUnit(field.Map, new Vector2(1000, 500));
        tower.MapUnit = new FakeMapUnit(field.Map, new Vector2(300, 500));

        Started(field, 500, 13);

        Assert.Equal(new Vector2(1000, 500), holder.MapUnit.GetPosition());
        Assert.False(field.Dispatcher.Vote<MoveEventContext>(field, Holder));
    }

    /// <summary>
    /// The holder's id 3001 and its 640 HP differ from the defaults, so the create report after
    /// spitting out can be checked against the very unit that was swallowed.
    /// </summary>
    private static (UnitField field, FakeEntity holder, FakeEntity creator) SwallowSetup()
    {
        var (field, holder, creator) = Setup(withMove: true);
        field.Map = new FakeMap();
        holder.MapUnit = new FakeMapUnit(field.Map, new Vector2(1000, 500));
        creator.MapUnit = new FakeMapUnit(field.Map, new Vector2(900, 500));
        holder[ENTITYPROP.prop_collisionRadius] = 40;
        holder[ENTITYPROP.prop_id] = 3001;
        holder[ENTITYPROP.prop_hp] = 640;
        return (field, holder, creator);
    }

    [Fact]
    public void Swallow_and_spit_out_report_sequence()
    {
        var (field, holder, _) = SwallowSetup();
        // Parameter 0 turns off spitting out on the swallower's skill use; its death still
        // triggers it.
        field.Scheme.AddEffect(500, 12, 0);
        field.Scheme.AddBuff(60, 1, effects: new uint[] { 500 });
        field.Scheme.AddBuff(61, 1);
        var part = UnitField.PartOf(holder);
        // A second buff that is on the unit before it is swallowed shows later that the return
        // reports the unit's buffs again, not just the swallowing one.
        part.Add(61, 1, Creator, EnBuffAddType.EntitySkill, 0, 1.0);
        field.Reports.Clear();

        Assert.True(part.Add(60, 1, Creator, EnBuffAddType.EntitySkill, 0, 1.0));

        Assert.Equal(EnEntityState.DEAD, holder.GetEntityState());
        // The buff is reported before the removal, so the add report still refers to a unit the
        // receiver knows.
        Assert.Equal(new[] { typeof(AddBuffReportContext), typeof(EntityRemoveReportContext) }, field.Reports.Select(r => r.GetType()));
        Assert.Equal(Holder, ((EntityRemoveReportContext)field.Reports[1]).Sid);
        Assert.Contains(field.Dispatcher.Fired, f => f.type == BattleEventType.EntityFakeDie && f.sid == Holder);
        Assert.Contains("被吞实体 sid = 1 血量 hp = 640", field.LogTexts);
        // With p0 = 0 the swallower's skill use does not spit out.
        Assert.True(field.Dispatcher.Vote<UseSkillEventContext>(field, Creator));
        Assert.Equal(EnEntityState.DEAD, holder.GetEntityState());
        field.Reports.Clear();

        field.Map!.SuitableAnswers.Enqueue(new Vector2(1150, 550));
        field.Dispatcher.Execute<EntityDieEventContext>(field, Creator, c => c.Sid = Creator);

        Assert.Equal(EnEntityState.ALIVE, holder.GetEntityState());
        // The search starts from where the unit was swallowed, not from the swallower at 900.
        Assert.Equal((new Vector2(1000, 500), 140, 40, 1), field.Map.Searches.Single());
        Assert.Equal(new Vector2(1150, 550), holder.MapUnit!.GetPosition());
        // The removal took the unit away from whoever follows the reports, so it is described
        // anew: creation first, then properties, then buffs. The later reports name a unit that
        // only the first one introduces.
        Assert.Equal(new[] { typeof(EntityCreateReportContext), typeof(PropertyReportContext), typeof(AddBuffReportContext), typeof(AddBuffReportContext) },
            field.Reports.Select(r => r.GetType()));
        var create = (EntityCreateReportContext)field.Reports[0];
        Assert.Equal((1u, 3001u, Holder, new Vector2(1150, 550), 1u, 7u, 3u, 0u, 640),
            (create.EntityType, create.EntityID, create.Sid, create.Position, create.CampID, create.MasterID, create.FieldNo, create.CardID, create.Hp));
        var props = (PropertyReportContext)field.Reports[1];
        Assert.Equal(new byte[] { 0, 1, 2, 3 }, props.ToArray());
        Assert.Equal(new[] { 640, 1000, 100, 100 }, new byte[] { 0, 1, 2, 3 }.Select(props.GetProperty));
        // The buffs come as 60, 61 although 61 was added first.
        Assert.Equal(new uint[] { 60, 61 }, field.ReportsOf<AddBuffReportContext>().Select(r => r.BuffID));
        int fakeBorn = field.Dispatcher.Fired.FindIndex(f => f.type == BattleEventType.EntityFakeBorn && f.sid == Holder);
        Assert.True(fakeBorn >= 0);
        Assert.Contains("吐出实体 sid = 1 血量 hp = 640", field.LogTexts);
    }

    [Fact]
    public void Swallow_without_a_free_place_stays_swallowed_and_the_end_spits_out()
    {
        var (field, holder, _) = SwallowSetup();
        // Parameter 1 makes the swallower's skill use a trigger. Each attempt below takes one
        // queued answer from the map, so a new place has to be queued for each one that should
        // find any.
        var swallow = Started(field, 500, 12, 1);
        Assert.Equal(EnEntityState.DEAD, holder.GetEntityState());

        // No place found: the skill-use trigger leaves the unit inside.
        Assert.True(field.Dispatcher.Vote<UseSkillEventContext>(field, Creator));
        Assert.Equal(EnEntityState.DEAD, holder.GetEntityState());
        Assert.Contains("主动攻击吐出", field.LogTexts);
        Assert.Empty(field.ReportsOf<EntityCreateReportContext>());

        // A refused move also keeps it inside, after the fake birth.
        field.Map!.SuitableAnswers.Enqueue(new Vector2(1100, 500));
        ((FakeMovePart)holder.GetPart(4)!).Refuse = true;
        field.Dispatcher.Vote<UseSkillEventContext>(field, Creator);
        Assert.Equal(EnEntityState.DEAD, holder.GetEntityState());
        // Just one fake birth so far, from the refused move. The attempt without a place ended
        // before that step.
        Assert.Single(field.Dispatcher.Fired, f => f.type == BattleEventType.EntityFakeBorn);

        ((FakeMovePart)holder.GetPart(4)!).Refuse = false;
        field.Map.SuitableAnswers.Enqueue(new Vector2(1100, 500));
        // The end is a third trigger. It brings the unit back and drops the subscriptions, so the
        // swallowed unit is not lost with the effect.
        swallow.End();
        Assert.Equal(EnEntityState.ALIVE, holder.GetEntityState());
        Assert.Single(field.ReportsOf<EntityCreateReportContext>());
        Assert.Empty(field.Dispatcher.Live);
    }

    [Fact]
    public void Swallowers_skill_use_spits_out_even_when_a_later_sink_vetoes_it()
    {
        var (field, holder, creator) = SwallowSetup();
        // The swallower is silenced before it swallows; the newer swallow sink is asked first.
        field.Scheme.AddEffect(600, 10);
        // The swallower is both holder and creator here, since it is its own skill use that has to
        // be refused. The order of the two starts matters: sinks are asked newest first.
        field.EffectManager.Build(600, "", CEffectManager.NoContext)!.Start(Creator, Creator, EnBuffAddType.EntitySkill);
        Started(field, 500, 12, 1);
        field.Map!.SuitableAnswers.Enqueue(new Vector2(1100, 500));

        // Spitting out happens while the vote is still running, so the veto that follows makes the
        // result false but does not undo it.
        Assert.False(field.Dispatcher.Vote<UseSkillEventContext>(field, Creator));

        Assert.Equal(EnEntityState.ALIVE, holder.GetEntityState());
        Assert.Contains("主动攻击吐出", field.LogTexts);
        _ = creator;
    }

    [Fact]
    public void Swallowing_a_building_does_nothing()
    {
        var field = new UnitField();
        // Class 2 is the building. Starting still succeeds, but no state changes and no report
        // goes out, and the end must not spit out a unit that was never inside.
        var building = field.AddUnit(Holder, cls: 2);
        field.AddUnit(Creator);
        field.Map = new FakeMap();
        var swallow = Started(field, 500, 12, 1);
        Assert.Equal(EnEntityState.ALIVE, building.GetEntityState());
        Assert.Empty(field.Reports);
        swallow.End();
        Assert.Equal(EnEntityState.ALIVE, building.GetEntityState());
        Assert.Empty(field.Reports);
        Assert.Empty(field.Dispatcher.Live);
    }

    [Fact]
    public void Filter_search_sets_and_clears_the_filter_type()
    {
        var (field, holder, _) = Setup();
        var effect = Started(field, 500, 20);
        Assert.True(holder.IsFilter());
        effect.End();
        Assert.False(holder.IsFilter());
        // The whole log is compared, so each of the two lines must come once and nothing else may
        // be logged.
        Assert.Equal(new[] { "实体 sid = 1 添加过滤搜索效果", "实体 sid = 1 移除过滤搜索效果" }, field.LogTexts);
    }
}
