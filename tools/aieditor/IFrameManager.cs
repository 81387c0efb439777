/*
 * Keeps a battle's frames by index and covers both ways of using them: editing at a chosen frame,
 * and playback, whole or over a zone.
 */
namespace Zorv.Script.AIEditor;

/// <summary>The frames of one edited battle and their playback.</summary>
public interface IFrameManager
{
    void Create(int nBattleI, LuaAiEditorSink? luaAiEditorSink, IBattlePlayerManagerSink? testBattleSink);
    void Release();
    void Clear();
    void Update();
    void ForwardPushFrame();
    void UpdateSingleFrame(int nFrameIndex);
    /// <summary>
    /// TestBattle passes -1 here when it starts or stops playback, so an index that names no frame
    /// must be accepted.
    /// </summary>
    void SetEditFrameIndex(bool bEdit, int nOperateFrameIndex);
    void SetPlayEnable(bool bCanPlay);
    /// <summary>
    /// Both bounds are frame indexes; TestBattle takes the end from the command's nExtraParams.
    /// </summary>
    void SetZonePlayParams(int nStartFrameIndex, int nEndFrameIndex);
    void SetFramePlaySpeed(uint nSpeed);
    bool IsEditEnable();
    bool IsFinished();
    bool IsExistDataByIdx(int nFrameIndex);
    int GetEditFrameIndex();
    void UpdateBattleParams(uint dwMasterID, uint nCampID);
    void AddFrame(int nIndex);
    void RemoveFrame(int nIndex);
    void AddFrame(IFrame frame, int nIndex);
    IFrame? GetFrame(int nIndex);
    uint GetMasterID();
    List<int> GetFrameIndexList();
    List<CmdContext> GetFrameContextList(int nIndex);
    void PlayFrame();
    int GetCurFrameIndex();
    string SerializeToJson();
    void ParseFromJson(string json);
}
