/*
 * Checks what single battle effects do to a unit when they start, tick and end, together with the
 * manager that builds them. Each test makes its own field through Setup, registers an effect row,
 * then builds and starts the effect, mostly through Started, and reads the holder's properties,
 * the recorded heals and damages, the fired events and the log texts. Timed effects advance
 * through field.Step, where one step stands for 100 ms. The expected numbers rest on the test
 * unit's starting values: speed 100, attack 100, and hp and maximum hp 1000.
 */
using BattleInterface;
using EntityService;
using FixedPoint;

namespace Battle.Tests.Units;

public class AttributeEffectTests
{
    private const uint Holder = 1;
    private const uint Creator = 2;

    /// <summary>
    /// The holder comes first and the creator second; both are units of the same fresh field.
    /// </summary>
    private static (UnitField field, FakeEntity holder, FakeEntity creator) Setup()
    {
        var field = new UnitField();
        return (field, field.AddUnit(Holder), field.AddUnit(Creator));
    }

    /// <summary>
    /// The row is registered before building, because Build answers null for an id the scheme does
    /// not know. Start has already run when this returns, so a change or a first tick made at the
    /// start is visible to the caller.
    /// </summary>
    private static IEffect Started(UnitField field, uint id, uint group, params int[] p)
    {
        field.Scheme.AddEffect(id, group, p);
        var effect = field.EffectManager.Build(id, "", CEffectManager.NoContext)!;
        Assert.NotNull(effect);
        Assert.True(effect.Start(Holder, Creator, EnBuffAddType.EntitySkill));
        return effect;
    }

    /// <summary>
    /// Each row is an effect group with its parameters: 3 changes move speed, 4 attack speed, 5
    /// attack and 6 maximum hp. Reductions beyond one hundred, such as -150, can meet a clamp,
    /// where undoing the parameter instead of the change really applied would leave a wrong value.
    /// </summary>
    public static TheoryData<uint, int[]> UndoneGroups => new()
    {
        { 3u, new[] { 50 } },
        { 3u, new[] { -150 } },
        { 4u, new[] { 35 } },
        { 4u, new[] { -250 } },
        { 5u, new[] { 1, 30, 1, 45 } },
        { 5u, new[] { 0, -70, 0, 12 } },
        { 5u, new[] { 1, -20, 1, -5 } },
        { 6u, new[] { 0, 500 } },
        { 6u, new[] { 1, 33 } },
        { 6u, new[] { 0, -300 } },
    };

    [Theory]
    [MemberData(nameof(UndoneGroups))]
    public void Apply_then_end_leaves_the_properties_exactly_as_before(uint group, int[] p)
    {
        var (field, holder, _) = Setup();
        // Values away from the defaults make an end that merely resets to the default fail. Hp 700
        // also fits under the lowest maximum of the group 6 rows, 1000 - 300 = 700, so no excess
        // is taken as damage.
        holder[ENTITYPROP.prop_speed] = 90;
        holder[ENTITYPROP.prop_hp] = 700;
        // Neither 7/3 nor 11/7 comes out even in fixed point, so an undo that loses a rounding
        // step would be noticed.
        holder.AttackSpeed = Fixed.FromFraction(7, 3);
        holder.AttackSpeedBase = Fixed.FromFraction(11, 7);
        int[] before = holder.Snapshot();
        Fixed attackSpeedBefore = holder.AttackSpeed;

        var effect = Started(field, 500, group, p);
        Assert.True(effect.End());
        // A second End must answer true as well, without undoing the change twice.
        Assert.True(effect.End());

        Assert.Equal(before, holder.Snapshot());
        Assert.Equal(attackSpeedBefore, holder.AttackSpeed);
        Assert.Empty(field.Entities.Damages);
    }

    /// <summary>
    /// Of the requested -150 only -100 fits above zero, so the effect keeps -100 and gives back
    /// just that; returning 150 would leave the unit faster than before. Start and end each fire
    /// one SpeedModify event.
    /// </summary>
    [Fact]
    public void Move_speed_is_clamped_at_zero_and_restored()
    {
        var (field, holder, _) = Setup();
        var slow = Started(field, 500, 3, -150);
        Assert.Equal(0, holder[ENTITYPROP.prop_speed]);
        Assert.Contains("ModifyMoveSpeed 实体 sid = 1 增加移速 -100 当前移速 speed = 0", field.LogTexts);
        Assert.Equal(1, field.Dispatcher.Fired.Count(f => f.type == BattleEventType.SpeedModify && f.sid == Holder));
        slow.End();
        Assert.Equal(100, holder[ENTITYPROP.prop_speed]);
        Assert.Contains("ResetMoveSpeed 实体 sid = 1 还原移速 -100 当前移速 speed = 100", field.LogTexts);
        Assert.Equal(2, field.Dispatcher.Fired.Count(f => f.type == BattleEventType.SpeedModify));
    }

    /// <summary>
    /// Both changes add up to 100 + 50 - 80 = 70. Each end takes back only its own share: 20 is
    /// left without the fast one, 150 without the slow one, and 100 after both. An effect that put
    /// back a remembered speed would fail here.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_speed_effects_end_in_either_order(bool fastFirst)
    {
        var (field, holder, _) = Setup();
        var fast = Started(field, 500, 3, 50);
        field.Scheme.AddEffect(501, 3, -80);
        var slow = field.EffectManager.Build(501, "", CEffectManager.NoContext)!;
        slow.Start(Holder, Creator, EnBuffAddType.EntitySkill);
        Assert.Equal(70, holder[ENTITYPROP.prop_speed]);
        (fastFirst ? fast : slow).End();
        Assert.Equal(fastFirst ? 20 : 150, holder[ENTITYPROP.prop_speed]);
        (fastFirst ? slow : fast).End();
        Assert.Equal(100, holder[ENTITYPROP.prop_speed]);
    }

    /// <summary>
    /// Base 3 with parameter 50 gives 3 * 50 / 100 = 1.5, added to the current 2 for 3.5. Base and
    /// current speed differ, so a percentage taken of the current speed would show up as 3.
    /// </summary>
    [Fact]
    public void Attack_speed_change_is_a_fixed_percentage_of_the_base()
    {
        var (field, holder, _) = Setup();
        holder.AttackSpeedBase = new Fixed(3);
        holder.AttackSpeed = new Fixed(2);
        var effect = Started(field, 500, 4, 50);
        Assert.Equal(new Fixed(3) * new Fixed(50) / new Fixed(100) + new Fixed(2), holder.AttackSpeed);
        effect.End();
        Assert.Equal(new Fixed(2), holder.AttackSpeed);
    }

    /// <summary>
    /// A negative percentage counts as 0, so attack stays at 100 and both amounts in the log are 0.
    /// </summary>
    [Fact]
    public void Attack_with_a_negative_percentage_is_clamped_to_no_change()
    {
        var (field, holder, _) = Setup();
        Started(field, 500, 5, 1, -20, 0, 0);
        Assert.Equal(100, holder[ENTITYPROP.prop_attack]);
        Assert.Contains("PromoteDamage 实体 sid = 1 增加生物类型攻击力： 0 增加皇家塔攻击力： 0", field.LogTexts);
    }

    /// <summary>
    /// Raising the maximum by 500 leaves current hp at 800. Hp is then filled to 1500, so that the
    /// end, which puts the maximum back to 1000, finds 500 too much and records it as damage with
    /// the holder as both source and target.
    /// </summary>
    [Fact]
    public void Maximum_hp_end_takes_the_excess_as_damage_to_the_holder_itself()
    {
        var (field, holder, _) = Setup();
        holder[ENTITYPROP.prop_hp] = 800;
        var effect = Started(field, 500, 6, 0, 500);
        Assert.Equal((1500, 800), (holder[ENTITYPROP.prop_max_hp], holder[ENTITYPROP.prop_hp]));
        holder[ENTITYPROP.prop_hp] = 1500;

        effect.End();

        Assert.Equal((1000, 1000), (holder[ENTITYPROP.prop_max_hp], holder[ENTITYPROP.prop_hp]));
        Assert.Equal((Holder, Holder, 500, DamageType.Effect, -1), Assert.Single(field.Entities.Damages));
    }

    [Fact]
    public void Heal_over_time_heals_at_start_and_while_heals_are_left()
    {
        var (field, holder, _) = Setup();
        holder[ENTITYPROP.prop_hp] = 100;
        // every 1000 ms, 3 heals, flat 10 plus 2000/10000 of the creator's attack 100
        Started(field, 500, 1, 1000, 3, 0, 10, 2000);
        // The first heal comes with the start, before any step; the other two follow at 1000 and
        // 2000 ms.
        Assert.Single(field.Entities.Cures);
        field.Step(10);
        Assert.Equal(2, field.Entities.Cures.Count);
        field.Step(10);
        Assert.Equal(3, field.Entities.Cures.Count);
        // Three more intervals bring no heal, as the count is used up. The total is 100 + 3 * 30 =
        // 190.
        field.Step(30);
        Assert.Equal(3, field.Entities.Cures.Count);
        Assert.All(field.Entities.Cures, c => Assert.Equal((Creator, Holder, 30, 500), c));
        Assert.Equal(190, holder[ENTITYPROP.prop_hp]);
    }

    /// <summary>
    /// Mode 1 heals a share of maximum hp: 15 percent of 1000 is 150, so 100 becomes 250. With a
    /// count of 0 not even the start heals.
    /// </summary>
    [Fact]
    public void Heal_over_time_by_percentage_and_without_heals()
    {
        var (field, holder, _) = Setup();
        holder[ENTITYPROP.prop_hp] = 100;
        Started(field, 500, 1, 0, 1, 1, 15, 0);
        Assert.Equal(250, holder[ENTITYPROP.prop_hp]);

        var (field2, _, _) = Setup();
        Started(field2, 500, 1, 1000, 0, 0, 10, 0);
        field2.Step(30);
        Assert.Empty(field2.Entities.Cures);
    }

    /// <summary>
    /// One hit lands at the start and one after 500 ms; the remaining steps add none, since the
    /// count has reached 0.
    /// </summary>
    [Fact]
    public void Damage_over_time_hits_by_the_target_kind_and_counts_down()
    {
        var (field, holder, _) = Setup();
        // interval 500, 2 hits, 40 flat + 50% of attack 100 against ordinary, 7 flat + 50% of 50 against special
        var effect = Started(field, 500, 2, 0, 0, 500, 2, 40, 7, 50);
        field.Step(5);
        field.Step(5);
        effect.End();
        Assert.Equal(new[] { 90, 90 }, field.Entities.Damages.Select(d => d.hp));
        Assert.Contains("剩余伤害次数： n = 1", field.LogTexts);
        Assert.Contains("剩余伤害次数： n = 0", field.LogTexts);

        var (special, target, _) = Setup();
        // A special target takes the sixth parameter, 300, in place of the fifth, 40. With the
        // second parameter at 1 the value is a share and not a flat amount, and 300 comes out as
        // 30.
        target[ENTITYPROP.prop_special_class] = 1;
        Started(special, 500, 2, 0, 1, 0, 1, 40, 300, 0);
        Assert.Equal(30, special.Entities.Damages.Single().hp);
        _ = holder;
    }

    /// <summary>
    /// On the scale where 300 gives 30, a parameter of 5 gives 0.5, too little for a hit, so no
    /// DamagePre event is fired. The attempt still costs one of the count: after the start and one
    /// interval, 3 has become 1.
    /// </summary>
    [Fact]
    public void Damage_over_time_below_one_fires_nothing_and_invincibility_drops_it()
    {
        var (field, _, _) = Setup();
        Started(field, 500, 2, 0, 1, 1000, 3, 5);
        field.Step(10);
        Assert.Empty(field.Entities.Damages);
        Assert.DoesNotContain(field.Dispatcher.Fired, f => f.type == BattleEventType.DamagePre);
        Assert.Contains("剩余伤害次数： n = 1", field.LogTexts);

        var (guarded, target, _) = Setup();
        // Invincibility has to be in place first, because the damage effect strikes as soon as it
        // starts. Both hits are dropped, yet the count runs down to 0.
        Started(guarded, 600, 11);
        Started(guarded, 500, 2, 0, 0, 1000, 2, 100);
        guarded.Step(10);
        Assert.Empty(guarded.Entities.Damages);
        Assert.Equal(1000, target[ENTITYPROP.prop_hp]);
        Assert.Contains("剩余伤害次数： n = 0", guarded.LogTexts);
    }

    /// <summary>
    /// Groups 0, 24 and 30 and the unknown id 77 give null without a log line, while groups 1 to 23
    /// each give an effect. Unusable parameter texts do not stop a build: SoftParse accepts blanks
    /// around a number and a sign, and turns empty, null, non-integer or overflowing text into 0.
    /// </summary>
    [Fact]
    public void Factory_builds_by_group_and_parses_parameters_softly()
    {
        var (field, _, _) = Setup();
        field.Scheme.AddEffect(1, 0);
        field.Scheme.AddEffect(2, 30);
        field.Scheme.AddEffect(3, 24);
        field.Scheme.AddEffectText(4, 3, "50", "", " -7 ", "x", "+3", "99999999999");
        Assert.Null(field.EffectManager.Build(1, "", CEffectManager.NoContext));
        Assert.Null(field.EffectManager.Build(2, "", CEffectManager.NoContext));
        Assert.Null(field.EffectManager.Build(3, "", CEffectManager.NoContext));
        Assert.Null(field.EffectManager.Build(77, "", CEffectManager.NoContext));
        Assert.Empty(field.Logs);
        Assert.IsType<CEffectModifyMoveSpeed>(field.EffectManager.Build(4, "", CEffectManager.NoContext));

        Assert.Equal(new[] { 50, 0, -7, 0, 3, 0, 0, 0 },
            new[] { "50", "", " -7 ", "x", "+3", "99999999999", null, "1.5" }.Select(CEffectManager.SoftParse));

        for (uint g = 1; g < 24; g++)
        {
            field.Scheme.AddEffect(100 + g, g);
            var effect = field.EffectManager.Build(100 + g, "", CEffectManager.NoContext);
            Assert.NotNull(effect);
            Assert.IsAssignableFrom<CEffect>(effect);
        }
    }

    /// <summary>
    /// Create wants exactly eight parameters. A null list is refused like a short one and is logged
    /// with a length of 0.
    /// </summary>
    [Fact]
    public void Create_refuses_a_parameter_list_of_the_wrong_length()
    {
        var (field, _, _) = Setup();
        var effect = new CEffectInvisible(field);
        Assert.False(effect.Create(1, new List<int> { 1, 2, 3 }));
        Assert.False(effect.Create(1, null));
        Assert.Equal(new[] { "Create 参数个数不对，需要个数 8,实际个数 3", "Create 参数个数不对，需要个数 8,实际个数 0" },
            field.Logs.Where(l => l.level == 2).Select(l => l.text));
    }

    /// <summary>
    /// 905 wins over 901 because it was added first, whatever the size of the ids; 0 means that no
    /// row has the group.
    /// </summary>
    [Fact]
    public void Group_search_answers_the_first_id_in_table_order()
    {
        var (field, _, _) = Setup();
        field.Scheme.AddEffect(905, 9);
        field.Scheme.AddEffect(901, 9);
        field.Scheme.AddEffect(300, 3);
        Assert.Equal(905u, field.EffectManager.FindByEffectGroupID(9));
        Assert.Equal(300u, field.EffectManager.FindByEffectGroupID(3));
        Assert.Equal(0u, field.EffectManager.FindByEffectGroupID(4));
        // The index is built once.
        field.Scheme.AddEffect(400, 4);
        Assert.Equal(0u, field.EffectManager.FindByEffectGroupID(4));
    }

    /// <summary>
    /// Neither SID 0 nor SID 77 is a unit on the field. A refused start does not use up the effect,
    /// so the third call succeeds, and only after that is another start refused.
    /// </summary>
    [Fact]
    public void Start_refuses_an_absent_holder_and_a_second_start()
    {
        var (field, _, _) = Setup();
        field.Scheme.AddEffect(500, 19);
        var effect = field.EffectManager.Build(500, "", CEffectManager.NoContext)!;
        Assert.False(effect.Start(0, Creator, EnBuffAddType.EntitySkill));
        Assert.False(effect.Start(77, Creator, EnBuffAddType.EntitySkill));
        Assert.True(effect.Start(Holder, Creator, EnBuffAddType.EntitySkill));
        Assert.False(effect.Start(Holder, Creator, EnBuffAddType.EntitySkill));
    }
}
