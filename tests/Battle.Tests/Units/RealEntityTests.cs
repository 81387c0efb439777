/*
 * Runs real buff parts on units made by the real entity manager on a real battle map, with
 * UnitField supplying the scheme, clock, dispatcher and report list. World wires the field and
 * manager together, Create spawns a unit from a monster row, and Kill replays a death step by
 * step. The tests then read the collected reports and the buff part's own state. The map, AI
 * service and manager must be set on the field before the first unit is created.
 */
using BattleInterface;
using BattleLogic;
using EntityService;

namespace Battle.Tests.Units;

/// <summary>The buff part inside the field's own entity manager, entities and battle map.</summary>
public class RealEntityTests
{
    private sealed class StubPart : IEntityPart
    {
        private readonly int m_id;
        public StubPart(int id) => m_id = id;
        public int GetID() => m_id;
        public bool Create(IEntity master) => true;
        public void Destroy() { }
        public void Restore() { }
        public void OnUpdate() { }
    }

    private sealed class Parts : IEntityPartFactory
    {
        public IEntityPart? NewMovePart() => new FakeMovePart();
        public IEntityPart? NewSkillPart() => new StubPart(3);
        public IEntityPart? NewBuffPart() => new CBuffPart();
        public void UpdatePathPlanning(int frameTimeMs) { }
        public void RefreshAllPath() { }
        public void Release(uint fieldId) { }
    }

    private static (UnitField field, CEntityManager manager) World()
    {
        var field = new UnitField();
        var map = new CBattleMap(field);
        map.LoadMap(Vector2.ZERO, 3000, 3000, 100, 100, null);
        field.RealMap = map;
        field.AI = new Battle.Tests.Field.FakeAIService();
        var manager = new CEntityManager(field, new Parts());
        manager.Create();
        field.RealEntities = manager;
        // Monster 100 has no born buff, while 101 is born with buff 10 at level 1. A test using
        // 101 must add that buff row to the scheme before creating the unit.
        field.Scheme.Monsters.Add(new cfg_Monster { id = 100, name = "m", Class = 1, hp = 100, attackSpeed = "1", buff = "", buffLv = "", collisionRadius = 50 });
        field.Scheme.Monsters.Add(new cfg_Monster { id = 101, name = "b", Class = 1, hp = 100, attackSpeed = "1", buff = "10", buffLv = "1", collisionRadius = 50 });
        return (field, manager);
    }

    private static IEntity Create(CEntityManager manager, int id, int x) =>
        manager.CreateEntity(new CreateEntityContext { EntityID = (uint)id, CampID = 1, MasterID = 5, FieldNo = 1, Position = new Vector2(x, 500) })!;

    // The death sequence of the field's damage handling: the death event while the victim is still alive,
    // then the destroy queue and the dead mark.
    private static void Kill(UnitField field, CEntityManager manager, IEntity victim, IEntity killer)
    {
        // The hit equals the victim's current HP, so it is exactly lethal.
        manager.Damage(killer, victim, victim.GetPropValue((int)ENTITYPROP.prop_hp), DamageType.Skill, 1);
        field.Dispatcher.Execute<EntityDieEventContext>(field, victim.GetSID(), c => { c.Sid = victim.GetSID(); c.MurdererSid = killer.GetSID(); });
        manager.DestroyEntity(victim.GetSID());
        victim.SetEntityState(EnEntityState.DEAD);
    }

    [Fact]
    public void Born_buffs_are_reported_after_the_unit_and_end_with_its_death()
    {
        var (field, manager) = World();
        field.Scheme.AddBuff(10, 1, endFlags: "0");
        var unit = Create(manager, 101, 500);
        var killer = Create(manager, 100, 900);

        var add = field.ReportsOf<AddBuffReportContext>().Single();
        Assert.Equal((10u, unit.GetSID()), (add.BuffID, add.SidBeAffected));
        Assert.True(field.Reports.FindIndex(r => r is EntityCreateReportContext) < field.Reports.IndexOf(add));

        Kill(field, manager, unit, killer);

        var removed = field.ReportsOf<RemoveBuffReportContext>().Single();
        Assert.Equal((10u, unit.GetSID(), 0u), (removed.BuffID, removed.SidBeAffected, removed.UidRemove));
        // Part 2 is the buff part. The dead unit can still be asked, because its object has not
        // been recycled yet.
        Assert.False(((IBuffPart)unit.GetPart(2)!).IsExist(10, 1, 0));
    }

    [Fact]
    public void A_recycled_unit_gets_nothing_from_the_timer_of_a_buff_its_part_carried_before()
    {
        var (field, manager) = World();
        // Buff 10 runs 1000 ms, which is 10 frames, and names buff 20 as its follow-up. A timer
        // surviving the death would show itself by adding buff 20 to the recycled unit.
        field.Scheme.AddBuff(10, 1, time: 1000, endFlags: "0", endId: 20, endLevel: 1);
        field.Scheme.AddBuff(20, 1);
        var victim = Create(manager, 100, 500);
        var killer = Create(manager, 100, 900);
        var part = (IBuffPart)victim.GetPart(2)!;
        Assert.True(part.CanAdd(10, 1, killer.GetSID()) && part.Add(10, 1, killer.GetSID(), EnBuffAddType.EntitySkill, 0, 1.0));
        uint oldSid = victim.GetSID();

        Kill(field, manager, victim, killer);
        // One frame lets the manager work off its destroy queue, so the next creation can reuse
        // the victim's object under a new SID.
        field.CurFrame++;
        manager.OnUpdate();
        field.Timers.OnUpdate();
        var reborn = Create(manager, 100, 1500);
        Assert.Same(victim, reborn);
        Assert.NotEqual(oldSid, reborn.GetSID());
        field.Reports.Clear();

        // Twenty frames are 2000 ms, well past the 1000 ms at which the old buff would have ended.
        field.Step(20);

        Assert.False(part.IsExist(20, 1, 0));
        Assert.Empty(field.ReportsOf<AddBuffReportContext>());
        Assert.Empty(field.ReportsOf<RemoveBuffReportContext>());
    }
}
