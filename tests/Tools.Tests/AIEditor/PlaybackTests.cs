/*
 * Checks frame playback and the command records behind it, using the fixture's recording sink and
 * a clock moved by hand. The timed tests let Frame advance the clock and run one engine frame,
 * then call Update, which may send one frame to the sink. That order matters, because Update
 * judges by the time the engine frame has just set. What was sent is compared as lines of
 * world/room/battle, frame number and command.
 */
using BattleInterface;
using Zorv.Engine;
using Zorv.Script.AIEditor;

namespace Tools.Tests.AIEditor;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which these need because Time.TimeScale
/// and CmdHandlerManager.Instance are static.
/// </summary>
[Collection(EditorCollection.Name)]
public sealed class PlaybackTests : IDisposable
{
    private readonly EditorFixture m_fx = new();
    private readonly ManualClock m_clock = new();
    private readonly Engine m_engine;

    public PlaybackTests() => m_engine = new Engine(new EngineSettings { Clock = m_clock });

    public void Dispose()
    {
        m_engine.Shutdown();
        m_fx.Dispose();
    }

    private FrameManager NewFrames(int battleID = 1)
    {
        var frames = new FrameManager();
        frames.Create(battleID, m_fx.Sink, null);
        return frames;
    }

    private void Frame(double seconds)
    {
        m_clock.Advance(seconds);
        m_engine.RunFrame();
    }

    /// <summary>
    /// Camp, master and field number all differ, so a handler that mixes them up shows in the sent
    /// line.
    /// </summary>
    private static CmdUseCardContext Card(uint card, int x = 10, int y = 7, int z = 20) =>
        new() { x = x, y = y, z = z, nCardID = card, nCampID = 2, nMasterID = 3, nFielNo = 4 };

    /// <summary>
    /// Speed 100 acts as an interval of 0.1 s: with steps of 0.04 s it is first passed on frame 3,
    /// at 0.12 s. The extra 0.02 s is dropped, as carrying it over would send on frames 3, 5, 8 and
    /// 10. Speed 0 sends on each update, even with game time frozen.
    /// </summary>
    [Theory]
    [InlineData(100u, 1f, 0.04, new[] { 3, 6, 9, 12 })]
    [InlineData(0u, 1f, 0.04, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 })]
    [InlineData(100u, 0f, 0.04, new int[0])]                      // game time frozen
    [InlineData(0u, 0f, 0.04, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 })]
    public void One_frame_is_sent_per_interval_of_game_time(uint speed, float timeScale, double step, int[] sendingFrames)
    {
        FrameManager frames = NewFrames();
        frames.SetFramePlaySpeed(speed);
        frames.SetPlayEnable(true);
        Time.TimeScale = timeScale;
        var sentAt = new List<int>();
        for (int i = 1; i <= 12; i++)
        {
            int before = m_fx.Sent.Count;
            Frame(step);
            frames.Update();
            if (m_fx.Sent.Count > before)
                sentAt.Add(i);
        }
        Assert.Equal(sendingFrames, sentAt);
    }

    [Fact]
    public void Playing_sends_each_frame_in_order_and_reports_the_next_frame_number()
    {
        FrameManager frames = NewFrames(5);
        frames.SetEditFrameIndex(false, -1);   // a new manager edits frame 0: commands for it would go out at once
        frames.AddFrame(0);
        frames.AddFrame(2);
        frames.AddFrameCommand(0, Card(101));
        frames.AddFrameCommand(2, Card(102, 1, 1, 1));
        frames.AddFrameCommand(2, new CmdAddPlayerContext { dwDbid = 9, nCampID = 1, nFieldNo = 2, nTroopID = 3, bDefenderMaster = true, nFrameID = 2 });
        Assert.Empty(m_fx.Sent);
        var reported = new List<int>();
        frames.onFrameUpdateCallback = n => reported.Add(n);
        frames.SetPlayEnable(true);
        for (int i = 0; i < 3; i++)
        {
            Frame(0.1);
            frames.Update();
        }
        // Frame 1 was not added, yet it goes out as an empty frame, so the receiver gets an
        // unbroken run of numbers. A card's position is built from x and z: (10, 7, 20) arrives as
        // (10,20).
        Assert.Equal([
            "2/1/5 f0 card 101 master=3 camp=2 no=4 at=(10,20)",
            "2/1/5 f1 empty 1",
            "2/1/5 f2 card 102 master=3 camp=2 no=4 at=(1,1)",
            "2/1/5 f2 player 9 camp=1 troop=3 no=2 master=True entity=False",
        ], m_fx.SentLines());
        // The callback gets the number of the frame to come, so sending frame 0 reports 1. The
        // edit index follows the frame last sent, 2, while the current index is already 3.
        Assert.Equal([1, 2, 3], reported);
        Assert.Equal(2, frames.GetEditFrameIndex());
        Assert.Equal(3, frames.GetCurFrameIndex());
    }

    [Fact]
    public void Zone_play_stops_after_its_last_frame_and_a_reversed_zone_changes_nothing()
    {
        FrameManager frames = NewFrames();
        frames.SetZonePlayParams(5, 3);
        Assert.False(frames.mZoomPlayMode);
        frames.SetZonePlayParams(3, 5);
        frames.SetPlayEnable(true);
        for (int i = 0; i < 10; i++)
        {
            Frame(0.1);
            frames.Update();
        }
        // Six sends from ten updates: the zone of 3 to 5 sets where playing ends, but it still
        // starts at frame 0.
        Assert.Equal(Enumerable.Range(0, 6).Select(f => $"2/1/1 f{f} empty {f}"), m_fx.SentLines());
        Assert.True(frames.IsFinished());
        frames.PlayFrame();
        Assert.False(frames.IsFinished());
    }

    [Fact]
    public void Playback_from_frame_minus_one_sends_the_unsigned_frame_index_and_a_battle_id_below_one_sends_nothing()
    {
        FrameManager frames = NewFrames();
        frames.mFrameCount = -1;
        frames.SetPlayEnable(true);
        Frame(0.1);
        frames.Update();
        // The frame number goes out signed, but the empty record carries it as a uint, so -1
        // becomes 4294967295, which is 2^32 - 1.
        Assert.Equal(["2/1/1 f-1 empty 4294967295"], m_fx.SentLines());

        m_fx.Sent.Clear();
        FrameManager none = NewFrames(0);
        none.SetPlayEnable(true);
        Frame(0.1);
        none.Update();
        Assert.Empty(m_fx.Sent);
        Assert.Equal(0, none.GetCurFrameIndex());
    }

    [Fact]
    public void A_command_added_to_the_edit_frame_is_sent_at_once_with_an_empty_next_frame()
    {
        FrameManager frames = NewFrames();
        frames.AddFrame(0);
        frames.AddFrame(4);
        frames.SetEditFrameIndex(true, -1);
        frames.AddFrameCommand(0, Card(100));
        Assert.Empty(m_fx.Sent);   // no edit frame yet, even for frame 0

        frames.SetEditFrameIndex(true, 4);
        CmdUseCardContext given = Card(101);
        frames.AddFrameCommand(4, given);
        frames.AddFrameCommand(0, Card(102));   // not the edit frame: only stored
        frames.AddFrameCommand(7, Card(103));   // no frame there: nothing
        Assert.Equal(["2/1/1 f4 card 101 master=3 camp=2 no=4 at=(10,20)", "2/1/1 f5 empty 5"], m_fx.SentLines());

        given.nCardID = 999;   // the stored command is the frame's own copy
        Assert.Equal(101u, ((CmdUseCardContext)frames.GetFrameContextList(4)[0]).nCardID);
        Assert.Equal(2, frames.GetFrameContextList(0).Count);

        m_fx.Sent.Clear();
        frames.ForwardPushFrame();
        frames.ForwardPushFrame();
        // The first push sends frame 4 with its stored command, the second finds no frame 5 and
        // sends an empty one. Each push also moves the edit index on by one, from 4 to 6.
        Assert.Equal(["2/1/1 f4 card 101 master=3 camp=2 no=4 at=(10,20)", "2/1/1 f5 empty 5"], m_fx.SentLines());
        Assert.Equal(6, frames.GetEditFrameIndex());

        // Held while editing.
        m_fx.Sent.Clear();
        frames.SetPlayEnable(true);
        Frame(0.1);
        frames.Update();
        Assert.Empty(m_fx.Sent);
    }

    [Fact]
    public void Handlers_translate_records_and_are_registered_once()
    {
        CmdHandlerManager.Instance.Create();
        Assert.True(CmdHandlerManager.Instance.Create());
        Assert.Equal(3, CmdHandlerManager.Instance.HandlerCount);

        CmdHandlerManager.Instance.Execute(8, 3, new CmdContext(), m_fx.Sink);                          // NONE: no handler
        CmdHandlerManager.Instance.Execute(8, 3, new CmdContext { mType = 2 }, m_fx.Sink);              // BUILDING: no handler
        CmdHandlerManager.Instance.Execute(8, 3, new CmdContext { mType = 1 }, m_fx.Sink);              // wrong record for its kind
        CmdHandlerManager.Instance.Execute(8, 3, new CmdSystemContext { nFrameNo = 77 }, m_fx.Sink);    // the frame number sent counts
        CmdHandlerManager.Instance.Execute(8, 3, Card(5), null);                                        // no sink
        Assert.Equal(["2/1/8 f3 empty 3"], m_fx.SentLines());
        var sent = Assert.IsType<UseCardContext>(Record(Card(5)));
        Assert.Equal((0u, 0u, false, 0), (sent.Angle, sent.HP, sent.IsInTrust, sent.TalentSize));
    }

    /// <summary>
    /// Runs one record through its handler and returns what reached the sink. Clearing first lets
    /// Assert.Single prove that this record alone gave exactly one command.
    /// </summary>
    private IFrameCommandContext Record(CmdContext context)
    {
        m_fx.Sent.Clear();
        CmdHandlerManager.Instance.Execute(1, 1, context, m_fx.Sink);
        return Assert.Single(m_fx.Sent).Command;
    }

    [Fact]
    public void Frames_keep_their_first_commands_and_ignore_bad_indices()
    {
        FrameManager frames = NewFrames();
        frames.AddFrame(5);
        var frame = (Frame)frames.GetFrame(5)!;
        frame.AddCommand(Card(1));
        frame.AddCommand(new CmdAddPlayerContext { dwDbid = 4 });
        frame.AddCommand(new CmdAddPlayerContext { dwDbid = 4, nTroopID = 2 });
        frame.AddCommand(new CmdSystemContext());
        // Only the system record is refused; the second add-player record with the same dwDbid is
        // kept, hence the 3 commands below. The index lookup for 4 then gives the first match, 1.
        Assert.True(m_fx.Logged("当前没有这种类型的对象 nType=4"));
        frames.AddFrame(5);
        Assert.Same(frame, frames.GetFrame(5));
        Assert.Equal(3, frame.GetCommandList().Count);
        Assert.Equal(1, frame.GetAddPlayerCmdIndex(4));
        Assert.Equal(-1, frame.GetAddPlayerCmdIndex(1));
        frame.RemoveCommand(-1);
        // Valid indices are 0 to 2 here, so -1 and 3 fall just outside and must leave the list as
        // it is.
        frame.RemoveCommand(3);
        Assert.Equal(3, frame.GetCommandList().Count);
        Assert.True(frames.IsExistDataByIdx(5));
        frames.RemoveFrame(5);
        Assert.Null(frames.GetFrame(5));
        Assert.False(frames.IsExistDataByIdx(5));

        var add = new CmdAddPlayer();
        add.Create(new CmdAddPlayerContext { bDefenderMaster = true });
        Assert.True(((CmdAddPlayerContext)add.GetContext()!).bDefenderMaster);
        add.Create(Card(1));   // a record of another kind changes nothing
        Assert.IsType<CmdAddPlayerContext>(add.GetContext());
        var use = new CmdUseCard();
        use.Create(new CmdAddPlayerContext());
        // Create was given a record of the wrong kind as its first one, so there is no earlier
        // context to keep.
        Assert.Null(use.GetContext());
    }
}
