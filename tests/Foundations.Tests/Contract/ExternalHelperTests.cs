/*
 * Pins down the flag word that ExternalHelper computes for a caster and a target, and how masks
 * are tested against it. Entities come from FakeProxy, which answers camp, kind and movement
 * questions from fixed values. A mask accepts a target when no flag lies outside the mask, and the
 * camp tests build on that rule. The remaining tests cover the entity lookup through field and
 * manager, with null at different stages, and the starting values of a damage report.
 */
using BattleInterface;

namespace Foundations.Tests.Contract;

public class ExternalHelperTests
{
    [Fact]
    public void Target_type_flags()
    {
        IEntity caster = FakeProxy.Entity(1, EntityClass.Creature, 1);
        // The flags add up from three groups: 0x1000 for the caster itself, 0x2000 same camp,
        // 0x4000 other camp; 0x100 or 0x200 for movement 1 or 2; and 1, 2 or 4 for creature,
        // building or decoration. A flying enemy creature is thus 0x4000 + 0x200 + 0x1 = 0x4201.
        // Only one kind is reported, creature before building, and a missing creation record on
        // either side drops the camp group.
        var cases = new (string name, IEntity master, IEntity target, int expected)[]
        {
            ("same camp, ground creature", caster, FakeProxy.Entity(1, EntityClass.Creature, 1), 0x2101),
            ("itself", caster, caster, 0x1101),
            ("enemy flying creature", caster, FakeProxy.Entity(2, EntityClass.Creature, 2), 0x4201),
            ("enemy building", caster, FakeProxy.Entity(2, EntityClass.Building, 0), 0x4002),
            ("enemy base building: first kind only", caster, FakeProxy.Entity(2, EntityClass.Building | EntityClass.Base, 0), 0x4002),
            ("creature that is also a building", caster, FakeProxy.Entity(2, EntityClass.Creature | EntityClass.Building, 0), 0x4001),
            ("friendly decoration", caster, FakeProxy.Entity(1, EntityClass.Decorate, 0), 0x2004),
            ("base only: no kind flag", caster, FakeProxy.Entity(2, EntityClass.Base, 0), 0x4000),
            ("movement kind 3: no movement flag", caster, FakeProxy.Entity(2, EntityClass.Creature, 3), 0x4001),
            ("target without creation record", caster, FakeProxy.Entity(null, EntityClass.Creature, 1), 0x0101),
            ("caster without creation record", FakeProxy.Entity(null, EntityClass.Creature, 1), FakeProxy.Entity(1, EntityClass.Creature, 2), 0x0201),
        };
        foreach (var (name, master, target, expected) in cases)
        {
            Assert.True(expected == ExternalHelper.GetSkillTargetType(master, target), name);
        }
    }

    [Fact]
    public void A_target_without_record_passes_any_mask_holding_its_kind_and_movement()
    {
        IEntity caster = FakeProxy.Entity(1, EntityClass.Creature, 1);
        int flags = ExternalHelper.GetSkillTargetType(caster, FakeProxy.Entity(null, EntityClass.Creature, 1));
        const int enemyGroundCreatures = 0x4101;
        // The target yields 0x0101 with no camp flag, so nothing falls outside 0x4101 and the mask
        // accepts it although it asks for enemies.
        Assert.Equal(flags, flags & enemyGroundCreatures);
    }

    // A mask refuses the caster's own camp exactly when it refuses both the caster and every friend,
    // whatever their kind and movement.
    [Theory]
    [InlineData(0x4101, true)]
    [InlineData(0x4fff, true)]
    [InlineData(0x0000, true)]
    [InlineData(0x2101, false)]
    [InlineData(0x1101, false)]
    [InlineData(0x7fff, false)]
    [InlineData(0x3000, false)]
    public void A_mask_refuses_the_own_camp_when_it_takes_neither_the_caster_nor_friends(int mask, bool refuses)
    {
        Assert.Equal(refuses, ExternalHelper.RefusesOwnCamp(mask));
        IEntity caster = FakeProxy.Entity(1, EntityClass.Creature, 1);
        var sameCamp = new List<IEntity> { caster };
        // Adds 16 friends, four kinds by four movement values. The bare Base kind matters for mask
        // 0x3000: with movement 0 it yields just 0x2000, which that mask accepts, while creatures,
        // buildings and decorations carry a kind bit outside it.
        foreach (EntityClass kind in new[] { EntityClass.Creature, EntityClass.Building, EntityClass.Decorate, EntityClass.Base })
            for (int move = 0; move <= 3; move++)
                sameCamp.Add(FakeProxy.Entity(1, kind, move));
        // A non-zero remainder after removing the mask's bits means refusal. For mask 0x4fff a
        // friend with 0x2101 leaves 0x2000. Refusal must hold for the whole list, acceptance needs
        // one member only.
        if (refuses)
            Assert.All(sameCamp, t => Assert.NotEqual(0, ExternalHelper.GetSkillTargetType(caster, t) & ~mask));
        else
            Assert.Contains(sameCamp, t => (ExternalHelper.GetSkillTargetType(caster, t) & ~mask) == 0);
    }

    [Fact]
    public void GetEntity_goes_through_the_field_entity_manager()
    {
        IEntity unit = FakeProxy.Entity(1, EntityClass.Creature, 1);
        IEntityManager manager = FakeProxy.Create<IEntityManager>(out FakeProxy m);
        // The argument arrives boxed, so the cast works only if the interface passes a uint.
        m.Handlers["GetEntity"] = a => (uint)a![0]! == 5u ? unit : null;
        IBattleField field = FakeProxy.Create<IBattleField>(out FakeProxy f);
        f.Handlers["GetEntityManager"] = _ => manager;
        // Has no handlers, so its GetEntityManager returns null and the lookup must end in null
        // instead of throwing.
        IBattleField bare = FakeProxy.Create<IBattleField>(out _);

        Assert.Same(unit, ExternalHelper.GetEntity(field, 5));
        Assert.Null(ExternalHelper.GetEntity(field, 6));
        Assert.Null(ExternalHelper.GetEntity(null, 5));
        Assert.Null(ExternalHelper.GetEntity(bare, 5));
    }

    [Fact]
    public void New_damage_report_has_no_move()
    {
        var r = new DamageReport();
        // Starts at -1, unlike the other values checked here, so that zero can be told from an
        // unset time.
        Assert.Equal(-1, r.MoveTime);
        Assert.Equal(0u, r.EntityID);
        Assert.Equal(0, r.DamagePoint);
        Assert.Equal(0, r.MoveType);
        Assert.Equal(Vector2.ZERO, r.MoveToPosition);
    }
}
