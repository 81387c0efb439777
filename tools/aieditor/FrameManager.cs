/*
 * Stores a battle's frames by index and sends them to the command handlers. While playing, Update
 * sends the frame at mFrameCount and moves on; while editing, ForwardPushFrame and AddFrameCommand
 * send at once from mEditFrameIndex. Both ways meet in UpdateSingleFrame or UpdateSystemFrame, so
 * an index without commands still sends a system command. PlayFrame copies the edit position to
 * the play position, and Update copies it back after each frame, so either mode continues where
 * the other stopped.
 */
using BattleCommon;
using Zorv.Engine;

namespace Zorv.Script.AIEditor;

/// <summary>
/// The frames of one edited battle by frame index, and their sending: at once while editing,
/// one frame per play interval of game time while playing, up to a zone's last frame.
/// </summary>
public class FrameManager : IFrameManager
{
    public delegate void FrameManagerUpdate(int nFrameIndex);

    internal SlotMap<int, IFrame>? mDicKeyFrame;
    internal bool mIsPlayFrame;
    internal int mFrameCount;
    internal int mBattleID;
    internal bool mEditState;
    internal int mEditFrameIndex;
    internal int mStartPlayFrameIndex;
    internal int mEndPlayFrameIndex;
    internal bool mZoomPlayMode;
    internal bool mIsFinished;
    internal float mLastExecuteFrameTime;
    internal uint mMasterID;
    internal uint mCampID;
    /// <summary>
    /// Milliseconds between played frames, so a larger value plays more slowly: 100 gives at most
    /// ten frames a second, and 0 sends one on each Update.
    /// </summary>
    internal uint mFramePlaySpeed = 100;
    internal LuaAiEditorSink? mLuaAiEditorSink;
    internal IBattlePlayerManagerSink? mTestBattleSink;

    /// <summary>Called with the next frame number after each played frame.</summary>
    public FrameManagerUpdate? onFrameUpdateCallback;

    private SlotMap<int, IFrame> Frames => mDicKeyFrame ??= new SlotMap<int, IFrame>();

    public void Create(int nBattleI, LuaAiEditorSink? luaAiEditorSink, IBattlePlayerManagerSink? testBattleSink)
    {
        mBattleID = nBattleI;
        mDicKeyFrame = new SlotMap<int, IFrame>();
        mLuaAiEditorSink = luaAiEditorSink;
        mTestBattleSink = testBattleSink;
        mFrameCount = 0;
    }

    public void Release()
    {
        if (mDicKeyFrame == null || mDicKeyFrame.Count == 0)
            return;
        foreach (KeyValuePair<int, IFrame> kv in mDicKeyFrame)
            kv.Value.Release();
        mDicKeyFrame.Clear();
        mDicKeyFrame = null;
    }

    public void Clear()
    {
        mEditFrameIndex = 0;
        mEndPlayFrameIndex = 0;
        mMasterID = 0;
        mCampID = 0;
    }

    /// <summary>
    /// Plays at most one frame per call, and only with editing off and play enabled. A long gap
    /// between calls is not caught up with several frames.
    /// </summary>
    public void Update()
    {
        if (mEditState || !mIsPlayFrame)
            return;
        float t = Time.TimeSinceStartup;
        if (t - mLastExecuteFrameTime < mFramePlaySpeed / 1000f)
            return;
        mLastExecuteFrameTime = t;
        // The zone's last frame is itself played: with an end of 5, frame 5 is sent, the count
        // becomes 6, and the next due Update marks the play finished without sending.
        if (mZoomPlayMode && mEndPlayFrameIndex < mFrameCount)
        {
            mIsFinished = true;
            return;
        }
        if (mBattleID < 1)
            return;
        UpdateSingleFrame(mFrameCount);
        // The callback already gets the next number while mFrameCount still holds the frame just
        // sent: after frame 5 it receives 6.
        onFrameUpdateCallback?.Invoke(mFrameCount + 1);
        mEditFrameIndex = mFrameCount;
        mFrameCount++;
    }

    public void ForwardPushFrame()
    {
        int n = mEditFrameIndex;
        // The position moves before the frame is sent, so commands run by it already see the new
        // edit index. From 7, frame 7 is sent and 8 becomes current.
        mEditFrameIndex = n + 1;
        UpdateSingleFrame(n);
    }

    /// <summary>
    /// A missing frame and one without commands are treated alike: a system command carrying the
    /// frame number goes out instead.
    /// </summary>
    public void UpdateSingleFrame(int nFrameIndex)
    {
        if (Frames.TryGetValue(nFrameIndex, out IFrame? frame) && frame.HasCmd())
            frame.Execute(unchecked((uint)mBattleID), nFrameIndex, mLuaAiEditorSink);
        else
            UpdateSystemFrame(nFrameIndex);
    }

    private void UpdateSystemFrame(int nFrameIndex)
    {
        var context = new CmdSystemContext { nFrameNo = nFrameIndex };
        CmdHandlerManager.Instance.Execute(unchecked((uint)mBattleID), nFrameIndex, context, mLuaAiEditorSink);
    }

    public void SetEditFrameIndex(bool bEdit, int nOperateFrameIndex)
    {
        mEditState = bEdit;
        mEditFrameIndex = nOperateFrameIndex;
    }

    public void SetPlayEnable(bool bCanPlay) => mIsPlayFrame = bCanPlay;

    /// <summary>
    /// An end before the start is ignored and leaves the earlier zone in place; equal values are
    /// accepted.
    /// </summary>
    public void SetZonePlayParams(int nStartFrameIndex, int nEndFrameIndex)
    {
        if (nEndFrameIndex < nStartFrameIndex)
            return;
        mStartPlayFrameIndex = nStartFrameIndex;
        mEndPlayFrameIndex = nEndFrameIndex;
        mZoomPlayMode = true;
    }

    public void SetFramePlaySpeed(uint nSpeed) => mFramePlaySpeed = nSpeed;

    public bool IsEditEnable() => mEditState;

    public bool IsFinished() => mIsFinished;

    public bool IsExistDataByIdx(int nFrameIndex) => Frames.TryGetValue(nFrameIndex, out IFrame? frame) && frame.HasCmd();

    public int GetEditFrameIndex() => mEditFrameIndex;

    public void UpdateBattleParams(uint dwMasterID, uint nCampID)
    {
        mMasterID = dwMasterID;
        mCampID = nCampID;
    }

    /// <summary>
    /// Does nothing when the index is taken, so the existing frame and its commands stay.
    /// </summary>
    public void AddFrame(int nIndex)
    {
        if (Frames.ContainsKey(nIndex))
            return;
        var frame = new Frame();
        frame.Create(new FrameContext { nFrameIndex = unchecked((uint)nIndex) });
        AddFrame(frame, nIndex);
    }

    public void RemoveFrame(int nIndex)
    {
        if (Frames.Remove(nIndex, out IFrame? frame))
            frame.Release();
    }

    public void AddFrame(IFrame frame, int nIndex)
    {
        ArgumentNullException.ThrowIfNull(frame);
        // The first frame at an index wins; a later one is not stored.
        Frames.TryAdd(nIndex, frame);
    }

    public IFrame? GetFrame(int nIndex) => Frames.TryGetValue(nIndex, out IFrame? frame) ? frame : null;

    public uint GetMasterID() => mMasterID;

    public List<int> GetFrameIndexList()
    {
        var list = new List<int>();
        Frames.CopyKeysTo(list);
        return list;
    }

    public List<CmdContext> GetFrameContextList(int nIndex) =>
        Frames.TryGetValue(nIndex, out IFrame? frame) ? frame.GetCommandContextList() : new List<CmdContext>();

    /// <summary>
    /// Only sets the starting point and clears the finished mark; Update sends frames once
    /// SetPlayEnable has allowed it and editing is off.
    /// </summary>
    public void PlayFrame()
    {
        mIsFinished = false;
        mFrameCount = mEditFrameIndex;
    }

    public int GetCurFrameIndex() => mFrameCount;

    /// <summary>
    /// The frame must already exist, so AddFrame comes first; otherwise the command is dropped
    /// without an error.
    /// </summary>
    public void AddFrameCommand(int nFrameIndex, CmdContext cmdContext)
    {
        ArgumentNullException.ThrowIfNull(cmdContext);
        if (!Frames.TryGetValue(nFrameIndex, out IFrame? found) || found is not Frame frame)
            return;
        frame.AddCommand(cmdContext);
        // A command added to the frame being edited also takes effect at once, followed by a
        // system command for the next frame number. For other frames it is only stored.
        if (mEditFrameIndex >= 0 && unchecked((uint)mEditFrameIndex) == frame.GetFrameIndex())
        {
            CmdHandlerManager.Instance.Execute(unchecked((uint)mBattleID), mEditFrameIndex, cmdContext, mLuaAiEditorSink);
            UpdateSystemFrame(mEditFrameIndex + 1);
        }
    }

    /// <summary>The frames text: one frame text per frame, in map order.</summary>
    public string SerializeToJson()
    {
        var frames = new List<string>();
        foreach (KeyValuePair<int, IFrame> kv in Frames)
            frames.Add(kv.Value.SerializeToJson());
        return EditorJson.StringArray(frames);
    }

    /// <summary>Adds the frames of a frames text; a frame index already present keeps its frame.</summary>
    public void ParseFromJson(string json)
    {
        List<string> texts = EditorJson.ReadStringArray(json, "frames");
        // All texts are read before any frame is added, so a text that throws leaves the map as it
        // was.
        var read = new List<Frame>();
        foreach (string text in texts)
        {
            var frame = new Frame();
            frame.ParseFromJson(text);
            if (frame.IsCreated)
                read.Add(frame);
        }
        foreach (Frame frame in read)
        {
            // Reverses the cast made in AddFrame, so an index of -1, stored as 4294967295, comes
            // back as -1.
            int index = unchecked((int)frame.GetFrameIndex());
            // Also covers two texts with the same index: the first is added and the second
            // released.
            if (Frames.ContainsKey(index))
                frame.Release();
            else
                AddFrame(frame, index);
        }
    }
}
