using BattleCommon;

namespace BattleInterface;

/// <summary>One running battle: frame protocol, its services, reports, log and frame clock.</summary>
public interface IBattleField : IFrame
{
    uint WorldID { get; }

    uint FieldNo { get; }

    void Close();

    uint GetFieldID();

    void OnFrameStart();

    void OnFrameEnd();

    void OnCommand(int nFrameIndex, IFrameCommandContext context);

    IEntityManager GetEntityManager();

    ISkillManager GetSkillManager();

    IBuffManager GetBuffManager();

    IEffectManager GetEffectManager();

    /// <summary>Hands the record to the field's report sink; the caller gives the record up.</summary>
    void FireReport(ReportContext context);

    IAIService GetAIService();

    /// <summary>Null before the scheme is set.</summary>
    IBattleScheme? GetGameScheme();

    IFileManager GetFileManager();

    /// <summary>Null before the map is loaded.</summary>
    IBattleMap? GetBattleMap();

    IEventDispatcher GetEventDispatcher();

    void Log(int level, string text, int sourceType);

    /// <summary>
    /// <see cref="Log"/> with the text in characters, for lines written every frame: a field may
    /// then build the line without a string of the text first.
    /// </summary>
    void LogChars(int level, ReadOnlySpan<char> text, int sourceType) => Log(level, text.ToString(), sourceType);

    /// <summary>
    /// False when the field's log reports are turned off: <see cref="Log"/> then fires nothing,
    /// and callers that build a line every frame need not build it.
    /// </summary>
    bool LogReportsOn => true;

    /// <summary>(current frame - given frame) * time per frame, unsigned 32-bit arithmetic.</summary>
    uint GetCurTick(uint frameNo);

    uint GetFieldMaster();

    IRandom GetRandom();

    uint GetCurFrameNo();

    uint GetTimePerFrame();

    ITimerManager_ GetTimerManager();

    void OnBattleTimeOut();

    IReportContextManager GetReportContextManager();

    IEventContextManager GetEventContextManager();

    IDamageHandler GetDamageHandler();

    void SetFinishedFlag(bool bFinished);

    bool IsFinished();

    ITrapManager GetTrapManager();

    uint GetCastleID();

    void OnlyOnePlayerOwnerCard(IEventContext context);

    /// <summary>The field's own map of castle monster placements by group id; callers must not change it.</summary>
    void GetCastleMonsterCfg(out Dictionary<int, List<CastleMonster>> dictCastleMonster);
}
