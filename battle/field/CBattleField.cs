using System.Globalization;
using BattleCommon;
using BattleInterface;
using EntityService;
using Zorv.Platform;

namespace BattleLogic;

/// <summary>
/// One running battle. It owns every per-battle service and its four components, and every report
/// of the battle leaves through <see cref="FireReport"/>. The host drives it frame by frame:
/// frame start, the frame's commands, the fixed update, frame end; <see cref="Close"/> ends it.
/// A field that is dropped without <see cref="Close"/> must be disposed: that releases what the
/// AI service and the entity manager hold without reporting anything.
/// </summary>
public sealed class CBattleField : IBattleField, IDisposable
{
    public const int TIME_PER_FRAME = 100;
    private const int TileSize = 100;

    public uint BattleRoomID { get; private set; }
    public uint WorldID { get; private set; }
    public uint FieldID { get; private set; }
    public uint FieldNo { get; private set; }
    public int RandSeed { get; private set; }
    public bool bIsFinish { get; private set; }

    private readonly CEntityManager m_EntityManager;
    private readonly IFrameCommandManager? m_FrameManager;
    private readonly IAIService? m_oAIService;
    private readonly IBattleMap m_oBattleMap;
    private uint m_uiCurFrameNo;
    private uint m_nFieldMaster;
    private IBattleReportSink? m_battleReportSink;
    private IBattleScheme? m_gameScheme;
    private IFileManager? m_fileManager;
    private readonly ISkillManager? m_oSkillManager;
    private readonly IBuffManager m_buffManager;
    private readonly IEffectManager m_effectManager;
    private readonly IEventDispatcher m_oEventDispatcher;
    private readonly List<IComponent?> m_componentList = new();
    private CRandom? m_random;
    private readonly CTimerManager m_timerManager;
    private readonly int m_nTimePerFrame = TIME_PER_FRAME;
    private IReportContextManager? m_reportContextMgr;
    private IEventContextManager? m_oEventContextMgr;
    private readonly IDamageHandler? m_oDamageHandler;
    private readonly ITrapManager? m_oTrapManager;
    private IComponent? m_battlespeedup;
    private readonly Dictionary<int, List<CastleMonster>> m_dictCastleMonster = new();
    private bool bClosed;
    private readonly IBattleFieldServices m_services;

    public CBattleField() : this(CBattleFieldServices.Instance) { }

    /// <summary>A field whose services from other subsystems come from the given makers.</summary>
    public CBattleField(IBattleFieldServices services)
    {
        m_services = services;
        m_EntityManager = new CEntityManager(this, services.NewEntityParts(this));
        m_FrameManager = services.NewFrameManager(this);
        m_oAIService = services.NewAIService(this);
        m_oBattleMap = new CBattleMap(this);
        m_buffManager = new CBuffManager(this);
        m_effectManager = new CEffectManager(this);
        m_oSkillManager = services.NewSkillManager(this);
        m_oEventDispatcher = new CEventDispatcher();
        m_timerManager = new CTimerManager(this, m_uiCurFrameNo);
        m_oDamageHandler = services.NewDamageHandler(this);
        m_oTrapManager = services.NewTrapManager(this);
    }

    public bool Create(uint nBattleRoomID, uint nWorldID, uint nFieldID, uint nFieldNo, int nRandSeed, uint nFieldMaster,
        IBattleReportSink? pSink, IReportContextManager reportContextMgr, IEventContextManager oEventContextMgr)
    {
        BattleRoomID = nBattleRoomID;
        WorldID = nWorldID;
        FieldNo = nFieldNo;
        RandSeed = nRandSeed;
        FieldID = nFieldID;
        m_nFieldMaster = nFieldMaster;

        m_random = new CRandom(nRandSeed);
        bIsFinish = false;

        m_reportContextMgr = reportContextMgr;
        m_oEventContextMgr = oEventContextMgr;

        if (m_oAIService == null || !m_oAIService.Create())
        {
            Log(2, "CBattleField.Create: Create AIService FAIL!", 0);
            return false;
        }

        m_EntityManager.Create();

        m_battleReportSink = pSink;
        if (pSink != null)
        {
            pSink.SetBattleRoomID(nBattleRoomID);
            pSink.SetFieldID(nFieldID);
            pSink.SetFieldNo(nFieldNo);
            pSink.SetWorldID(nWorldID);
        }

        LoadComponent();

        var build = reportContextMgr.Pop<BuildFieldReportContext>();
        build.BattleRoomID = nBattleRoomID;
        build.WorldID = nWorldID;
        build.FieldID = nFieldID;
        build.FieldNo = nFieldNo;
        build.RandSeed = nRandSeed;
        FireReport(build);
        return true;
    }

    public void SetGameScheme(IBattleScheme? gamescheme)
    {
        m_gameScheme = gamescheme;
        LoadCastleMonsterCfg();
    }

    public void SetFileManager(IFileManager? fileManager) => m_fileManager = fileManager;

    /// <summary>Lays the battle map out over the field's battle area; nothing without a scheme or an area row.</summary>
    public void CreateBattleMap(IMapBlock? mapBlock)
    {
        var area = m_gameScheme?.CastlePos_0(unchecked((int)WorldID), unchecked((int)FieldNo));
        if (area == null) return;
        m_oBattleMap.LoadMap(new Vector2(area.battleAreaX, area.battleAreaY), area.battleAreaW, area.battleAreaH,
            TileSize, TileSize, mapBlock);
    }

    public void OnFrameStart()
    {
        m_uiCurFrameNo = unchecked(m_uiCurFrameNo + 1);
        var start = m_reportContextMgr!.Pop<FrameStartReportContext>();
        start.uiFrameNum = m_uiCurFrameNo;
        FireReport(start);
    }

    public void OnCommand(int nFrameIndex, IFrameCommandContext context)
    {
        m_FrameManager?.AddFrameCommand(context);
    }

    /// <summary>The frame's update, always in this order: frame manager, AI, entities, skills,
    /// damage handler, components, timers.</summary>
    public void OnUpdate()
    {
        m_FrameManager?.OnUpdate();
        m_oAIService?.OnUpdate();
        m_EntityManager.OnUpdate();
        m_oSkillManager?.OnUpdate();
        m_oDamageHandler?.OnUpdate();
        int count = m_componentList.Count;
        for (int i = 0; i < count; i++)
            m_componentList[i]?.OnUpdate();
        m_timerManager.OnUpdate();
    }

    public void OnFrameEnd()
    {
        var end = m_reportContextMgr!.Pop<FrameEndReportContext>();
        end.uiFrameNum = m_uiCurFrameNo;
        FireReport(end);
    }

    public void FireReport(ReportContext context)
    {
        m_battleReportSink?.OnBattleReport(context);
    }

    /// <summary>
    /// On by default. Off, the field fires no log reports (its other reports stay as they are),
    /// so a battle played for its results alone builds no log lines.
    /// </summary>
    public bool LogReportsOn { get; set; } = true;

    public void Log(int iLevel, string strContent, int iSourceType) => LogChars(iLevel, strContent.AsSpan(), iSourceType);

    public void LogChars(int iLevel, ReadOnlySpan<char> text, int iSourceType)
    {
        if (!LogReportsOn || m_reportContextMgr == null) return;
        var log = m_reportContextMgr.Pop<LogReportContext>();
        log.Level = iLevel;
        log.SourceType = iSourceType;
        WriteLine(log, SystemClock.UtcNow, SystemClock.LocalNow, m_uiCurFrameNo, text);
        FireReport(log);
    }

    private const string LogFramePrefix = " frameNo=";

    // "[yyyy-MM-dd HH:mm:ss frameNo=N] text" written straight into the record's own buffer: lines
    // come every frame, and a string per line (or per piece of it) made most of a frame's garbage.
    private static void WriteLine(LogReportContext log, DateTime utc, DateTime local, uint frame, ReadOnlySpan<char> text)
    {
        int digits = 1;
        for (uint rest = frame; rest >= 10; rest /= 10) digits++;
        int length = 1 + 10 + 1 + 8 + LogFramePrefix.Length + digits + 2 + text.Length;
        Span<char> span = log.WriteContent(length);
        span[0] = '[';
        utc.TryFormat(span.Slice(1, 10), out _, "yyyy-MM-dd", CultureInfo.InvariantCulture);
        span[11] = ' ';
        local.TryFormat(span.Slice(12, 8), out _, "HH:mm:ss", CultureInfo.InvariantCulture);
        LogFramePrefix.AsSpan().CopyTo(span.Slice(20));
        int at = 20 + LogFramePrefix.Length;
        frame.TryFormat(span.Slice(at), out int written, default, CultureInfo.InvariantCulture);
        at += written;
        span[at++] = ']';
        span[at++] = ' ';
        text.CopyTo(span.Slice(at));
    }

    public void Close()
    {
        if (bClosed) return;
        bClosed = true;

        for (int i = 0; i < m_componentList.Count; i++)
            m_componentList[i]?.OnUnload();
        m_componentList.Clear();
        m_battlespeedup = null;

        m_oAIService?.Close();
        m_EntityManager.Release();
        (m_oDamageHandler as CDamageHandler)?.Release();

        if (m_battleReportSink == null || m_reportContextMgr == null) return;
        var destroy = m_reportContextMgr.Pop<DestroyFieldReportContext>();
        destroy.nFieldID = FieldID;
        FireReport(destroy);
    }

    /// <summary>Releases a field that was never closed: the steps of <see cref="Close"/> with the sink
    /// detached, so nothing is reported. A closed field has nothing left to release.</summary>
    public void Dispose()
    {
        if (bClosed) return;
        m_battleReportSink = null;
        Close();
    }

    public bool IsClosed => bClosed;

    public uint GetFieldID() => FieldID;

    public uint GetCastleID() => FieldNo;

    public uint GetFieldMaster() => m_nFieldMaster;

    public uint GetCurFrameNo() => m_uiCurFrameNo;

    public uint GetTimePerFrame() => unchecked((uint)m_nTimePerFrame);

    public uint GetCurTick(uint prevFrameNo) => unchecked((m_uiCurFrameNo - prevFrameNo) * (uint)m_nTimePerFrame);

    public IEntityManager GetEntityManager() => m_EntityManager;

    // Services of subsystems that are not plugged in are absent; their users test for null.
    public ISkillManager GetSkillManager() => m_oSkillManager!;

    public IBuffManager GetBuffManager() => m_buffManager;

    public IEffectManager GetEffectManager() => m_effectManager;

    public IAIService GetAIService() => m_oAIService!;

    public IBattleMap? GetBattleMap() => m_oBattleMap;

    public IEventDispatcher GetEventDispatcher() => m_oEventDispatcher;

    public ITimerManager_ GetTimerManager() => m_timerManager;

    public IDamageHandler GetDamageHandler() => m_oDamageHandler!;

    public ITrapManager GetTrapManager() => m_oTrapManager!;

    public IRandom GetRandom() => m_random!;

    public IBattleScheme? GetGameScheme() => m_gameScheme;

    public IFileManager GetFileManager() => m_fileManager!;

    public IReportContextManager GetReportContextManager() => m_reportContextMgr!;

    public IEventContextManager GetEventContextManager() => m_oEventContextMgr!;

    public void SetFinishedFlag(bool bFinished) => bIsFinish = bFinished;

    public bool IsFinished() => bIsFinish;

    public void OnBattleTimeOut()
    {
        for (int i = 0; i < m_componentList.Count; i++)
            m_componentList[i]?.OnTimeOut();
    }

    public void OnlyOnePlayerOwnerCard(IEventContext context)
    {
        (m_battlespeedup as IBattleSpeedUp)?.BattleSpeedUp(context);
    }

    public void GetCastleMonsterCfg(out Dictionary<int, List<CastleMonster>> dictCastleMonster)
    {
        dictCastleMonster = m_dictCastleMonster;
    }

    /// <summary>The components in load order; an entry is null while its subsystem is missing.</summary>
    public IReadOnlyList<IComponent?> Components => m_componentList;

    private void LoadComponent()
    {
        m_componentList.Add(new GameOverComponent(this));
        m_componentList.Add(m_services.NewEntityEventComponent(this));
        m_battlespeedup = m_services.NewSpeedUpComponent(this);
        m_componentList.Add(m_battlespeedup);
        m_componentList.Add(m_services.NewBarrierComponent(this));

        for (int i = 0; i < m_componentList.Count; i++)
            m_componentList[i]?.OnLoad();
    }

    private void LoadCastleMonsterCfg()
    {
        IBattleScheme? scheme = m_gameScheme;
        if (scheme == null) return;
        int n = scheme.CastleMonster_nums();
        for (int index = 0; index < n; index++)
        {
            var row = scheme.CastleMonster(index);
            if (row == null) continue;
            if (!m_dictCastleMonster.TryGetValue(row.groupid, out var list))
            {
                list = new List<CastleMonster>();
                m_dictCastleMonster.Add(row.groupid, list);
            }
            list.Add(new CastleMonster
            {
                groupid = row.groupid,
                monsterid = row.monsterid,
                boss = row.boss,
                posX = row.posX,
                posY = row.posY,
                angle = row.angle,
            });
        }
    }
}
