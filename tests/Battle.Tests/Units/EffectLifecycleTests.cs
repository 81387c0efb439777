/*
 * Puts one sample of each listed effect group through the same cycle of start, three frames and
 * end, and checks that the unit is as it was before. The unit's state is compared through a
 * snapshot, subscriptions through the dispatcher, and leftover timers by running on and counting
 * new output. A new group is covered once it has a row in the table.
 */
using BattleInterface;
using EntityService;
using FixedPoint;

namespace Battle.Tests.Units;

/// <summary>Every effect group, started and ended on a unit, leaves nothing behind.</summary>
public class EffectLifecycleTests
{
    private const uint Holder = 1;
    private const uint Creator = 2;

    /// <summary>
    /// Each row is a group number with parameters that group accepts, read by position.
    /// </summary>
    public static TheoryData<uint, int[]> Groups => new()
    {
        { 1u, new[] { 500, 3, 0, 10, 0 } },
        { 2u, new[] { 1, 0, 500, 3, 40 } },
        { 3u, new[] { -40 } },
        { 4u, new[] { 60 } },
        { 5u, new[] { 1, 25, 0, 9 } },
        { 6u, new[] { 1, 10 } },
        { 7u, new[] { 1, 100, 1, 50 } },
        { 8u, new[] { 4 } },
        { 9u, new int[0] },
        { 10u, new int[0] },
        { 11u, new int[0] },
        { 12u, new[] { 1 } },
        { 13u, new int[0] },
        { 14u, new[] { 100, 2, 1, 1 } },
        { 15u, new[] { 100, 2, 1, 1 } },
        { 16u, new[] { 0, 1, 2, 1, 1 } },
        { 17u, new[] { 4, 50 } },
        { 18u, new[] { 44, 1, 2, 1, 1 } },
        { 19u, new int[0] },
        { 20u, new int[0] },
        { 21u, new[] { 500, 3, 1, 1, 0, 0, 0 } },
        { 22u, new[] { 1, 2, 1, 1 } },
        { 23u, new[] { 500, 2 } },
    };

    [Theory]
    [MemberData(nameof(Groups))]
    public void Start_then_end_restores_the_unit_and_keeps_no_subscription_or_timer(uint group, int[] p)
    {
        var field = new UnitField { Map = new FakeMap() };
        // Both units have a move part and a place on the map, because binding and swallowing move
        // the holder.
        var holder = field.AddUnit(Holder, withMove: true);
        var creator = field.AddUnit(Creator, withMove: true);
        holder.MapUnit = new FakeMapUnit(field.Map, new Vector2(1000, 500));
        creator.MapUnit = new FakeMapUnit(field.Map, new Vector2(600, 500));
        // The current and the base attack speed differ, so giving back the wrong one would show.
        holder.AttackSpeed = Fixed.FromFraction(5, 4);
        holder.AttackSpeedBase = Fixed.FromFraction(9, 8);
        // A swallowed unit needs a free place to come out at when the effect ends.
        field.Map.SuitableAnswers.Enqueue(new Vector2(1100, 500));
        int[] before = holder.Snapshot();
        Fixed attackSpeed = holder.AttackSpeed;

        field.Scheme.AddEffect(500, group, p);
        var effect = field.EffectManager.Build(500, "", CEffectManager.NoContext)!;
        Assert.True(effect.Start(Holder, Creator, EnBuffAddType.EntitySkill));
        field.Step(3);
        Assert.True(effect.End());

        int[] after = holder.Snapshot();
        // Damage over time takes HP for good; everything else is given back.
        if (group == 2) after[(int)ENTITYPROP.prop_hp] = before[(int)ENTITYPROP.prop_hp];
        Assert.Equal(before, after);
        Assert.Equal(attackSpeed, holder.AttackSpeed);
        Assert.Equal(EnEntityState.ALIVE, holder.GetEntityState());
        Assert.Empty(field.Dispatcher.Live);

        // A timer left running does not show among the subscriptions, so the output is counted
        // here and must not grow in another 100 frames.
        int reports = field.Reports.Count, logs = field.Logs.Count;
        int hits = field.Entities.Damages.Count, heals = field.Entities.Cures.Count, copies = field.Entities.Created.Count;
        field.Step(100);
        Assert.Equal((reports, logs, hits, heals, copies),
            (field.Reports.Count, field.Logs.Count, field.Entities.Damages.Count, field.Entities.Cures.Count, field.Entities.Created.Count));
    }
}
