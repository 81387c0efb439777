/*
 * Provides the fakes that surround a battle in the host tests. FakeBattleModule makes
 * HostFakeField objects, which take records from TrackingReportFront and hand them to the battle's
 * report sink, while the entity, map and unit fakes hold the state that catch-up and position
 * conversion read. On the far side, TextOutputSink and TextEventSink turn deliveries into text
 * through HostText, so tests can compare strings. A field counts its frames in CurFrame, which
 * OnFrameStart raises before it fires the start report. Many other members only satisfy their
 * interface with a fixed answer, an empty body or null.
 */
using BattleCommon;
using BattleInterface;
using FixedPoint;
using Zorv.Battle;

namespace Battle.Tests.Host;

/// <summary>A frame command of the tests: its name shows in the field's call log; it may fire reports or throw.</summary>
internal sealed class TestCommand : IFrameCommandContext
{
    public string Name = "";
    /// <summary>
    /// How many damage reports the field fires for this command. Throw wins over it, because the
    /// field throws before it fires any.
    /// </summary>
    public int Reports;
    public bool Throw;
    public FrameCommandType GetCommandType() => FrameCommandType.FrameCommandType_UseCard;
    /// <summary>
    /// The field joins the command into its log entry as a string, which calls this: a command
    /// named "a" given for frame 3 is logged as "cmd:3:a".
    /// </summary>
    public override string ToString() => Name;
}

/// <summary>
/// The report front of a test module: a real front whose every take and return is checked, so a
/// record returned twice, or never, shows up. Used from both threads.
/// </summary>
internal sealed class TrackingReportFront : IReportContextManager
{
    private readonly CReportContextManager m_inner = new();
    /// <summary>
    /// True means the record is back in the pool, false that it is taken. Keys compare by
    /// reference, because two records with equal contents are still separate pool objects.
    /// </summary>
    private readonly Dictionary<ReportContext, bool> m_inPool = new(ReferenceEqualityComparer.Instance);
    private readonly Lock m_lock = new();
    public int DoubleReturns;
    public int Taken;
    public int Returned;

    /// <summary>
    /// The inner front is created here, which is why Create below has nothing left to do and only
    /// reports success.
    /// </summary>
    public TrackingReportFront() => m_inner.Create();

    public bool Create() => true;

    public void SetContextProvider(IReportContextProvider provider) => m_inner.SetContextProvider(provider);

    public T Pop<T>() where T : ReportContext, new()
    {
        T report = m_inner.Pop<T>();
        lock (m_lock)
        {
            // This also clears the mark of an earlier return, so a record may go round take and
            // return many times without counting as a double return.
            m_inPool[report] = false;
            Taken++;
        }
        return report;
    }

    public void Push(ReportContext context)
    {
        // The mark is set before the inner front gets the record. The other way round, another
        // thread could take the record and mark it as taken, and this call would then overwrite
        // that with "in pool".
        lock (m_lock)
        {
            // Only a record already marked as returned counts here. One that was made outside Pop
            // is unknown on its first return and is simply entered. One Pop followed by two Push
            // calls gives Taken 1, Returned 2 and DoubleReturns 1.
            if (m_inPool.TryGetValue(context, out bool inPool) && inPool) DoubleReturns++;
            m_inPool[context] = true;
            Returned++;
        }
        m_inner.Push(context);
    }

    /// <summary>Records taken from the front and not given back.</summary>
    public int Outstanding()
    {
        // Counts marks rather than subtracting Returned from Taken, so a double return of one
        // record cannot hide another that is still out.
        lock (m_lock) return m_inPool.Count(p => !p.Value);
    }
}

/// <summary>A battle module that makes <see cref="HostFakeField"/>s.</summary>
internal sealed class FakeBattleModule : IBattleFieldFactory
{
    public readonly TrackingReportFront Reports = new();
    /// <summary>
    /// Only the map IDs are kept; AddMapBlock drops the block itself, and the existence check looks
    /// at the ID alone.
    /// </summary>
    public readonly HashSet<uint> Blocks = new();
    public readonly List<HostFakeField> Fields = new();
    /// <summary>
    /// Runs on a new field before its build report is fired, so a test can set the field's switches
    /// in time for its first calls.
    /// </summary>
    public Action<HostFakeField>? Configure;
    public bool FailCreate;

    public FakeBattleModule(params uint[] worlds)
    {
        foreach (uint world in worlds) Blocks.Add(world);
    }

    /// <summary>
    /// The build report reaches the sink before this method returns, so the host receives it while
    /// it does not yet hold the field. With FailCreate set, the result is null and neither a field
    /// nor a report is made.
    /// </summary>
    public IBattleField? CreateBattleField(uint nBattleRoomID, uint nWorldID, uint nFieldID, uint nFieldNo, int nRandSeed,
        uint nFieldMaster, IBattleReportSink pSink)
    {
        if (FailCreate) return null;
        var field = new HostFakeField(nFieldID, nWorldID, pSink, Reports);
        // The list is locked because tests may look a field up from another thread than the one
        // creating it. Configure and the build report run outside the lock.
        lock (Fields) Fields.Add(field);
        Configure?.Invoke(field);
        field.FireBuild();
        return field;
    }

    public void SetGameScheme(IBattleScheme gamescheme) { }
    public void SetFileManager(IFileManager fileManager) { }
    public IReportContextManager GetReportContextManager() => Reports;
    public bool IsMapBlockExist(uint mapID) => Blocks.Contains(mapID);
    public void AddMapBlock(IMapBlock mapBlock, uint mapID) => Blocks.Add(mapID);
    public void RemoveMapBlock(uint mapID) => Blocks.Remove(mapID);

    public HostFakeField Field(uint id)
    {
        // Takes the newest field when an ID was used more than once, and throws when no field has
        // the ID.
        lock (Fields) return Fields.Last(f => f.GetFieldID() == id);
    }
}

/// <summary>
/// A field that logs the host's calls ("start", "cmd:frame:name", "update", "end", "close") and
/// fires reports as a real field would: frame start and end, one damage report per report asked
/// for by a command (HP counts 1, 2, 3 ... per field), one move report per update (X = frame).
/// </summary>
internal sealed class HostFakeField : IBattleField
{
    private readonly uint m_id;
    private readonly IBattleReportSink m_sink;
    private readonly IReportContextManager m_reports;
    private bool m_closed;
    /// <summary>
    /// Starts at 0 and is raised by OnFrameStart, so the first frame is number 1 and reports fired
    /// before it see 0.
    /// </summary>
    public uint CurFrame;
    public readonly List<string> Calls = new();
    /// <summary>
    /// Runs on across commands and frames: a command with two reports gives HP 1 and 2, and the
    /// next command's first report gives 3.
    /// </summary>
    public int DamageSeq;
    public bool MoveEachUpdate;
    public bool ThrowOnClose;
    public readonly FakeEntityManager Entities = new();
    public readonly FakeMap Map = new();

    public HostFakeField(uint id, uint world, IBattleReportSink sink, IReportContextManager reports)
    {
        m_id = id;
        WorldID = world;
        m_sink = sink;
        m_reports = reports;
    }

    /// <summary>
    /// Separate from the constructor so that the module can list and configure the field first.
    /// </summary>
    public void FireBuild()
    {
        var build = m_reports.Pop<BuildFieldReportContext>();
        build.FieldID = m_id;
        build.WorldID = WorldID;
        m_sink.OnBattleReport(build);
    }

    public void Fire(ReportContext report) => m_sink.OnBattleReport(report);

    public uint WorldID { get; }
    public uint FieldNo => 1;

    public void OnUpdate()
    {
        Calls.Add("update");
        if (!MoveEachUpdate) return;
        // The move report is taken only when MoveEachUpdate is set; otherwise an update leaves
        // just its log entry.
        var move = m_reports.Pop<EntityMoveReportContext>();
        move.X = (int)CurFrame;
        Fire(move);
    }

    public void Close()
    {
        // The flag is set before anything can throw, so a second call does nothing even after a
        // failed close. With ThrowOnClose, "close" is logged but no destroy report is fired.
        if (m_closed) return;
        m_closed = true;
        Calls.Add("close");
        if (ThrowOnClose) throw new InvalidOperationException("close failed");
        var destroy = m_reports.Pop<DestroyFieldReportContext>();
        destroy.nFieldID = m_id;
        Fire(destroy);
    }

    public bool IsClosed => m_closed;
    public uint GetFieldID() => m_id;

    public void OnFrameStart()
    {
        // The number must rise before the report is filled; OnFrameEnd reuses it, so both markers
        // of a frame carry the same number.
        CurFrame++;
        Calls.Add("start");
        var start = m_reports.Pop<FrameStartReportContext>();
        start.uiFrameNum = CurFrame;
        Fire(start);
    }

    public void OnFrameEnd()
    {
        Calls.Add("end");
        var end = m_reports.Pop<FrameEndReportContext>();
        end.uiFrameNum = CurFrame;
        Fire(end);
    }

    public void OnCommand(int nFrameIndex, IFrameCommandContext context)
    {
        // The call is logged before the type check and the throw, so foreign and failing commands
        // show up in the log too. The logged frame is the index the host passed, while DamageID
        // below records the field's own count.
        Calls.Add("cmd:" + nFrameIndex + ":" + context);
        if (context is not TestCommand test) return;
        if (test.Throw) throw new InvalidOperationException("command failed: " + test.Name);
        for (int i = 0; i < test.Reports; i++)
        {
            var damage = m_reports.Pop<DamageReportContext>();
            damage.HP = ++DamageSeq;
            damage.DamageID = (int)CurFrame;
            Fire(damage);
        }
    }

    public IEntityManager GetEntityManager() => Entities;
    /// <summary>
    /// Here and in the other members that return null!, the null gets past the compiler's check
    /// only; using such a result throws a NullReferenceException.
    /// </summary>
    public ISkillManager GetSkillManager() => null!;
    public IBuffManager GetBuffManager() => null!;
    public IEffectManager GetEffectManager() => null!;
    public void FireReport(ReportContext context) => Fire(context);
    public IAIService GetAIService() => null!;
    public IBattleScheme? GetGameScheme() => null;
    public IFileManager GetFileManager() => null!;
    public IBattleMap? GetBattleMap() => Map;
    public IEventDispatcher GetEventDispatcher() => null!;
    public void Log(int level, string text, int sourceType) { }
    /// <summary>
    /// Counts 100 per frame passed since frameNo: at frame 5, asking for frame 2 gives 300. A frame
    /// number ahead of CurFrame wraps round to a very large unsigned value instead of throwing.
    /// </summary>
    public uint GetCurTick(uint frameNo) => unchecked((CurFrame - frameNo) * 100);
    public uint GetFieldMaster() => 0;
    public IRandom GetRandom() => null!;
    public uint GetCurFrameNo() => CurFrame;
    public uint GetTimePerFrame() => 100;
    public ITimerManager_ GetTimerManager() => null!;
    public void OnBattleTimeOut() { }
    public IReportContextManager GetReportContextManager() => m_reports;
    public IEventContextManager GetEventContextManager() => null!;
    public IDamageHandler GetDamageHandler() => null!;
    public void SetFinishedFlag(bool bFinished) { }
    public bool IsFinished() => false;
    public ITrapManager GetTrapManager() => null!;
    public uint GetCastleID() => 1;
    public void OnlyOnePlayerOwnerCard(IEventContext context) { }
    public void GetCastleMonsterCfg(out Dictionary<int, List<CastleMonster>> dictCastleMonster) => dictCastleMonster = new();
}

/// <summary>
/// Tests fill All directly; CreateEntity makes nothing and DestroyEntity removes nothing.
/// </summary>
internal sealed class FakeEntityManager : IEntityManager
{
    public readonly List<IEntity> All = new();
    public void OnUpdate() { }
    public IEntity? CreateEntity(CreateEntityContext context) => null;
    public void DestroyEntity(uint sid) { }
    public IEntity? GetEntity(uint sid) => All.FirstOrDefault(e => e.GetSID() == sid);
    public void Damage(IEntity attacker, IEntity target, int hp, DamageType type, int damageId) { }
    public void Cure(IEntity healer, IEntity target, int hp, CureType type, int cureId) { }
    public List<uint>? GetEntityListByClass(int nEntityClass) => null;
    /// <summary>
    /// Appends in list order without clearing the caller's list. The catch-up tests rely on that
    /// order.
    /// </summary>
    public void GetAllEntity(List<IEntity> list) => list.AddRange(All);
    public uint GetBuildBaseSID(uint campId) => 0;
    public List<uint>? GetEntityListByMaster(uint masterId) => null;
    public void RefreshPath() { }
}

/// <summary>A map whose origin position is the map position shifted by (1000, 2000), so conversions show.</summary>
internal sealed class FakeMap : IBattleMap
{
    public static readonly Vector2 Shift = new(1000, 2000);
    /// <summary>
    /// Adds the shift to either axis: (30, 5) becomes (1030, 2005). An unconverted position is
    /// therefore easy to tell from a converted one.
    /// </summary>
    public void GetOrginPosition(Vector2 position, out Vector2 origin) => origin = position + Shift;
    public bool LoadMap(Vector2 ptOrigin, int nWidth, int nHeight, int nTileWidth, int nTileHeight, IMapBlock? blockData) => true;
    public bool CanAddUnit(Vector2 ptPos, bool bIgnoreBlock) => true;
    public IMapUnit? AddUnit(Vector2 ptPos) => null;
    public bool RemoveUnit(IMapUnit unit) => true;
    public bool MoveUnitAdaptable(IMapUnit unit, ref Vector2 destination, bool bIgnoreBlock) => true;
    public FindPathResult FindPath(Vector2 start, Vector2 goal, List<Vector2> path, bool smooth) => default;
    public void GetUnitsByCircle(Vector2 center, int radius, List<IMapUnit> units, EntityFilterDelegate? filter) { }
    public void GetUnitsByLine(Vector2 start, Vector2 end, int width, List<IMapUnit> units, EntityFilterDelegate? filter) { }
    /// <summary>
    /// Accepts the centre itself, whatever the distances and the flag say.
    /// </summary>
    public bool GetNearestSuitablePos(Vector2 ptCenter, int nMaxDist, int nMinDist, int nFlag, out Vector2 ptPos) { ptPos = ptCenter; return true; }
    public void GetRectangleCoordinate(Vector2 ptStart, Vector2 ptEnd, int nWidth, ref Vector2[]? arrVertex) { }
    public IMapUnit? GetNearestUnit(Vector2 center, int range, EntityFilterDelegate? filter) => null;
    public bool GetNearestUnit(Vector2 center, int range, EntityFilterDelegate? filter, List<IMapUnit> result, int count) => false;
    public void InvalidateKdTree() { }
    public void FixPos(ref Vector2 ptPos) { }
    public void SetRectTitleFlag(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4, int nFlag) { }
    public bool IsTileBlocked(Vector2 tile) => false;
    public void SetTileFlag(Vector2 tile, int flag) { }
}

/// <summary>
/// Holds a position in map coordinates and the map that can convert it. It has no link back to its
/// entity: GetEntity returns null and SetEntity is ignored.
/// </summary>
internal sealed class FakeMapUnit : IMapUnit
{
    private Vector2 m_position;
    private readonly IBattleMap m_map;
    public FakeMapUnit(IBattleMap map, Vector2 position) { m_map = map; m_position = position; }
    public void SetPosition(Vector2 position) => m_position = position;
    public Vector2 GetPosition() => m_position;
    public IBattleMap GetBattleMap() => m_map;
    public IEntity? GetEntity() => null;
    public void SetEntity(IEntity? entity) { }
}

/// <summary>A unit with a SID, class, HP, master, creation record and map position; nothing else.</summary>
internal sealed class FakeEntity : IEntity
{
    /// <summary>
    /// One slot per property below prop_max; an index outside that range throws. Only class and HP
    /// are set at the start, the rest read 0.
    /// </summary>
    private readonly int[] m_props = new int[(int)ENTITYPROP.prop_max];
    private readonly uint m_sid;
    private readonly uint m_master;
    private readonly CreateEntityContext m_created;
    private readonly IMapUnit m_unit;

    public FakeEntity(uint sid, int entityClass, int hp, uint master, CreateEntityContext created, IMapUnit unit)
    {
        m_sid = sid;
        m_master = master;
        m_created = created;
        m_unit = unit;
        // Class and HP have no getter of their own and are read through GetPropValue, so they have
        // to be stored under these indices.
        m_props[(int)ENTITYPROP.prop_class] = entityClass;
        m_props[(int)ENTITYPROP.prop_hp] = hp;
    }

    public void OnUpdate() { }
    public bool Create(IBattleField field, CreateEntityContext context) => true;
    public void Destroy() { }
    public void Restore() { }
    /// <summary>
    /// Ignored, so the SID given to the constructor stays for the life of the object.
    /// </summary>
    public void SetSID(uint sid) { }
    public uint GetSID() => m_sid;
    public bool AddPart(IEntityPart part) => false;
    public IEntityPart? GetPart(int partId) => null;
    public void SetPropValue(int index, int value) => m_props[index] = value;
    public int GetPropValue(int index) => m_props[index];
    public IMapUnit? GetMapUnit() => m_unit;
    public IBattleField GetBattleField() => null!;
    public cfg_Monster? GetMonsterScheme() => null;
    public uint GetMasterID() => m_master;
    public CreateEntityContext? GetCreateEntityContext() => m_created;
    public EnEntityState GetEntityState() => EnEntityState.ALIVE;
    public void SetEntityState(EnEntityState state) { }
    public bool IsCreature() => true;
    public bool IsBuilding() => false;
    public bool IsBase() => false;
    public bool IsFly() => false;
    public void GetBornBuff(out List<uint> buffIds) => buffIds = new();
    public void GetBornBuffLv(out List<uint> buffLevels) => buffLevels = new();
    public string GetName() => "unit" + m_sid;
    public int GetCollisionRadius() => 0;
    public Fixed GetAttackSpeed() => default;
    public void SetAttackSpeed(Fixed attackSpeed) { }
    public Fixed GetAttackSpeedBase() => default;
    /// <summary>
    /// Read from the creation record, so the camp cannot differ from the one the record carries.
    /// </summary>
    public uint GetCampID() => m_created.CampID;
    public Vector2 GetNearPos(Vector2 position) => position;
    public bool IsDecorate() => false;
    public bool IsFilter() => false;
    public bool IsBarrier() => false;
}

/// <summary>An output sink that writes each delivered report as short text, then gives the envelope back.</summary>
internal sealed class TextOutputSink : IBattleEventOutputSink
{
    public readonly List<string> Delivered = new();
    public readonly List<ReportContext> Reports = new();

    public void OnBattleEventOutput(OutputEventContext context)
    {
        // The text is made at delivery, so later changes to the report do not alter it.
        Delivered.Add(HostText.Of(context.e!));
        Reports.Add(context.e!);
        // The report is detached before the envelope goes back to the shared pool, so the next
        // user of the envelope does not find it there. The report itself stays in Reports and is
        // not returned.
        context.e = null;
        CContextProvider.Instance.Push(context);
    }
}

/// <summary>The scripts' side: what each battle was told, as text, copied at delivery.</summary>
internal sealed class TextEventSink : IBattleEventSinkEx
{
    /// <summary>
    /// Seen keeps one list per battle, whereas All keeps a single list with the battle ID in front,
    /// which shows the order between battles.
    /// </summary>
    public readonly Dictionary<uint, List<string>> Seen = new();
    public readonly List<string> All = new();
    public readonly HashSet<uint> Destroyed = new();

    private List<string> Of(uint id)
    {
        // The list is made on first use, so a battle that was told nothing has no key in Seen.
        if (!Seen.TryGetValue(id, out var list)) Seen[id] = list = new List<string>();
        return list;
    }

    public void OnBattleEvent(uint nBattleID, ReportContext context)
    {
        string text = HostText.Of(context);
        Of(nBattleID).Add(text);
        All.Add(nBattleID + ":" + text);
    }

    public void OnBattleCreated(uint nBattleID, BattleID battleID)
    {
        Of(nBattleID).Add("created:" + battleID.nWorldID + "/" + battleID.nRoomID + "/" + battleID.nFieldID + "/" + battleID.nFieldNo);
        All.Add(nBattleID + ":created");
    }

    public void OnBattleDestroy(uint nBattleID)
    {
        Of(nBattleID).Add("destroyed");
        All.Add(nBattleID + ":destroyed");
        Destroyed.Add(nBattleID);
    }

    /// <summary>
    /// Goes only into All, so the texts in Seen are free of player updates.
    /// </summary>
    public void OnBattlePlayerUpdate(uint nBattleID, uint nFieldNo) => All.Add(nBattleID + ":player:" + nFieldNo);
}

internal static class HostText
{
    /// <summary>
    /// Kinds with a telling number append it, so a damage report with HP 3 reads "dmg3". An
    /// unlisted kind falls back to its type name, and a null report throws there.
    /// </summary>
    public static string Of(ReportContext report) => report switch
    {
        BuildFieldReportContext => "build",
        DestroyFieldReportContext => "destroy",
        DamageReportContext d => "dmg" + d.HP,
        KOReportContext => "ko",
        GameOverReportContext => "over",
        EntityMoveReportContext m => "move" + m.X,
        EntityCreateReportContext c => "create" + c.Sid,
        FrameStartReportContext s => "start" + s.uiFrameNum,
        FrameEndReportContext e => "end" + e.uiFrameNum,
        _ => report.GetType().Name,
    };
}
