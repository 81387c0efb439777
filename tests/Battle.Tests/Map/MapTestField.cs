using BattleCommon;
using BattleInterface;
using FixedPoint;

namespace Battle.Tests.Map;

/// <summary>A battle field that only logs and draws from a scripted random source.</summary>
internal sealed class MapTestField : IBattleField
{
    public readonly List<(int level, string text, int source)> Logs = new();
    public readonly ScriptedRandom Random;

    public MapTestField(ScriptedRandom? random = null)
    {
        // Without a given source the script is empty, so each draw returns its lower bound and
        // results stay repeatable.
        Random = random ?? new ScriptedRandom();
    }

    public void Log(int level, string text, int sourceType) => Logs.Add((level, text, sourceType));
    public IRandom GetRandom() => Random;

    public uint WorldID => 0;
    public uint FieldNo => 0;
    public void OnUpdate() => throw new NotSupportedException();
    public void Close() => throw new NotSupportedException();
    public uint GetFieldID() => 1;
    public void OnFrameStart() => throw new NotSupportedException();
    public void OnFrameEnd() => throw new NotSupportedException();
    public void OnCommand(int nFrameIndex, IFrameCommandContext context) => throw new NotSupportedException();
    public IEntityManager GetEntityManager() => throw new NotSupportedException();
    public ISkillManager GetSkillManager() => throw new NotSupportedException();
    public IBuffManager GetBuffManager() => throw new NotSupportedException();
    public IEffectManager GetEffectManager() => throw new NotSupportedException();
    public void FireReport(ReportContext context) => throw new NotSupportedException();
    public IAIService GetAIService() => throw new NotSupportedException();
    /// <summary>
    /// Null here, as in GetBattleMap, means code run against this field must cope without a scheme
    /// or a map.
    /// </summary>
    public IBattleScheme? GetGameScheme() => null;
    public IFileManager GetFileManager() => throw new NotSupportedException();
    public IBattleMap? GetBattleMap() => null;
    public IEventDispatcher GetEventDispatcher() => throw new NotSupportedException();
    /// <summary>
    /// Tick and frame number stay 0 whatever frame is asked for, so time never advances on this
    /// field.
    /// </summary>
    public uint GetCurTick(uint frameNo) => 0;
    public uint GetFieldMaster() => 0;
    public uint GetCurFrameNo() => 0;
    public uint GetTimePerFrame() => 100;
    public ITimerManager_ GetTimerManager() => throw new NotSupportedException();
    public void OnBattleTimeOut() => throw new NotSupportedException();
    public IReportContextManager GetReportContextManager() => throw new NotSupportedException();
    public IEventContextManager GetEventContextManager() => throw new NotSupportedException();
    public IDamageHandler GetDamageHandler() => throw new NotSupportedException();
    public void SetFinishedFlag(bool bFinished) => throw new NotSupportedException();
    public bool IsFinished() => false;
    public ITrapManager GetTrapManager() => throw new NotSupportedException();
    public uint GetCastleID() => 0;
    public void OnlyOnePlayerOwnerCard(IEventContext context) => throw new NotSupportedException();
    public void GetCastleMonsterCfg(out Dictionary<int, List<CastleMonster>> dictCastleMonster) =>
        throw new NotSupportedException();
}

/// <summary>Records every draw; answers from a script when given one, else the lower bound.</summary>
internal sealed class ScriptedRandom : IRandom
{
    public readonly List<(int min, int max)> Draws = new();
    private readonly Queue<int> script = new();

    /// <summary>
    /// Answers are offsets from the lower bound of the draw that uses them, not final values, and
    /// are used up in the order given.
    /// </summary>
    public ScriptedRandom(params int[] answers)
    {
        foreach (int a in answers)
            script.Enqueue(a);
    }

    public int GetRandNum(int nBound1, int nBound2)
    {
        // Recorded before the result is computed, so even a draw that then throws leaves its
        // bounds in the list.
        Draws.Add((nBound1, nBound2));
        int offset = script.Count > 0 ? script.Dequeue() : 0;
        // The remainder keeps a non-negative answer below the upper bound, which is exclusive:
        // bounds 10 and 15 with answer 7 give 10 + 7 % 5 = 12. Equal bounds throw
        // DivideByZeroException, even when the script is empty.
        return nBound1 + offset % (nBound2 - nBound1);
    }

    public FixedRandom GetFixedRandom() => throw new NotSupportedException();
}

/// <summary>An entity that carries only a SID, enough for the map's entity filters.</summary>
internal sealed class MapTestEntity(uint sid, uint? camp = null) : IEntity
{
    /// <summary>
    /// The pattern tests for null, not zero, so camp 0 still yields a context; only an omitted camp
    /// leaves it null.
    /// </summary>
    private readonly CreateEntityContext? m_context = camp is uint c ? new CreateEntityContext { CampID = c } : null;

    public uint Sid => sid;
    public uint GetSID() => sid;
    public override string ToString() => "entity " + sid;

    public void OnUpdate() => throw new NotSupportedException();
    public bool Create(IBattleField field, CreateEntityContext context) => throw new NotSupportedException();
    public void Destroy() => throw new NotSupportedException();
    public void Restore() => throw new NotSupportedException();
    public void SetSID(uint newSid) => throw new NotSupportedException();
    public bool AddPart(IEntityPart part) => throw new NotSupportedException();
    public IEntityPart? GetPart(int partId) => null;
    public void SetPropValue(int index, int value) => throw new NotSupportedException();
    public int GetPropValue(int index) => 0;
    public IMapUnit? GetMapUnit() => null;
    public IBattleField GetBattleField() => throw new NotSupportedException();
    public cfg_Monster? GetMonsterScheme() => null;
    public uint GetMasterID() => 0;
    public CreateEntityContext? GetCreateEntityContext() => m_context;
    public EnEntityState GetEntityState() => EnEntityState.ALIVE;
    public void SetEntityState(EnEntityState state) => throw new NotSupportedException();
    public bool IsCreature() => true;
    public bool IsBuilding() => false;
    public bool IsBase() => false;
    public bool IsFly() => false;
    /// <summary>
    /// A new empty list on each call, so a caller that adds to it does not affect later calls.
    /// </summary>
    public void GetBornBuff(out List<uint> buffIds) => buffIds = new();
    public void GetBornBuffLv(out List<uint> buffLevels) => buffLevels = new();
    public string GetName() => ToString();
    public int GetCollisionRadius() => 0;
    public Fixed GetAttackSpeed() => Fixed.Zero;
    public void SetAttackSpeed(Fixed attackSpeed) => throw new NotSupportedException();
    public Fixed GetAttackSpeedBase() => Fixed.Zero;
    /// <summary>
    /// Stays 0 even when a camp was passed in; that camp is visible only through
    /// GetCreateEntityContext.
    /// </summary>
    public uint GetCampID() => 0;
    /// <summary>
    /// The same point whatever position is asked about, so no result can depend on where the entity
    /// stands.
    /// </summary>
    public Vector2 GetNearPos(Vector2 position) => new(-1, -1);
    public bool IsDecorate() => false;
    public bool IsFilter() => false;
    public bool IsBarrier() => false;
}
