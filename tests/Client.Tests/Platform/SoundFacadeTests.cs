/*
 * Checks sound playback from the script façade and the scene components down to the output device.
 * Each test installs a fresh SoundEngine with a fake output, two banks and a small sound table,
 * and Dispose puts the previous engine and table source back. A post travels from the façade or
 * component through a SoundEmitter on the object to the engine, which records it and asks the
 * output to start a sound. Results are read from the engine's records, the fake output and the
 * error log. Banks are defined in the constructor but not loaded, so each test must load what it
 * wants to hear.
 */
using BattleInterface;
using Zorv.Engine;
using Zorv.Platform;
using Zorv.Platform.Services;
using Zorv.Script;

namespace Client.Tests.Platform;

/// <summary>A battle scheme holding only sound rows.</summary>
internal sealed class SoundOnlyScheme(params cfg_Sound[] rows) : IBattleScheme
{
    /// <summary>
    /// Returns the first row with the id, or null, which ObjSound reports as "Sound id not exist!".
    /// </summary>
    public cfg_Sound? Sound_0(uint nSoundID) => rows.FirstOrDefault(r => r.nSoundID == nSoundID);
    /// <summary>
    /// This and the members below exist to satisfy the interface; they answer null or a count of
    /// zero, so a loop over a table ends at once.
    /// </summary>
    public cfg_Card? Card_0(int iCardID) => null;
    public cfg_CastlePos? CastlePos_0(int mapID, int castleID) => null;
    public cfg_CastleTroops? CastleTroops(int iIndex) => null;
    public int CastleTroops_nums() => 0;
    public cfg_CastleTroops? CastleTroops_0(int id) => null;
    public cfg_CastleMonster? CastleMonster(int iIndex) => null;
    public int CastleMonster_nums() => 0;
    public cfg_Monster? Monster_0(int id) => null;
    public cfg_Monster? Monster_1(int groupId, int groupLevel) => null;
    public cfg_Effect? Effect(int iIndex) => null;
    public int Effect_nums() => 0;
    public cfg_Effect? Effect_0(uint nEffectID) => null;
    public cfg_Buff? Buff_0(uint unBuffID, uint unBuffLevel) => null;
    public cfg_Skill? Skill_0(uint nSkillID) => null;
    public cfg_Particle? Particle_0(uint nParticleID) => null;
    public cfg_Trap? Trap_0(uint nTrapID) => null;
    public cfg_Talent? Talent_0(uint uiTalentId, uint uiTalentLevel) => null;
    public cfg_HeroTalent? HeroTalent_0(uint iGroupID) => null;
}

[Collection(PlatformCollection.Name)]
public sealed class SoundFacadeTests : IDisposable
{
    private readonly PlatformFixture m_fx = new();
    private readonly SoundEngine m_sound = new();
    private readonly FakeSoundOutput m_out = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this and the next field capture the
    /// values that the constructor then replaces.
    /// </summary>
    private readonly SoundEngine m_oldSound = SoundEngine.Current;
    private readonly Func<IBattleScheme?> m_oldScheme = SoundPlayback.Scheme;

    public SoundFacadeTests()
    {
        SoundEngine.Current = m_sound;
        m_sound.Output = m_out;
        m_sound.DefineBank("UI", "Play_Click", "Play_Open");
        m_sound.DefineBank("Battle", "Play_Sword", "Play_Arrow", "Play_Horn");
        // The rows cover the combinations of switch data: both parts, a group only, a state only,
        // and neither. The last row also names an event that no defined bank contains, to force a
        // failed post.
        SoundPlayback.Scheme = () => new SoundOnlyScheme(
            new cfg_Sound { nSoundID = 1, strEvent = "Play_Sword", strSwitchGroup = "Material", strSwitch = "Metal" },
            new cfg_Sound { nSoundID = 2, strEvent = "Play_Arrow", strSwitchGroup = "Material", strSwitch = "" },
            new cfg_Sound { nSoundID = 3, strEvent = "Play_Horn", strSwitchGroup = "", strSwitch = "Wood" },
            new cfg_Sound { nSoundID = 4, strEvent = "Play_Missing", strSwitchGroup = "", strSwitch = "" });
    }

    /// <summary>
    /// The engine and the scheme source are static, so leaving them replaced would leak this table
    /// and fake output into later tests.
    /// </summary>
    public void Dispose()
    {
        SoundEngine.Current = m_oldSound;
        SoundPlayback.Scheme = m_oldScheme;
        m_fx.Dispose();
    }

    /// <summary>
    /// The list grows over the whole test and is not cleared between calls, which is why later
    /// checks use the last entry or the total count.
    /// </summary>
    private string[] Errors() => m_fx.Logged(_ => true).Where(l => l.Level == EngineLogLevel.Error).Select(l => l.Text).ToArray();

    [Fact]
    public void Script_facade_tracks_banks_events_switches_states_parameters_and_the_voice_limit()
    {
        var go = new SceneObject("Hero");
        SoundEngineLua.AddBasePath("Audio/Android");
        // No bank is loaded yet, so the post fails; it still gives the object the SoundEmitter
        // whose id is read further down.
        SoundEngineLua.PostEvent("Play_Click", go);
        Assert.Equal(["Could not post event name \"Play_Click\". Did you make sure to load the appropriate SoundBank?"], Errors());

        SoundEngineLua.LoadSoundBank("UI");
        SoundEngineLua.LoadSoundBankAsync("Battle");
        SoundEngineLua.LoadSoundBank("NoSuchBank");   // not reported by the façade
        Assert.Equal(["UI", "Battle"], m_sound.LoadedBanks);
        ulong id = go.GetComponent<SoundEmitter>()!.Id;

        SoundEngineLua.PostEvent("Play_Click", go);
        // Scripts pass numbers as doubles, so the fraction must be cut off before the id is used.
        // The lower-case name must also hash to the same id as "Play_Open".
        SoundEngineLua.PostEvent(SoundEngine.GetIDFromString("play_open") + 0.75, go);
        Assert.Equal(2, m_sound.PlayingVoices.Count);
        Assert.Equal(SoundEngine.GetIDFromString("Play_Open"), m_sound.PlayingVoices.Last().EventId);

        // A fractional id posts the truncated id and is reported as the script gave it.
        SoundEngineLua.PostEvent(12.5, go);
        Assert.Equal("Could not post event ID \"12.5\". Did you make sure to load the appropriate SoundBank?", Errors()[^1]);
        Assert.Equal("12 on " + id + " -> 0", m_sound.Posts[^1]);

        SoundEngineLua.SetSwitch("Material", "Wood", go);
        // Both numbers are truncated, not rounded: group 7.9 becomes 7 and state 8.2 becomes 8.
        SoundEngineLua.SetSwitch(7.9, 8.2, go);
        Assert.Equal(SoundEngine.GetIDFromString("Wood"), m_sound.GetSwitch(id, SoundEngine.GetIDFromString("Material")));
        Assert.Equal(8u, m_sound.GetSwitch(id, 7));
        SoundEngineLua.SetState("Music", "Battle");
        SoundEngineLua.SetState(3, 4);
        Assert.Equal(SoundEngine.GetIDFromString("Battle"), m_sound.GetState(SoundEngine.GetIDFromString("Music")));
        Assert.Equal(4u, m_sound.GetState(3));
        SoundEngineLua.SetRTPCValue("Volume_Music", 0.5);
        SoundEngineLua.SetRTPCValue("Pitch", 2, go);
        // This replaces the value 2 set on the same object, and the fourth argument 250.9 is cut
        // to 250. The "Volume_Music" call without an object sets the global value instead.
        SoundEngineLua.SetRTPCValue("Pitch", 3, go, 250.9);
        Assert.Equal(0.5f, m_sound.GetGlobalRTPC("Volume_Music"));
        Assert.Equal((3f, 250), m_sound.GetRTPC("Pitch", id));

        // The voice limit: the oldest voice gives way.
        SoundEngineLua.SetMaxNumVoicesLimit(2.7);
        Assert.Equal(2, m_sound.MaxVoices);
        // Must be read before the next post. The click and open voices already fill the limit of
        // 2, so the sword voice pushes out the click.
        uint firstPlaying = m_sound.PlayingVoices.First().PlayingId;
        SoundEngineLua.PostEvent("Play_Sword", go);
        Assert.Equal(2, m_sound.PlayingVoices.Count);
        Assert.DoesNotContain(m_sound.PlayingVoices, v => v.PlayingId == firstPlaying);
        Assert.Contains(firstPlaying, m_out.Stopped);

        SoundEngineLua.UnLoadSoundBank("UI");
        Assert.Equal(["Battle"], m_sound.LoadedBanks);
        // Unloading "UI" also ends the voice of its Play_Open event, while the sword from the
        // "Battle" bank goes on.
        Assert.Equal([SoundEngine.GetIDFromString("Play_Sword")], m_sound.PlayingVoices.Select(v => v.EventId));
        // The two errors are the click posted before its bank was loaded and the id 12.5; the
        // unknown bank added none.
        Assert.Equal(2, Errors().Length);

        // Destroying the object must unregister its emitter and stop the sounds it still has on
        // the device.
        EngineObject.DestroyNow(go);
        Assert.False(m_sound.IsRegistered(id));
        Assert.Empty(m_sound.PlayingVoices);
        Assert.Empty(m_out.Sounding);
    }

    [Fact]
    public void The_record_of_posts_keeps_the_latest_and_does_not_grow_with_a_long_run()
    {
        m_sound.LoadBank("UI", -1);
        var go = new SceneObject("Button");
        ulong id = SoundEmitter.Ensure(go).Id;
        // Only the final post uses the other event, so finding it in the last entry shows that old
        // entries are dropped rather than new ones refused.
        for (int i = 0; i < 3000; i++) m_sound.PostEvent(i == 2999 ? "Play_Open" : "Play_Click", id);
        Assert.Equal(SoundEngine.PostsKept, m_sound.Posts.Count);
        Assert.StartsWith("Play_Open on ", m_sound.Posts[^1]);
    }

    /// <summary>
    /// Each row pairs a device condition with the error it must cause; null means the post
    /// succeeds.
    /// </summary>
    public static TheoryData<string, string?> Devices => new()
    {
        { "none", "Could not post event name \"Play_Click\". Did you make sure to load the appropriate SoundBank?" },
        { "refusing", "Could not post event name \"Play_Click\". Did you make sure to load the appropriate SoundBank?" },
        { "playing", null },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void A_post_answers_a_playing_id_only_when_the_device_started_its_sound(string device, string? error)
    {
        // A null output stands for a machine without a sound device, while Refuse keeps the device
        // but makes it decline to start the sound.
        m_sound.Output = device == "none" ? null : m_out;
        m_out.Refuse = device == "refusing";
        var go = new SceneObject("Button");
        SoundEngineLua.LoadSoundBank("UI");
        ulong id = SoundEmitter.Ensure(go).Id;
        uint answer = m_sound.PostEvent("Play_Click", id);
        SoundEngineLua.PostEvent("Play_Click", go);
        // The event is posted twice, once on the engine and once through the façade, so Distinct
        // reduces a repeated message to one entry.
        Assert.Equal(error == null ? [] : [error], Errors().Distinct());
        if (error != null)
        {
            Assert.Equal(0u, answer);
            Assert.Empty(m_sound.PlayingVoices);
            Assert.Equal(["Play_Click on " + id + " -> 0", "Play_Click on " + id + " -> 0"], m_sound.Posts);
            return;
        }
        // The device got the bank's sound for the event; a voice lasts as long as its sound.
        Assert.Equal([(answer, SoundSample.Beep), (answer + 1, SoundSample.Beep)], m_out.Started);
        // Playing ids are handed out consecutively, so the façade's post, whose id is not
        // returned, can be identified as answer + 1.
        Assert.Equal([answer, answer + 1], m_sound.PlayingVoices.Select(v => v.PlayingId));
        // The device reports the end of the first sound and its voice disappears; the second voice
        // is then ended from the engine's side.
        m_out.Finish(answer);
        Assert.Equal([answer + 1], m_sound.PlayingVoices.Select(v => v.PlayingId));
        m_sound.StopPlayingID(answer + 1);
        Assert.Empty(m_out.Sounding);
        Assert.Empty(m_sound.PlayingVoices);
    }

    [Theory]
    [InlineData(1u, "Play_Sword", "Metal", null)]
    [InlineData(2u, "Play_Arrow", null, null)]          // a group without a switch state sets no switch
    [InlineData(3u, "Play_Horn", null, null)]           // nor a state without its group
    [InlineData(4u, "Play_Missing", null, "Could not post event name \"Play_Missing\". Did you make sure to load the appropriate SoundBank?")]
    [InlineData(99u, null, null, "Sound id not exist! 99")]
    public void Object_sound_plays_its_table_row_on_the_next_invocation_pass(uint soundID, string? strEvent, string? strSwitch, string? strError)
    {
        m_sound.LoadBank("Battle", -1);
        var go = new SceneObject("Unit");
        // The object is inactive while the component is added, so soundID is in place before the
        // component is first enabled.
        go.SetActive(false);
        go.AddComponent<ObjSound>().soundID = soundID;
        go.SetActive(true);
        Assert.Empty(m_sound.Posts);   // not inside the enabling
        m_fx.Frame();
        ulong id = go.GetComponent<SoundEmitter>()!.Id;
        // The engine is new for each row, so a successful post gets playing id 1 and a failed one
        // 0. Id 99 has no row and therefore leaves no post at all.
        Assert.Equal(strEvent == null ? [] : [strEvent + " on " + id + (strError == null ? " -> 1" : " -> 0")], m_sound.Posts);
        // A null expectation means that the switch group was never set on this emitter.
        Assert.Equal(strSwitch == null ? null : SoundEngine.GetIDFromString(strSwitch), m_sound.GetSwitch(id, SoundEngine.GetIDFromString("Material")));
        Assert.Equal(strError == null ? [] : [strError], Errors());
    }

    [Fact]
    public void Object_sound_edge_cases_zero_id_silence_replay_and_no_scheme()
    {
        m_sound.LoadBank("Battle", -1);
        var quiet = new SceneObject("Quiet");
        quiet.AddComponent<ObjSound>();            // sound id 0: nothing played, nothing logged, emitter still added
        var vetoed = new SceneObject("Vetoed");
        vetoed.SetActive(false);
        var veto = vetoed.AddComponent<ObjSound>();
        veto.soundID = 1;
        // Returning true vetoes the sound before any other work, so this object does not even
        // receive an emitter.
        veto.onGetSilence = _ => true;
        vetoed.SetActive(true);
        var replayed = new SceneObject("Replayed");
        // The object is already active, so the component is enabled before soundID is assigned.
        // This works because playing waits for the next frame.
        replayed.AddComponent<ObjSound>().soundID = 1;
        m_fx.Frame();
        Assert.NotNull(quiet.GetComponent<SoundEmitter>());
        Assert.Null(vetoed.GetComponent<SoundEmitter>());
        Assert.Single(m_sound.Posts);
        // Switching the object off and on plays its sound again, which brings the posts from one
        // to two.
        replayed.SetActive(false);
        replayed.SetActive(true);
        m_fx.Frame();
        Assert.Equal(2, m_sound.Posts.Count);
        Assert.Empty(Errors());

        // The source is asked at play time, so clearing it now affects objects that already exist.
        SoundPlayback.Scheme = () => null;
        var ui = new SceneObject("Button");
        var uiSound = ui.AddComponent<UISound>();
        uiSound.soundID = 1;
        m_fx.Frame();
        Assert.NotNull(ui.GetComponent<SoundEmitter>());
        // UISound gets its emitter on the frame but plays on the press. That press and the
        // replayed object leave two errors in total and no new post.
        uiSound.OnPointerDown(new PointerEventData(null));
        replayed.SetActive(false);
        replayed.SetActive(true);
        m_fx.Frame();
        Assert.Equal(["BattleScheme is null", "BattleScheme is null"], Errors());
        Assert.Equal(2, m_sound.Posts.Count);
    }
}
