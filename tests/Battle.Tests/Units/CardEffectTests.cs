/*
 * Runs the effects that hand out cards or copy a unit, each alone on a fake field with two units.
 * A test stores an effect record with positional parameters, builds and starts it on the holder,
 * then fires battle events by hand or steps the frames. What the effect did is read back from the
 * field's reports, logs and created entities, and from the dispatcher's live subscriptions.
 * Nothing is shared between tests: each builds its own field, and the record must be stored before
 * the effect is built from its id.
 */
using BattleInterface;
using EntityService;

namespace Battle.Tests.Units;

public class CardEffectTests
{
    private const uint Holder = 1;
    private const uint Creator = 2;

    /// <summary>
    /// The creator gets camp 2 and master 8, unlike the holder's camp 1 and master 7, so an
    /// assertion can tell whose side a card or copy was credited to.
    /// </summary>
    private static (UnitField field, FakeEntity holder, FakeEntity creator) Setup()
    {
        var field = new UnitField();
        var holder = field.AddUnit(Holder);
        var creator = field.AddUnit(Creator);
        creator.Context.CampID = 2;
        creator.Context.MasterID = 8;
        return (field, holder, creator);
    }

    /// <summary>
    /// The group number picks the kind of effect and p holds its parameters by position. The start
    /// is asserted here, so a test that expects a refusal has to build its effect itself.
    /// </summary>
    private static IEffect Started(UnitField field, uint id, uint group, params int[] p)
    {
        field.Scheme.AddEffect(id, group, p);
        var effect = field.EffectManager.Build(id, "", CEffectManager.NoContext)!;
        Assert.True(effect.Start(Holder, Creator, EnBuffAddType.EntitySkill));
        return effect;
    }

    private static uint[] Cards(UnitField field) => field.ReportsOf<AddCardReportContext>().Select(r => r.CardID).ToArray();

    [Fact]
    public void Damage_dealt_grants_at_the_threshold_and_drops_the_excess()
    {
        var (field, _, _) = Setup();
        // Threshold 100, 2 grants, card 31 twice, then the two special effect ids 41 and 51. The
        // hits of 60 and 60 make 120 and bring the first card; the next 50 is not enough, and the
        // one after it brings the second.
        Started(field, 500, 14, 100, 2, 31, 2, 41, 51);
        void Hit(int hp) => field.Dispatcher.Execute<DamageSrcEventContext>(field, Holder, c => c.HP = hp);

        Hit(60);
        Hit(60);
        Assert.Single(Cards(field));
        Hit(50);
        Assert.Single(Cards(field));
        Hit(50);
        Assert.Equal(2, Cards(field).Length);
        // The last grant also ends the subscription, which is why the hit of 500 that follows adds
        // no card.
        Assert.Empty(field.Dispatcher.Live);
        Hit(500);
        Assert.Equal(2, Cards(field).Length);

        var card = field.ReportsOf<AddCardReportContext>().First();
        // Camp 1, castle 3 and master 7 are the holder's own: the card goes to the side of the
        // unit that carries the effect, not to the creator's.
        Assert.Equal((Holder, Holder, 31u, 2u, 1u, 3u, 7u, 41u, 51u),
            (card.SidAdd, card.SidBeAffected, card.CardID, card.CardNum, card.CampID, card.CastleID, card.MasterID, card.SpecialEffectID, card.CardShowSpecialEffectID));
        Assert.Contains("sid = 1 累积伤害值为 = 120", field.LogTexts);
        Assert.Contains("OnExecute 实体 sid = 1 输出伤害_添加卡牌 cardID = 31 cardNum = 2", field.LogTexts);
    }

    [Fact]
    public void Damage_taken_with_threshold_zero_grants_on_every_hit_until_the_grants_run_out()
    {
        var (field, _, _) = Setup();
        // With threshold 0 even a hit of 1 HP is enough, so only the 3 grants limit the five hits
        // below.
        Started(field, 500, 15, 0, 3, 32, 1, 0, 0);
        for (int i = 0; i < 5; i++)
            field.Dispatcher.Execute<DamageEventContext>(field, Holder, c => c.HP = 1);
        Assert.Equal(3, Cards(field).Length);
        Assert.Contains("OnExecute 实体 sid = 1 承受伤害_添加卡牌 cardID = 32 cardNum = 1", field.LogTexts);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(700, 2)]
    public void Absorbed_hits_count_every_shield_or_one(int shieldFilter, int expectedCards)
    {
        var (field, _, _) = Setup();
        // The parameters are the shield filter, hits per grant (1), grants (9), card and number.
        // Filter 0 takes the absorbs of 700, 701 and 700 for three cards, while filter 700 leaves
        // out 701 for two. Nine grants are more than the hits can use up.
        Started(field, 500, 16, shieldFilter, 1, 9, 33, 1, 0, 0);
        foreach (uint shield in new uint[] { 700, 701, 700 })
            field.Dispatcher.Execute<SuckDamageEventContext>(field, Holder, c => { c.Sid = Holder; c.EffectID = shield; });
        // A record naming another unit is not counted.
        field.Dispatcher.Execute<SuckDamageEventContext>(field, Holder, c => { c.Sid = 5; c.EffectID = 700; });
        Assert.Equal(expectedCards, Cards(field).Length);
    }

    [Fact]
    public void Skill_uses_count_only_the_named_skill()
    {
        var (field, _, _) = Setup();
        // Skill 44, two uses per grant, up to 5 grants: the four uses of 44 make two cards and the
        // 45 between them adds nothing.
        Started(field, 500, 18, 44, 2, 5, 34, 1, 0, 0);
        foreach (uint skill in new uint[] { 44, 45, 44, 44, 44 })
            field.Dispatcher.Execute<UseSkillEventContext>(field, Holder, c => c.SkillID = skill);
        Assert.Equal(2, Cards(field).Length);
        Assert.Contains("OnExecute 实体 sid = 1 技能累积_添加卡牌 cardID = 34 cardNum = 1", field.LogTexts);

        var (other, _, _) = Setup();
        // Cast to uint, -1 has the same bits as uint.MaxValue. The parameter must still not match
        // that skill id, so a comparison through a plain cast would break this.
        Started(other, 500, 18, -1, 1, 5, 34, 1, 0, 0);
        other.Dispatcher.Execute<UseSkillEventContext>(other, Holder, c => c.SkillID = uint.MaxValue);
        Assert.Empty(Cards(other));
    }

    [Fact]
    public void Kills_count_only_while_the_victim_is_registered()
    {
        var (field, _, _) = Setup();
        field.AddUnit(5);
        // Two kills for one grant. Unit 99 was never added, so its death leaves the count at one
        // and the second death of 5 completes it.
        Started(field, 500, 22, 2, 1, 35, 1, 0, 0);
        field.Dispatcher.Execute<EntityMurderEventContext>(field, Holder, c => c.Sid = 5);
        field.Dispatcher.Execute<EntityMurderEventContext>(field, Holder, c => c.Sid = 99);
        Assert.Empty(Cards(field));
        field.Dispatcher.Execute<EntityMurderEventContext>(field, Holder, c => c.Sid = 5);
        Assert.Single(Cards(field));
        Assert.Empty(field.Dispatcher.Live);
        Assert.Contains("OnExecute 实体 sid = 1 累积杀死怪物_添加卡牌 cardID = 35 cardNum = 1", field.LogTexts);
    }

    // grants, grant at start, frames -> cards at start, cards after the frames
    [Theory]
    [InlineData(3, 1, 100, 1, 3)]
    [InlineData(3, 0, 100, 0, 3)]
    [InlineData(1, 1, 100, 1, 1)]
    [InlineData(0, 1, 100, 0, 0)]
    public void Timer_grants_total_the_grants_parameter(int grants, int atStart, int frames, int cardsAtStart, int cardsAfter)
    {
        var (field, _, _) = Setup();
        // The grant at the start is taken from the same total: 3 grants with one at the start
        // leave two for the timer, and 1 grant leaves none. With 0 grants the start flag gives
        // nothing either.
        var effect = Started(field, 500, 21, 1000, grants, 36, 1, 0, 0, atStart);
        Assert.Equal(cardsAtStart, Cards(field).Length);
        field.Step(frames);
        Assert.Equal(cardsAfter, Cards(field).Length);
        effect.End();
        // Ending the effect must stop its timer, so as many frames again may not add a card.
        field.Step(frames);
        Assert.Equal(cardsAfter, Cards(field).Length);
        if (cardsAfter > 0) Assert.Contains("DoCallCard 实体 sid = 1 定时器_添加卡牌 cardID = 36 cardNum = 1", field.LogTexts);
    }

    [Fact]
    public void Grants_parameter_zero_subscribes_to_nothing()
    {
        var (field, _, _) = Setup();
        // The grants stand second for groups 14, 15 and 22, but third for 16 and 18, where a
        // filter comes first. The thresholds are zero too, so a zero count of grants alone has to
        // keep the effects from listening.
        Started(field, 500, 14, 0, 0, 1, 1, 0, 0);
        Started(field, 501, 15, 0, 0, 1, 1, 0, 0);
        Started(field, 502, 16, 0, 0, 0, 1, 1, 0, 0);
        Started(field, 503, 18, 0, 0, 0, 1, 1, 0, 0);
        Started(field, 504, 22, 0, 0, 1, 1, 0, 0);
        Assert.Empty(field.Dispatcher.Live);
    }

    [Fact]
    public void Copies_appear_on_the_timer_at_found_places_for_the_creators_camp()
    {
        var (field, holder, _) = Setup();
        field.Map = new FakeMap();
        holder.MapUnit = new FakeMapUnit(field.Map, new Vector2(800, 900));
        holder[ENTITYPROP.prop_id] = 4004;
        holder.Context.CardID = 66;
        field.Map.SuitableAnswers.Enqueue(new Vector2(950, 900));
        field.Map.SuitableAnswers.Enqueue(new Vector2(800, 1050));

        var effect = (CEffectCopyCallCard)Started(field, 500, 23, 5000, 2);
        Assert.Equal(66u, effect.GetCardID());
        // The interval is 5000 and 49 frames must not complete it.
        field.Step(49);
        Assert.Empty(field.Entities.Created);
        field.Step();
        field.Step(50);
        field.Step(100);

        Assert.Equal(new[] { new Vector2(950, 900), new Vector2(800, 1050) }, field.Entities.Created.Select(c => c.Position));
        // The entity id is the holder's prop_id, but camp, master and field number come from the
        // creator. The card id stays 0 although the effect itself answers 66.
        Assert.All(field.Entities.Created, c => Assert.Equal((4004u, 0u, 2u, 8u, 9u, 0u), (c.EntityID, c.Angle, c.CampID, c.MasterID, c.FieldNo, c.CardID)));
        Assert.All(field.Map.Searches, s => Assert.Equal((new Vector2(800, 900), 222, 100, 3), s));
        Assert.Contains("DoCallCard 实体 sid = 1000 Copy获得相同ID卡牌的怪物 MonsterID = 4004", field.LogTexts);
    }

    // Search answers per copy ("-" a failed search) and the positions the copies are asked for: the
    // search's answer is not looked at, so a failed one leaves the zero position.
    [Theory]
    [InlineData("700,900 650,850", "700,900 650,850")]
    [InlineData("- 700,900", "0,0 700,900")]
    [InlineData("- -", "0,0 0,0")]
    public void A_copy_is_made_where_the_place_search_leaves_it(string answers, string positions)
    {
        var (field, holder, _) = Setup();
        field.Map = new FakeMap();
        holder.MapUnit = new FakeMapUnit(field.Map, new Vector2(800, 900));
        foreach (string a in answers.Split(' '))
        {
            if (a == "-") field.Map.SuitableAnswers.Enqueue(null);
            else field.Map.SuitableAnswers.Enqueue(new Vector2(int.Parse(a.Split(',')[0]), int.Parse(a.Split(',')[1])));
        }

        Started(field, 500, 23, 1000, 2);
        field.Step(30);

        Assert.Equal(positions, string.Join(" ", field.Entities.Created.Select(c => c.Position.x + "," + c.Position.y)));
        // One search per copy: a failed one is not repeated and does not use up the next copy's
        // answer.
        Assert.Equal(2, field.Map.Searches.Count);
    }

    [Fact]
    public void Copy_refuses_to_start_without_its_creator()
    {
        var field = new UnitField();
        field.AddUnit(Holder);
        field.Scheme.AddEffect(500, 23, 1000, 2);
        // Only the holder is on the field, so the creator's id finds no unit and Start answers
        // false.
        var effect = field.EffectManager.Build(500, "", CEffectManager.NoContext)!;
        Assert.False(effect.Start(Holder, Creator, EnBuffAddType.EntitySkill));
    }
}
