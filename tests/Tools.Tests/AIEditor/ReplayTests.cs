/*
 * Compares two ways of driving a SampleBattle host. PlayRecording puts the sample save file where
 * AiEditManager loads it, then lets the editor's playback push each frame through the sink given
 * to SetLuaSink into the host; PlayByHand sends the same commands straight to a second host. Both
 * must use the same field, seed, frame range and closing time-outs, since the test compares the
 * report streams entry by entry.
 */
using BattleInterface;
using Zorv.Engine;
using Zorv.Script.AIEditor;

namespace Tools.Tests.AIEditor;

/// <summary>
/// The sample recording played by the editor into the real battle host gives the report stream
/// and digest of the same battle sent as hand-written frame commands, on every run.
/// </summary>
[Collection(EditorCollection.Name)]
public sealed class ReplayTests : IDisposable
{
    private const int LastFrame = 12;
    private readonly EditorFixture m_fx = new();

    public void Dispose() => m_fx.Dispose();

    private static TEditCommondContext Common(EditorCommandType sub, int frame = 0, bool edit = false, bool add = false, uint extra = 0) =>
        new() { enMouseClickCommond = (uint)sub, nFrameIndex = frame, bEdit = edit, bAdd = add, nExtraParams = extra };

    private (List<string> Stream, string? Digest, List<string> Sent) PlayRecording()
    {
        // The test plays the recording twice, so the static file manager of the earlier run is
        // dropped before m_fx.Store is used again.
        BattleDataFileManager.g_BattleFileManager = null;
        string folder = m_fx.Folder("RecodeBattle");
        Directory.CreateDirectory(folder);
        File.Copy(EditorFixture.SampleFile(), Path.Combine(folder, "AIEditorData1.txt"), overwrite: true);
        // Both states must be set before LoadAIEditor: recording picks the folder, and without the
        // editor state the files of a recording folder are only counted, not built.
        m_fx.Store.SetRecodeBattleState(true);
        m_fx.Store.SetEnterEditorState(true);

        var clock = new ManualClock();
        var engine = new Engine(new EngineSettings { Clock = clock });
        using var host = new SampleBattle();
        var sent = new List<string>();
        var manager = new SceneObject("ai editor").AddComponent<AiEditManager>();
        engine.RunFrame();   // start
        manager.SetLuaSink(
            (id, ctx) => host.Create(id, ctx.nFieldNo, ctx.nRandSeed),
            (id, frame) => { },
            (w, r, b, f, c) =>
            {
                sent.Add($"{w}/{r}/{b} f{f} {EditorFixture.Describe(c)}");
                host.Command(w, r, b, f, c);
            },
            null, null);
        manager.LoadAIEditor();
        // Sets the zone to play, frame 0 to 12, before the next command starts playing.
        manager.DoCommand(1, Common(EditorCommandType.En_Editor_Command_Type_FramePlay, 0, extra: LastFrame));
        manager.DoCommand(1, Common(EditorCommandType.En_Editor_Command_Type_PlayFrame, add: true));
        FrameManager frames = manager.GetFrameManager()!;
        // At 0.05 s a round, 200 rounds allow 10 s for 14 frames. The cap keeps a stalled playback
        // from looping for ever and leaves the assert after it to fail.
        for (int i = 0; i < 200 && !frames.IsFinished(); i++)
        {
            clock.Advance(0.05);
            engine.RunFrame();
            host.Pump();
        }
        Assert.True(frames.IsFinished());
        // Puts the time-outs on frames 13 and 14 and the closing empty frame on 15, right after
        // the last played one.
        host.TimeOut(1, LastFrame);
        manager.UnLoadAIEditor();
        engine.Shutdown();
        return (host.Stream, host.Digest, sent);
    }

    private static (List<string> Stream, string? Digest) PlayByHand()
    {
        using var host = new SampleBattle();
        // The field number and seed are the ones stored in the sample file, so both hosts start
        // from the same battle.
        host.Create(1, 1, 20161226);
        static UseCardContext Card(uint card, uint master, uint camp, int x, int y) =>
            new() { CardID = card, MasterID = master, CampID = camp, FieldNo = camp, Position = new Vector2(x, y) };
        // Starts at -1 because the editor's playback does. Frames without commands still send an
        // empty one, so the numbers run on without a gap.
        for (int f = -1; f <= LastFrame; f++)
        {
            IFrameCommandContext[] commands = f switch
            {
                1 => [new AddPlayerContext { PlayerID = 1, CampID = 1, TroopID = 1, FieldNo = 1 },
                      new AddPlayerContext { PlayerID = 2, CampID = 2, TroopID = 2, FieldNo = 2 }],
                5 => [Card(101, 1, 1, 2000, 2000)],
                6 => [Card(201, 2, 2, 2000, 2000), Card(202, 2, 2, 4000, 2000)],
                8 => [Card(102, 2, 2, 4050, 2050)],
                _ => [new EmptyFrameContext { FrameIndex = unchecked((uint)f) }],
            };
            foreach (IFrameCommandContext c in commands)
                host.Command(2, 1, 1, f, c);
            host.Pump();
        }
        host.TimeOut(1, LastFrame);
        return (host.Stream, host.Digest);
    }

    [Fact]
    public void A_recording_played_back_gives_the_stream_and_digest_of_the_original_battle()
    {
        var original = PlayByHand();
        var recorded = PlayRecording();

        // The editor's players join without their garrisons: no flag, so the time-outs pick no winner.
        Assert.Null(original.Digest);
        // Guards the comparison below: two empty streams would be equal too.
        Assert.Contains(original.Stream, l => l.Contains("EntityCreateReportContext"));
        Assert.Equal(original.Stream, recorded.Stream);
        Assert.Equal(original.Digest, recorded.Digest);
        // Frames -1 to the zone's end, each once: 14 frames, frame 1 with two players, frame 6 with two cards.
        Assert.Equal(16, recorded.Sent.Count);
        Assert.Equal("2/1/1 f-1 empty 4294967295", recorded.Sent[0]);
        // Entries 0 and 1 are frames -1 and 0, so entry 2 is the first player of frame 1.
        Assert.Equal("2/1/1 f1 player 1 camp=1 troop=1 no=1 master=False entity=False", recorded.Sent[2]);
        Assert.Equal("2/1/1 f12 empty 12", recorded.Sent[^1]);

        var again = PlayRecording();
        Assert.Equal(recorded.Stream, again.Stream);
        Assert.Equal(recorded.Digest, again.Digest);
    }
}
