/*
 * Supplies a battle field for unit tests, where buffs, effects, timers, event dispatch and pools
 * are the real classes and the surroundings are scripted or recorded. UnitField is the hub: the
 * managers receive it in its constructor and reach each other through its getters. A test adds
 * rows to Scheme, makes units with AddUnit, acts on them, calls Step to let time pass, and reads
 * Reports, Logs, Fired, Damages or Draws. FakeEntityManager sends its damage and death events
 * through the field's dispatcher, so real buff parts react to them. RealEntities and RealMap let a
 * test swap in the real manager and map.
 */
using BattleCommon;
using BattleInterface;
using BattleLogic;
using EntityService;
using FixedPoint;

namespace Battle.Tests.Units;

/// <summary>Table rows by key, as the battle scheme answers them.</summary>
internal sealed class FakeScheme : IBattleScheme
{
    /// <summary>
    /// The lists are searched on each lookup, so a row added or changed in mid-test is seen by the
    /// next lookup.
    /// </summary>
    public readonly List<cfg_Buff> Buffs = new();
    public readonly List<cfg_Effect> Effects = new();
    public readonly List<cfg_Monster> Monsters = new();

    /// <summary>
    /// Adds a buff row without checking for an existing one; with two rows of the same id and
    /// level, lookups answer the first. The row returned is the stored object, so a test may still
    /// change it. Omitted effects become an empty array, never null.
    /// </summary>
    public cfg_Buff AddBuff(uint id, uint level, uint rule = 0, uint replaceNum = 0, uint flag = 0, string endFlags = "3",
        uint time = 0, uint[]? effects = null, uint endId = 0, uint endLevel = 0, int prob = 10000)
    {
        var row = new cfg_Buff
        {
            unBuffID = id, unBuffLevel = level, unReplaceRule = rule, unReplaceNum = replaceNum, unFlag = flag,
            strEndFlagParam = endFlags, unTimeLong = time, effectParam = effects ?? Array.Empty<uint>(),
            unEndAddBuffID = endId, unEndAddBuffLevel = endLevel, nTriggerProb = prob,
        };
        Buffs.Add(row);
        return row;
    }

    /// <summary>
    /// Fills the eight text parameters from the left and puts "0" in those not given: a single "7"
    /// yields strParam1 "7" and "0" in the other seven. Values past the eighth are ignored.
    /// </summary>
    public cfg_Effect AddEffectText(uint id, uint group, params string[] p)
    {
        string At(int i) => i < p.Length ? p[i] : "0";
        var row = new cfg_Effect
        {
            nEffectID = id, nGroupID = group, strDesc = "",
            strParam1 = At(0), strParam2 = At(1), strParam3 = At(2), strParam4 = At(3),
            strParam5 = At(4), strParam6 = At(5), strParam7 = At(6), strParam8 = At(7),
        };
        Effects.Add(row);
        return row;
    }

    /// <summary>
    /// Formats with the invariant culture, so the text of a negative number does not depend on the
    /// machine's regional settings.
    /// </summary>
    public cfg_Effect AddEffect(uint id, uint group, params int[] p) =>
        AddEffectText(id, group, p.Select(v => v.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray());

    public cfg_Buff? Buff_0(uint unBuffID, uint unBuffLevel) => Buffs.FirstOrDefault(b => b.unBuffID == unBuffID && b.unBuffLevel == unBuffLevel);
    public cfg_Effect? Effect_0(uint nEffectID) => Effects.FirstOrDefault(e => e.nEffectID == nEffectID);
    /// <summary>
    /// Looks up by position in the list, not by effect id, and answers null outside the range.
    /// Together with Effect_nums it lets a caller walk the table from 0 to the count minus one.
    /// </summary>
    public cfg_Effect? Effect(int iIndex) => iIndex >= 0 && iIndex < Effects.Count ? Effects[iIndex] : null;
    public int Effect_nums() => Effects.Count;

    /// <summary>
    /// Apart from Monster_0, the lookups from here on have no rows: they answer null or a count of
    /// 0, so callers take their path for a missing row.
    /// </summary>
    public cfg_Card? Card_0(int iCardID) => null;
    public cfg_CastlePos? CastlePos_0(int mapID, int castleID) => null;
    public cfg_CastleTroops? CastleTroops(int iIndex) => null;
    public int CastleTroops_nums() => 0;
    public cfg_CastleTroops? CastleTroops_0(int id) => null;
    public cfg_CastleMonster? CastleMonster(int iIndex) => null;
    public int CastleMonster_nums() => 0;
    public cfg_Monster? Monster_0(int id) => Monsters.FirstOrDefault(m => m.id == id);
    public cfg_Monster? Monster_1(int groupId, int groupLevel) => null;
    public cfg_Skill? Skill_0(uint nSkillID) => null;
    public cfg_Particle? Particle_0(uint nParticleID) => null;
    public cfg_Sound? Sound_0(uint nSoundID) => null;
    public cfg_Trap? Trap_0(uint nTrapID) => null;
    public cfg_Talent? Talent_0(uint uiTalentId, uint uiTalentLevel) => null;
    public cfg_HeroTalent? HeroTalent_0(uint iGroupID) => null;
}

/// <summary>The real dispatcher, with a mirror of the live subscriptions so tests can see what is left behind.</summary>
internal sealed class TrackingDispatcher : IEventDispatcher
{
    /// <summary>
    /// Does the actual delivery. The wrapper only keeps records and passes each call on unchanged.
    /// </summary>
    private readonly CEventDispatcher m_inner = new();
    /// <summary>
    /// One entry per Subscribe call, so subscribing twice gives two entries and needs two removals.
    /// The source type is not recorded, and the vote flag tells apart the two roles of a sink that
    /// both executes and votes.
    /// </summary>
    public readonly List<(object sink, int eventId, bool vote, uint sid)> Live = new();

    /// <summary>
    /// Counts by object identity; a result of 0 after a part is destroyed shows that it left no
    /// subscription behind.
    /// </summary>
    public int LiveCount(object sink) => Live.Count(l => ReferenceEquals(l.sink, sink));

    public void Subscribe(IEventExecuteSink sink, int eventId, EnEventSourceType sourceType, uint sourceSid)
    {
        Live.Add((sink, eventId, false, sourceSid));
        m_inner.Subscribe(sink, eventId, sourceType, sourceSid);
    }

    public void Subscribe(IEventVoteSink sink, int eventId, EnEventSourceType sourceType, uint sourceSid)
    {
        Live.Add((sink, eventId, true, sourceSid));
        m_inner.Subscribe(sink, eventId, sourceType, sourceSid);
    }

    public void UnSubscribe(IEventExecuteSink sink, int eventId, EnEventSourceType sourceType, uint sourceSid)
    {
        // Removes one matching entry at most. When none matches, the mirror stays as it is and the
        // call still reaches the real dispatcher.
        int i = Live.FindIndex(l => ReferenceEquals(l.sink, sink) && l.eventId == eventId && !l.vote && l.sid == sourceSid);
        if (i >= 0) Live.RemoveAt(i);
        m_inner.UnSubscribe(sink, eventId, sourceType, sourceSid);
    }

    public void UnSubscribe(IEventVoteSink sink, int eventId, EnEventSourceType sourceType, uint sourceSid)
    {
        int i = Live.FindIndex(l => ReferenceEquals(l.sink, sink) && l.eventId == eventId && l.vote && l.sid == sourceSid);
        if (i >= 0) Live.RemoveAt(i);
        m_inner.UnSubscribe(sink, eventId, sourceType, sourceSid);
    }

    /// <summary>
    /// Events in the order in which their firing began, with the vote flag set for votes.
    /// </summary>
    public readonly List<(BattleEventType type, uint sid, bool vote)> Fired = new();

    public void FireExecute(EnEventSourceType sourceType, uint sourceSid, IBattleField field, IEventContext context)
    {
        // Recorded before delivery, so an event fired by a handler comes after the event that
        // caused it.
        Fired.Add((context.GetEventType(), sourceSid, false));
        m_inner.FireExecute(sourceType, sourceSid, field, context);
    }

    public bool FireVote(EnEventSourceType sourceType, uint sourceSid, IBattleField field, IEventContext context)
    {
        Fired.Add((context.GetEventType(), sourceSid, true));
        return m_inner.FireVote(sourceType, sourceSid, field, context);
    }

    /// <summary>Fires a fresh record of the kind from the pool, as the field's own sources do.</summary>
    public void Execute<T>(IBattleField field, uint sid, Action<T>? fill = null) where T : class, IEventContext, new()
    {
        var ctx = field.GetEventContextManager().Pop<T>();
        fill?.Invoke(ctx);
        FireExecute(EnEventSourceType.ENTITY, sid, field, ctx);
    }

    /// <summary>
    /// Counterpart of Execute for votes: takes a record from the pool, lets the caller fill it and
    /// returns the dispatcher's verdict.
    /// </summary>
    public bool Vote<T>(IBattleField field, uint sid, Action<T>? fill = null) where T : class, IEventContext, new()
    {
        var ctx = field.GetEventContextManager().Pop<T>();
        fill?.Invoke(ctx);
        return FireVote(EnEventSourceType.ENTITY, sid, field, ctx);
    }
}

/// <summary>Skills by id with just their properties.</summary>
internal sealed class FakeSkillManager : ISkillManager
{
    /// <summary>
    /// A skill exists for getSkill exactly when its id is a key here; other ids answer null.
    /// </summary>
    public readonly Dictionary<uint, SkillProp> Props = new();
    public void OnUpdate() { }
    /// <summary>
    /// Wraps the properties in a new object on each call, so two lookups of one id must not be
    /// compared by reference.
    /// </summary>
    public ISkill? getSkill(uint skillId) => Props.TryGetValue(skillId, out var p) ? new FakeSkill(p) : null;
    public void AddChargeHandler(IChargeHandler handler) { }

    private sealed class FakeSkill : ISkill
    {
        private readonly SkillProp m_prop;
        public FakeSkill(SkillProp prop) => m_prop = prop;
        /// <summary>
        /// Using the skill yields no instance and leaves the result untouched. This fake serves
        /// code that reads skill properties, not code that casts.
        /// </summary>
        public ISkillInstance? doIt(ref SkillParameters parameters, ref SkillResult result) => null;
        public SkillProp getSkillProp() => m_prop;
    }
}

/// <summary>The field's random source with every draw recorded; queued values are answered first.</summary>
internal sealed class RecordingRandom : IRandom
{
    /// <summary>
    /// The fixed seed makes the unqueued draws the same on each run, as long as the code draws in
    /// the same order.
    /// </summary>
    private readonly CRandom m_inner = new(12345);
    public readonly List<(int min, int max, int value)> Draws = new();
    /// <summary>
    /// Values to answer before the real generator is asked. They are returned as queued, without
    /// being fitted to the bounds, and they do not advance the generator.
    /// </summary>
    public readonly Queue<int> Next = new();

    public int GetRandNum(int nBound1, int nBound2)
    {
        int v = Next.Count > 0 ? Next.Dequeue() : m_inner.GetRandNum(nBound1, nBound2);
        // Keeps the bounds as well as the value, so a test can check which range was asked for
        // even when the answer was queued.
        Draws.Add((nBound1, nBound2, v));
        return v;
    }

    /// <summary>
    /// Passes the inner generator's fixed-point source through; numbers drawn from it appear in
    /// neither Draws nor the queue.
    /// </summary>
    public FixedRandom GetFixedRandom() => m_inner.GetFixedRandom();
}

/// <summary>
/// A bare position holder: it accepts any position without asking the map whether the place is
/// free.
/// </summary>
internal sealed class FakeMapUnit : IMapUnit
{
    private Vector2 m_pos;
    private IEntity? m_entity;
    private readonly IBattleMap m_map;
    public FakeMapUnit(IBattleMap map, Vector2 pos) { m_map = map; m_pos = pos; }
    public void SetPosition(Vector2 position) => m_pos = position;
    public Vector2 GetPosition() => m_pos;
    public IBattleMap GetBattleMap() => m_map;
    public IEntity? GetEntity() => m_entity;
    public void SetEntity(IEntity? entity) => m_entity = entity;
}

/// <summary>A map that answers position searches from a script and records them.</summary>
internal sealed class FakeMap : IBattleMap
{
    /// <summary>
    /// One answer per search, taken in order. A null entry makes that search fail, and so does an
    /// empty queue: with one point and one null queued, the first search succeeds and the later
    /// ones fail.
    /// </summary>
    public readonly Queue<Vector2?> SuitableAnswers = new();
    public readonly List<(Vector2 center, int max, int min, int flag)> Searches = new();

    public bool GetNearestSuitablePos(Vector2 ptCenter, int nMaxDist, int nMinDist, int nFlag, out Vector2 ptPos)
    {
        // Recorded before the answer is known, so failed searches are listed too.
        Searches.Add((ptCenter, nMaxDist, nMinDist, nFlag));
        // The out position is zero whenever the search fails.
        ptPos = Vector2.ZERO;
        var answer = SuitableAnswers.Count > 0 ? SuitableAnswers.Dequeue() : null;
        if (answer == null) return false;
        ptPos = answer.Value;
        return true;
    }

    public void GetOrginPosition(Vector2 position, out Vector2 origin) => origin = Vector2.ZERO;
    /// <summary>
    /// The remaining members describe an open, empty map: units can be added and moved anywhere, no
    /// tile is blocked, and area searches leave the caller's list as it was.
    /// </summary>
    public bool LoadMap(Vector2 ptOrigin, int nWidth, int nHeight, int nTileWidth, int nTileHeight, IMapBlock? blockData) => true;
    public bool CanAddUnit(Vector2 ptPos, bool bIgnoreBlock) => true;
    public IMapUnit? AddUnit(Vector2 ptPos) => new FakeMapUnit(this, ptPos);
    public bool RemoveUnit(IMapUnit unit) => true;
    /// <summary>
    /// Puts the unit exactly on the destination and leaves the ref argument unchanged, where the
    /// name would allow an adjusted one.
    /// </summary>
    public bool MoveUnitAdaptable(IMapUnit unit, ref Vector2 destination, bool bIgnoreBlock) { unit.SetPosition(destination); return true; }
    public FindPathResult FindPath(Vector2 start, Vector2 goal, List<Vector2> path, bool smooth) => default;
    public void GetUnitsByCircle(Vector2 center, int radius, List<IMapUnit> units, EntityFilterDelegate? filter) { }
    public void GetUnitsByLine(Vector2 start, Vector2 end, int width, List<IMapUnit> units, EntityFilterDelegate? filter) { }
    public void GetRectangleCoordinate(Vector2 ptStart, Vector2 ptEnd, int nWidth, ref Vector2[]? arrVertex) { }
    public IMapUnit? GetNearestUnit(Vector2 center, int range, EntityFilterDelegate? filter) => null;
    public bool GetNearestUnit(Vector2 center, int range, EntityFilterDelegate? filter, List<IMapUnit> result, int count) => false;
    public void InvalidateKdTree() { }
    public void FixPos(ref Vector2 ptPos) { }
    public void SetRectTitleFlag(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4, int nFlag) { }
    public bool IsTileBlocked(Vector2 tile) => false;
    public void SetTileFlag(Vector2 tile, int flag) { }
}

/// <summary>A movement part that places the unit at once, unless told to refuse.</summary>
internal sealed class FakeMovePart : IMovePart
{
    private IEntity? m_master;
    /// <summary>
    /// Set to true to make DirectMove fail and leave the unit where it is.
    /// </summary>
    public bool Refuse;
    public readonly List<Vector2> DirectMoves = new();
    /// <summary>
    /// The id under which FakeEntity.AddPart files this part, and so the number to pass to GetPart.
    /// </summary>
    public int GetID() => 4;
    public bool Create(IEntity master) { m_master = master; return true; }
    public void Destroy() { }
    public void Restore() { }
    public void OnUpdate() { }
    public bool MoveToPos(Vector2 destination, out FindPathResult result) { result = default; return false; }
    public Vector2 GetPoint(int index) => default;
    public int GetPointCount() => 0;
    public void StopMove() { }

    public bool DirectMove(ref Vector2 destination)
    {
        // Noted before the refusal check, so refused moves are counted as attempts.
        DirectMoves.Add(destination);
        if (Refuse) return false;
        // A unit without a map unit is not placed anywhere, yet the move still reports success.
        m_master?.GetMapUnit()?.SetPosition(destination);
        return true;
    }
}

/// <summary>A unit: plain properties, parts by id, a creation record and an optional map unit.</summary>
internal sealed class FakeEntity : IEntity
{
    /// <summary>
    /// One slot for each property number below prop_max, all starting at 0. An index outside that
    /// range throws.
    /// </summary>
    private readonly int[] m_props = new int[(int)ENTITYPROP.prop_max];
    private readonly Dictionary<int, IEntityPart> m_parts = new();
    private uint m_sid;
    private readonly IBattleField m_field;
    private EnEntityState m_state = EnEntityState.ALIVE;
    public CreateEntityContext Context = new();
    /// <summary>
    /// Null until a test assigns it. Without it GetNearPos has no position to work from and answers
    /// (-1, -1).
    /// </summary>
    public IMapUnit? MapUnit;
    public Fixed AttackSpeed = new(10);
    public Fixed AttackSpeedBase = new(10);

    public FakeEntity(IBattleField field, uint sid)
    {
        m_field = field;
        m_sid = sid;
    }

    public int this[ENTITYPROP p]
    {
        get => m_props[(int)p];
        set => m_props[(int)p] = value;
    }

    /// <summary>
    /// Returns a copy, so a test can keep the values from before an effect and compare them once
    /// the effect has been undone.
    /// </summary>
    public int[] Snapshot() => (int[])m_props.Clone();

    public void OnUpdate() { }
    public bool Create(IBattleField field, CreateEntityContext context) => true;
    public void Destroy() { }
    public void Restore() { }
    /// <summary>
    /// Changes only the unit's own number; the registry in FakeEntityManager keeps the key it was
    /// added under.
    /// </summary>
    public void SetSID(uint sid) => m_sid = sid;
    public uint GetSID() => m_sid;
    /// <summary>
    /// Parts are filed by their id. A second part with an id already present is refused with false,
    /// and the first one stays.
    /// </summary>
    public bool AddPart(IEntityPart part) => m_parts.TryAdd(part.GetID(), part);
    public IEntityPart? GetPart(int partId) => m_parts.TryGetValue(partId, out var p) ? p : null;
    public void SetPropValue(int index, int value) => m_props[index] = value;
    public int GetPropValue(int index) => m_props[index];
    public IMapUnit? GetMapUnit() => MapUnit;
    public IBattleField GetBattleField() => m_field;
    public cfg_Monster? GetMonsterScheme() => null;
    public uint GetMasterID() => Context.MasterID;
    public CreateEntityContext? GetCreateEntityContext() => Context;
    public EnEntityState GetEntityState() => m_state;
    public void SetEntityState(EnEntityState state) => m_state = state;
    /// <summary>
    /// The class property is a set of bits: 1 for a creature, 2 for a building, 4 for a base. A
    /// value of 6 is therefore both a building and a base, but no creature.
    /// </summary>
    public bool IsCreature() => (this[ENTITYPROP.prop_class] & 1) != 0;
    public bool IsBuilding() => (this[ENTITYPROP.prop_class] & 2) != 0;
    public bool IsBase() => (this[ENTITYPROP.prop_class] & 4) != 0;
    public bool IsFly() => this[ENTITYPROP.prop_move] == 2;
    public void GetBornBuff(out List<uint> buffIds) => buffIds = new();
    public void GetBornBuffLv(out List<uint> buffLevels) => buffLevels = new();
    public string GetName() => "unit" + m_sid;
    public int GetCollisionRadius() => this[ENTITYPROP.prop_collisionRadius];
    public Fixed GetAttackSpeed() => AttackSpeed;
    public void SetAttackSpeed(Fixed attackSpeed) => AttackSpeed = attackSpeed;
    public Fixed GetAttackSpeedBase() => AttackSpeedBase;
    public uint GetCampID() => Context.CampID;
    public bool IsDecorate() => false;
    public bool IsFilter() => this[ENTITYPROP.prop_filterType] == 1;
    public bool IsBarrier() => false;

    public Vector2 GetNearPos(Vector2 position)
    {
        if (MapUnit == null) return new Vector2(-1, -1);
        // Straight along x is enough for the tests: the point of the circle towards the position.
        var me = MapUnit.GetPosition();
        // With the unit at (500, 300) and a radius of 50, a position at x 400 gives (450, 300).
        // One at x 500 or beyond gives (550, 300), because an equal x counts as the right side.
        int r = GetCollisionRadius();
        return new Vector2(position.x < me.x ? me.x - r : me.x + r, me.y);
    }
}

/// <summary>The entity registry with the damage and cure rules of the field, and a record of calls.</summary>
internal sealed class FakeEntityManager : IEntityManager
{
    private readonly UnitField m_field;
    public readonly Dictionary<uint, FakeEntity> Entities = new();
    public readonly List<(uint attacker, uint target, int hp, DamageType type, int id)> Damages = new();
    public readonly List<(uint healer, uint target, int hp, int id)> Cures = new();
    public readonly List<CreateEntityContext> Created = new();
    /// <summary>
    /// Units made by CreateEntity are numbered from 1000 up. Units added with AddUnit need SIDs
    /// that do not meet these, since the dictionary throws on a duplicate key.
    /// </summary>
    private uint m_nextSid = 1000;

    public FakeEntityManager(UnitField field) => m_field = field;

    public void OnUpdate() { }

    /// <summary>
    /// The new unit has just its SID and the given context: its properties are 0 and it has no
    /// parts or map unit. The context object is shared between the unit and the Created list.
    /// </summary>
    public IEntity? CreateEntity(CreateEntityContext context)
    {
        Created.Add(context);
        var e = new FakeEntity(m_field, m_nextSid++) { Context = context };
        Entities.Add(e.GetSID(), e);
        return e;
    }

    /// <summary>
    /// Takes effect at once, with no queue, and an unknown SID is ignored. The unit's state is not
    /// changed, so a reference held elsewhere still reads as before.
    /// </summary>
    public void DestroyEntity(uint sid) => Entities.Remove(sid);
    public IEntity? GetEntity(uint sid) => Entities.TryGetValue(sid, out var e) ? e : null;

    /// <summary>
    /// Lowers the target's HP, records the loss, then fires the events in a fixed order: damage to
    /// the target, damage to the attacker, and on zero HP the death and the murder.
    /// </summary>
    public void Damage(IEntity attacker, IEntity target, int hp, DamageType type, int damageId)
    {
        if (attacker == null || target == null) return;
        int before = target.GetPropValue((int)ENTITYPROP.prop_hp);
        // HP stops at 0, and the amount recorded and reported is the real loss: a hit of 50 on 30
        // HP counts as 30.
        int after = Math.Max(0, before - hp);
        target.SetPropValue((int)ENTITYPROP.prop_hp, after);
        Damages.Add((attacker.GetSID(), target.GetSID(), before - after, type, damageId));
        // If either side is not alive, HP and the record have changed already, but no event is
        // fired and no state is set.
        if (attacker.GetEntityState() != EnEntityState.ALIVE || target.GetEntityState() != EnEntityState.ALIVE) return;
        var d = m_field.GetEventContextManager().Pop<DamageEventContext>();
        d.Attacker = attacker; d.Taget = target; d.HP = before - after; d.Type = type; d.DamageID = damageId;
        m_field.GetEventDispatcher().FireExecute(EnEventSourceType.ENTITY, target.GetSID(), m_field, d);
        var s = m_field.GetEventContextManager().Pop<DamageSrcEventContext>();
        s.Attacker = attacker; s.Taget = target; s.HP = before - after; s.Type = type; s.DamageID = damageId;
        m_field.GetEventDispatcher().FireExecute(EnEventSourceType.ENTITY, attacker.GetSID(), m_field, s);
        // Judged by the HP worked out before the events, so a handler that heals the target during
        // them does not prevent the death.
        if (after > 0) return;
        var die = m_field.GetEventContextManager().Pop<EntityDieEventContext>();
        die.Sid = target.GetSID(); die.MurdererSid = attacker.GetSID();
        m_field.GetEventDispatcher().FireExecute(EnEventSourceType.ENTITY, target.GetSID(), m_field, die);
        var murder = m_field.GetEventContextManager().Pop<EntityMurderEventContext>();
        murder.Sid = target.GetSID(); murder.MurdererSid = attacker.GetSID();
        m_field.GetEventDispatcher().FireExecute(EnEventSourceType.ENTITY, attacker.GetSID(), m_field, murder);
        // Set last, so handlers of the death and murder events still find the victim alive. The
        // unit stays in the registry until DestroyEntity is called.
        target.SetEntityState(EnEntityState.DEAD);
    }

    public void Cure(IEntity healer, IEntity target, int hp, CureType type, int cureId)
    {
        // A missing healer or target leaves a log entry here, whereas Damage returns silently.
        if (healer == null || target == null) { m_field.Log(2, "CEntityManager Cure maybe doctor is null", 0); return; }
        int max = target.GetPropValue((int)ENTITYPROP.prop_max_hp);
        int before = target.GetPropValue((int)ENTITYPROP.prop_hp);
        target.SetPropValue((int)ENTITYPROP.prop_hp, Math.Min(max, before + hp));
        // Records the amount asked for, not the amount gained: a cure of 100 at 950 of 1000 HP
        // raises it by 50 and is listed as 100. No event is fired.
        Cures.Add((healer.GetSID(), target.GetSID(), hp, cureId));
    }

    public List<uint>? GetEntityListByClass(int nEntityClass) => null;
    public void GetAllEntity(List<IEntity> list) => list.AddRange(Entities.Values);
    public uint GetBuildBaseSID(uint campId) => 0;
    public List<uint>? GetEntityListByMaster(uint masterId) => null;
    public void RefreshPath() { }
}

/// <summary>
/// A battle field with the real dispatcher, timers, pools, buff manager and effect factory, and fakes
/// for the scheme, the random source, the units and the map. Step() runs one frame of timers.
/// </summary>
internal sealed class UnitField : IBattleField
{
    /// <summary>
    /// The field's clock, counted in frames. Step advances it, and a test that changes it by hand
    /// has to run the timers itself.
    /// </summary>
    public uint CurFrame;
    public readonly FakeScheme Scheme = new();
    public readonly RecordingRandom Random = new();
    public readonly TrackingDispatcher Dispatcher = new();
    public readonly CEventContextManager EventPool = new();
    public readonly CReportContextManager ReportPool = new();
    public readonly CTimerManager Timers;
    public readonly CBuffManager BuffManager;
    public readonly CEffectManager EffectManager;
    public readonly FakeEntityManager Entities;
    /// <summary>
    /// Takes precedence over RealMap in GetBattleMap; with neither set, the field has no map.
    /// </summary>
    public FakeMap? Map;
    public IBattleMap? RealMap;
    /// <summary>
    /// When set, GetEntityManager answers this one. AddUnit still registers its units in the fake
    /// manager, so they are not found through the field any more.
    /// </summary>
    public IEntityManager? RealEntities;
    public IAIService? AI;
    public ISkillManager? SkillManager;
    public readonly List<ReportContext> Reports = new();
    public readonly List<(int level, string text, int source)> Logs = new();
    public bool Finished;

    public UnitField()
    {
        // Each manager below gets the field while it is still being built. Fields with
        // initialisers are ready by then, but Timers, BuffManager, EffectManager and Entities are
        // null until their own line has run, so a constructor may only reach what stands above it.
        ReportPool.Create();
        Timers = new CTimerManager(this, 0);
        BuffManager = new CBuffManager(this);
        EffectManager = new CEffectManager(this);
        Entities = new FakeEntityManager(this);
    }

    /// <summary>A live creature of camp 1 with 1000 HP, speed 100 and attack 100, carrying a buff part.</summary>
    public FakeEntity AddUnit(uint sid, int cls = 1, bool withMove = false)
    {
        var e = new FakeEntity(this, sid);
        e[ENTITYPROP.prop_class] = cls;
        e[ENTITYPROP.prop_hp] = 1000;
        e[ENTITYPROP.prop_max_hp] = 1000;
        e[ENTITYPROP.prop_max_hp_base] = 1000;
        e[ENTITYPROP.prop_attack] = 100;
        e[ENTITYPROP.prop_attack_base] = 100;
        e[ENTITYPROP.prop_build_attack] = 50;
        e[ENTITYPROP.prop_build_attack_base] = 50;
        e[ENTITYPROP.prop_speed] = 100;
        e[ENTITYPROP.prop_speed_base] = 100;
        e[ENTITYPROP.prop_visibility] = 1;
        e.Context.CampID = 1;
        e.Context.MasterID = 7;
        e.Context.FieldNo = 3;
        var part = new CBuffPart();
        // The part is tied to its owner after the properties and context are filled in, so it
        // never sees a half-prepared unit.
        part.Create(e);
        e.AddPart(part);
        if (withMove)
        {
            var move = new FakeMovePart();
            move.Create(e);
            e.AddPart(move);
        }
        // Throws if the SID is taken already. The map unit is still unset here; a test about
        // positions has to assign one.
        Entities.Entities.Add(sid, e);
        return e;
    }

    /// <summary>
    /// Part 2 is the buff part. The cast fails if another kind of part was filed under that id.
    /// </summary>
    public static CBuffPart PartOf(IEntity e) => (CBuffPart)e.GetPart(2)!;

    /// <summary>One frame: the clock moves on 100 ms and the timers run.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // The clock moves before the timers run, so they already see the new time. Step(20)
            // from frame 5 gives 20 timer runs, the last one at frame 25.
            CurFrame++;
            Timers.OnUpdate();
        }
    }

    public IEnumerable<T> ReportsOf<T>() => Reports.OfType<T>();

    public IEnumerable<string> LogTexts => Logs.Select(l => l.text);

    public uint WorldID => 1;
    public uint FieldNo => 3;
    public void OnUpdate() { }
    public void Close() { }
    public uint GetFieldID() => 9;
    public void OnFrameStart() { }
    public void OnFrameEnd() { }
    public void OnCommand(int nFrameIndex, IFrameCommandContext context) { }
    /// <summary>
    /// Looked up on each call, so a real manager assigned after the field was built is used from
    /// then on.
    /// </summary>
    public IEntityManager GetEntityManager() => RealEntities ?? Entities;
    /// <summary>
    /// Null until a test assigns SkillManager, and the same goes for the AI service and its AI
    /// field. Code that needs either has to find it set beforehand.
    /// </summary>
    public ISkillManager GetSkillManager() => SkillManager!;
    public IBuffManager GetBuffManager() => BuffManager;
    public IEffectManager GetEffectManager() => EffectManager;
    /// <summary>
    /// Stores the report object itself and does not hand it back to the pool, so its values can
    /// still be read at the end of the test.
    /// </summary>
    public void FireReport(ReportContext context) => Reports.Add(context);
    public IAIService GetAIService() => AI!;
    public IBattleScheme? GetGameScheme() => Scheme;
    public IFileManager GetFileManager() => null!;
    public IBattleMap? GetBattleMap() => (IBattleMap?)Map ?? RealMap;
    public IEventDispatcher GetEventDispatcher() => Dispatcher;
    public void Log(int level, string text, int sourceType) => Logs.Add((level, text, sourceType));
    /// <summary>
    /// Milliseconds since the given frame: at frame 25, asking for frame 5 gives 20 times 100, or
    /// 2000. The subtraction is unsigned and unchecked, so a frame in the future wraps to a huge
    /// number instead of throwing: frame 5 asked at frame 3 gives 4294967096.
    /// </summary>
    public uint GetCurTick(uint frameNo) => unchecked((CurFrame - frameNo) * GetTimePerFrame());
    public uint GetFieldMaster() => 0;
    public IRandom GetRandom() => Random;
    public uint GetCurFrameNo() => CurFrame;
    /// <summary>
    /// The length of a frame in milliseconds; a buff time of 1000 therefore lasts 10 steps.
    /// </summary>
    public uint GetTimePerFrame() => 100;
    public ITimerManager_ GetTimerManager() => Timers;
    public void OnBattleTimeOut() { }
    public IReportContextManager GetReportContextManager() => ReportPool;
    public IEventContextManager GetEventContextManager() => EventPool;
    public IDamageHandler GetDamageHandler() => null!;
    public void SetFinishedFlag(bool bFinished) => Finished = bFinished;
    public bool IsFinished() => Finished;
    public ITrapManager GetTrapManager() => null!;
    public uint GetCastleID() => 3;
    public void OnlyOnePlayerOwnerCard(IEventContext context) { }
    public void GetCastleMonsterCfg(out Dictionary<int, List<CastleMonster>> dictCastleMonster) => dictCastleMonster = new();
}
