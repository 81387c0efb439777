using System.Globalization;
using BattleInterface;
using Zorv.Battle;
using Zorv.Platform;

namespace BattleLogic;

/// <summary>
/// The process-wide maker of battle fields. It keeps what all fields share: the tables and the AI
/// files handed to each new field, the occupancy blocks by map id, and the one report pool front
/// and event pool front. A field it makes belongs to the caller. Main thread only.
/// </summary>
public sealed class CBattleModule : IBattleModule, IBattleFieldFactory
{
    private static readonly CBattleModule instance = new();

    private IBattleScheme? m_gameScheme;
    private IFileManager? m_fileManager;
    // Looked up by map id only; never walked.
    private readonly Dictionary<uint, IMapBlock> m_mapBlocks = new();
    private readonly IReportContextManager m_reportContextManager;
    private readonly IEventContextManager m_oEventContextMgr;
    private readonly IBattleFieldServices m_services;

    public static CBattleModule Instance => instance;

    private CBattleModule() : this(CBattleFieldServices.Instance) { }

    /// <summary>A module of its own whose fields take their other subsystems' services from the given makers.</summary>
    public CBattleModule(IBattleFieldServices services)
    {
        m_services = services;
        m_reportContextManager = new CReportContextManager();
        m_oEventContextMgr = new CEventContextManager();
        m_reportContextManager.Create();
    }

    public IBattleField? CreateBattleField(uint nBattleRoomID, uint nWorldID, uint nFieldID, uint nFieldNo, int nRandSeed,
        uint nFieldMaster, IBattleReportSink pSink)
    {
        var field = new CBattleField(m_services);
        if (!field.Create(nBattleRoomID, nWorldID, nFieldID, nFieldNo, nRandSeed, nFieldMaster, pSink,
                m_reportContextManager, m_oEventContextMgr))
        {
            __ReportFailure(pSink, " CreateBattleField fail! reason:pBattleField.Create");
            // Half made: released without a destroy-field report.
            field.Dispose();
            return null;
        }

        field.SetGameScheme(m_gameScheme);
        field.SetFileManager(m_fileManager);

        if (m_mapBlocks.TryGetValue(nWorldID, out var block))
        {
            field.CreateBattleMap(block);
            return field;
        }

        __ReportFailure(pSink, " CreateBattleField fail! reason:m_mapBlocks.TryGetValue.nWorldID="
            + nWorldID.ToString(CultureInfo.InvariantCulture));
        field.Close();
        return null;
    }

    public void SetGameScheme(IBattleScheme gamescheme) => m_gameScheme = gamescheme;

    public void SetFileManager(IFileManager fileManager) => m_fileManager = fileManager;

    public IReportContextManager GetReportContextManager() => m_reportContextManager;

    public IEventContextManager GetEventContextManager() => m_oEventContextMgr;

    public bool IsMapBlockExist(uint mapID) => m_mapBlocks.ContainsKey(mapID);

    public void AddMapBlock(IMapBlock mapBlock, uint mapID) => m_mapBlocks[mapID] = mapBlock;

    public void RemoveMapBlock(uint mapID) => m_mapBlocks.Remove(mapID);

    // A new record, not a pooled one: it goes straight to the sink, which hands it on like any report.
    private static void __ReportFailure(IBattleReportSink? sink, string reason)
    {
        if (sink == null) return;
        var line = new LogReportContext
        {
            Level = 2,
            SourceType = 0,
            Content = "[" + SystemClock.UtcDateText() + " " + SystemClock.LocalTimeText() + "] " + reason,
        };
        sink.OnBattleReport(line);
    }
}
