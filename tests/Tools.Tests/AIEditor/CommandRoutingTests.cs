/*
 * Drives AiEditManager through DoCommand, which takes a state number and a command, and checks the
 * resulting battles, frames, players, files, script calls and log lines. A command reaches the
 * root first, which can create a battle even with no state, and then the state its number names;
 * state 1 is the battle state, where frames and players are edited. Clicks come in separately:
 * running an engine frame reads the static Pointer, and the hit point is kept until a UseCard
 * command places a card there.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Script.AIEditor;

namespace Tools.Tests.AIEditor;

[Collection(EditorCollection.Name)]
public sealed class CommandRoutingTests : IDisposable
{
    private readonly EditorFixture m_fx = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine already exists when the
    /// SceneObject is created there.
    /// </summary>
    private readonly Engine m_engine = new(new EngineSettings { Clock = new ManualClock() });
    private readonly AiEditManager m_editor;

    public CommandRoutingTests()
    {
        m_editor = new SceneObject("ai editor").AddComponent<AiEditManager>();
        // Functions set before the component starts stay: start reuses the sink.
        m_editor.SetLuaSink(m_fx.Sink.onCreateBattleField, m_fx.Sink.onDestroyBattleField, m_fx.Sink.addCommand,
            m_fx.Sink.onAddPlayer, m_fx.Sink.onRemovePlayer);
        m_editor.SetCardChangeLuaSink(m_fx.Sink.onCardSelectChange);
        m_editor.SetMouseClickOnBattleSink(m_fx.Sink.onMouseClickBattle);
        // Running one frame starts the component with the functions set above; the editor is
        // loaded only after that.
        m_engine.RunFrame();
        m_editor.LoadAIEditor();
    }

    public void Dispose()
    {
        // Pointer is static, so a stub left in it would carry over into the next test.
        AiEditManager.Pointer = null;
        m_engine.Shutdown();
        m_fx.Dispose();
    }

    /// <summary>
    /// The same record fields mean different things per sub-command. nCardID holds a player id for
    /// SwitchCampPlayer. nFrameIndex holds a series number when a battle is removed, and the first
    /// frame to play for FramePlay, with nExtraParams as the last. nBattleID is a field number for
    /// SwitchBattle when bAdd is set and a battle id when it is not.
    /// </summary>
    private static TEditCommondContext Common(EditorCommandType sub, int frame = 0, uint card = 0, bool edit = false, bool add = false,
        uint extra = 0, object? extraObject = null, uint battle = 0) =>
        new()
        {
            enMouseClickCommond = (uint)sub, nFrameIndex = frame, nCardID = card, bEdit = edit, bAdd = add, nExtraParams = extra,
            oExtraParms = extraObject, nBattleID = battle,
        };

    /// <summary>
    /// The 5 is the seed, which shows up as "seed=5" in the recorded calls. State 1 leaves the
    /// battle state current; state 0 creates the battle but leaves no state.
    /// </summary>
    private void AddBattle(uint fieldNo, uint state = 1) =>
        m_editor.DoCommand(state, Common(EditorCommandType.En_Editor_Command_Type_AddBattle, add: true,
            extraObject: new TCreateBattleContext(fieldNo, 5, 0, 0)));

    /// <summary>
    /// Usable only once a battle is selected. The first battle created is selected by itself, so
    /// tests call AddBattle before reading this.
    /// </summary>
    private CBattle Current => (CBattle)m_editor.BattleList!.GetCurBattle()!;

    [Fact]
    public void Creating_the_first_battle_selects_it_and_a_second_does_not()
    {
        AddBattle(3);
        AddBattle(4);
        // One create call for two battles: the second is registered, but its field is not
        // requested until it is selected.
        Assert.Equal(["create 1 no=3 seed=5"], m_fx.Calls);
        Assert.Equal(1, Current.GetBattleID());
        Assert.NotNull(m_editor.GetFrameManager());
        Assert.NotNull(m_editor.GetBattlePlayerManager());

        // Switching by field number destroys the previous field first.
        m_editor.DoCommand(1, Common(EditorCommandType.En_Editor_Command_Type_SwitchBattle, add: true, battle: 4));
        Assert.Equal(["create 1 no=3 seed=5", "destroy 1 frame=0", "create 2 no=4 seed=5"], m_fx.Calls);
        // Without bAdd the number is a battle id: 2 is the battle with field number 4, selected
        // just above. Neither call changes anything, so the count stays at 3.
        m_editor.DoCommand(1, Common(EditorCommandType.En_Editor_Command_Type_SwitchBattle, battle: 2));   // already selected
        m_editor.DoCommand(1, Common(EditorCommandType.En_Editor_Command_Type_SwitchBattle, battle: 9));   // not registered
        Assert.Equal(3, m_fx.Calls.Count);

        // Over: the field is destroyed and the editor says so; destroyed from outside: only noted.
        m_editor.DoCommand(1, Common(EditorCommandType.En_Editor_Command_Type_BattleOver, battle: 2));
        Assert.Equal("destroy 2 frame=0", m_fx.Calls[^1]);
        // The field is already gone, so ending the battle again must not send a second destroy.
        m_editor.DoCommand(1, Common(EditorCommandType.En_Editor_Command_Type_BattleOver, battle: 2));
        Assert.Equal(4, m_fx.Calls.Count);
    }

    public static TheoryData<uint, EditorCommandType, string[], bool> Routes() => new()
    {
        // state number, sub-command, what is logged, whether the battle state is current afterwards
        { 1, EditorCommandType.En_Editor_Command_Type_Save, new string[0], true },
        { 7, EditorCommandType.En_Editor_Command_Type_SwitchBattle, new[] { "未找到对应类型 >> SwitchState nType=7" }, true },
        { 0, EditorCommandType.En_Editor_Command_Type_AddFrame, new[] { "执行命令失败 enType=0" }, false },
        { 2, EditorCommandType.En_Editor_Command_Type_AddFrame, new string[0], false },
        { 0, EditorCommandType.En_Editor_Command_Type_OperateCard, new[] { "执行命令失败 enType=0" }, false },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Commands_reach_the_root_and_then_the_state_their_number_names(uint state, EditorCommandType sub, string[] logged, bool battleStateCurrent)
    {
        // This goes through state 1, so the battle state is current before the routed command.
        // Number 7 names no state and leaves it in place, while 0 and 2 take the editor out of it.
        AddBattle(3);
        ((FrameManager)Current.GetFrameManager()!).AddFrame(6);
        m_editor.DoCommand(state, Common(sub, frame: 6));
        foreach (string line in logged)
            Assert.True(m_fx.Logged(line), line + " not in " + string.Join("\n", m_fx.Log));
        Assert.Equal(battleStateCurrent, m_editor.CurrentState is TestBattle);
        // The file name ends in the battle id, and the first battle created has id 1.
        if (sub == EditorCommandType.En_Editor_Command_Type_Save)
            Assert.True(File.Exists(Path.Combine(m_fx.Folder("CustomBattle"), "AIEditorData1.txt")));
    }

    [Fact]
    public void Add_battle_in_state_0_creates_it_and_logs_that_no_state_took_the_command()
    {
        // The root acts before a state is looked up. The battle therefore exists although the
        // command is then logged as failed, and no state becomes current.
        AddBattle(3, state: 0);
        Assert.Equal(1, m_editor.BattleList!.GetBattleCount());
        Assert.True(m_fx.Logged("执行命令失败 enType=0"));
        Assert.Null(m_editor.CurrentState);
    }

    [Fact]
    public void Bad_commands_are_ignored_or_fail_to_the_caller()
    {
        m_editor.DoCommand(1, null);
        m_editor.DoCommand(1, "not a command");
        // A payload of the wrong type throws to the caller, with the expected type named in the
        // message. A missing payload, tried below, is ignored without an exception.
        var e = Assert.Throws<ArgumentException>(() =>
            m_editor.DoCommand(1, Common(EditorCommandType.En_Editor_Command_Type_AddBattle, add: true, extraObject: 5)));
        Assert.Contains("TCreateBattleContext", e.Message);
        m_editor.DoCommand(1, Common(EditorCommandType.En_Editor_Command_Type_AddBattle, add: true));   // none: nothing
        Assert.Equal(0, m_editor.BattleList!.GetBattleCount());
    }

    [Fact]
    public void Removing_a_battle_by_series_number_deletes_its_file()
    {
        AddBattle(3);
        AddBattle(4);
        m_editor.DoCommand(1, Common(EditorCommandType.En_Editor_Command_Type_Save));
        string folder = m_fx.Folder("CustomBattle");
        // Without bAdd this sub-command removes a battle instead of creating one. The frame field
        // then holds a series number that runs from 1 to the battle count; 0 and 3 fall outside it
        // while two battles are listed.
        m_editor.DoCommand(1, Common(EditorCommandType.En_Editor_Command_Type_AddBattle, frame: 0));   // series 0: nothing
        m_editor.DoCommand(1, Common(EditorCommandType.En_Editor_Command_Type_AddBattle, frame: 3));   // beyond the count
        Assert.Equal(2, m_editor.BattleList!.GetBattleCount());
        m_editor.DoCommand(1, Common(EditorCommandType.En_Editor_Command_Type_AddBattle, frame: 2));
        Assert.Equal(1, m_editor.BattleList.GetBattleCount());
        Assert.Null(m_editor.BattleList.GetBattleByID(2));
        Assert.False(File.Exists(Path.Combine(folder, "AIEditorData2.txt")));
        Assert.True(File.Exists(Path.Combine(folder, "AIEditorData1.txt")));

        // Removing the first one: the next battle gets an id no listed battle has.
        m_editor.DoCommand(1, Common(EditorCommandType.En_Editor_Command_Type_AddBattle, frame: 1));
        AddBattle(5);
        AddBattle(6);
        // Both earlier battles are gone by now, so the ids 1 and 2 are free and are given out
        // again. Sorting keeps the check independent of the order in which the list returns them.
        Assert.Equal([1, 2], m_editor.BattleList.GetRegisteredIDs().Order());
        m_editor.DoCommand(1, Common(EditorCommandType.En_Editor_Command_Type_Save));
        m_editor.UnLoadAIEditor();
        Assert.Equal(0, m_editor.BattleList.GetBattleCount());
        Assert.True(File.Exists(Path.Combine(folder, "AIEditorData1.txt")));   // clearing keeps the files
    }

    [Fact]
    public void Battle_state_commands_edit_frames_players_and_playback()
    {
        AddBattle(3);
        CBattle battle = Current;
        var frames = (FrameManager)battle.GetFrameManager()!;
        m_editor.DoCommand(1, Common(EditorCommandType.En_Editor_Command_Type_AddFrame, frame: 7));
        m_editor.DoCommand(1, Common(EditorCommandType.En_Editor_Command_Type_AddFrame, frame: 8));
        // With bEdit set, editing is on and frame 7 becomes the edit frame. This matters further
        // down, where the edit frame decides whether a stored command is also sent.
        m_editor.DoCommand(1, Common(EditorCommandType.En_Editor_Command_Type_EditFrame, frame: 7, edit: true));
        Assert.Equal((true, 7), (frames.IsEditEnable(), frames.GetEditFrameIndex()));

        // A defending master always joins in frame 1; the caller's record then reads 1.
        frames.AddFrame(1);
        // The test never adds a frame 5, so the join can be stored only because FrameNo is forced
        // to 1, a frame added just above.
        var master = new EditorCmdAddPlayer { CampID = 2, FieldNo = 3, TroopID = 4, IsDefendMaster = true, FrameNo = 5 };
        m_editor.DoCommand(1, master);
        Assert.Equal(1, master.FrameNo);
        Assert.Single(frames.GetFrameContextList(1));
        Assert.Equal("add 1 camp=2 troop=4 no=3 master=True name= hero=True", m_fx.Calls[^1]);
        // Ids follow the order of joining, so this player gets id 2, the PlayerID that the card
        // commands below use.
        m_editor.DoCommand(1, new EditorCmdAddPlayer { CampID = 1, FieldNo = 1, FrameNo = 7 });

        // Card use from explicit tiles, shifted by the area's corner in the record itself, only inside the area.
        m_fx.Store.mBattleFieldPos = new BattleInterface.Vector2(2, 3);
        // Corner (2, 3) and size (4, 4) make the area run from 2 to 6 in x and from 3 to 7 in y,
        // with the edges counted as inside.
        m_fx.Store.mBattleFieldSize = new BattleInterface.Vector2(4, 4);
        // Drops whatever the joins have sent, so that the empty check below speaks for the card
        // uses alone.
        m_fx.Sent.Clear();
        var use = new EditorCmdUseCardEx { FrameNo = 7, PlayerID = 2, CardID = 101, PosX = 1, PosY = 1 };
        // Each call adds the corner (2, 3) to the same record: (1, 1) becomes (3, 4) here and (5,
        // 7) on the next call. A third call further down makes it (7, 10), which is outside the
        // area and is refused with a log line.
        m_editor.DoCommand(1, use);
        m_editor.DoCommand(1, use);   // shifted twice: (5, 7), on the area's top edge
        Assert.Equal((5, 7), (use.PosX, use.PosY));
        // Each join into the live battle pushed the edit frame on by one (7 to 9): these are only stored.
        Assert.Equal(9, frames.GetEditFrameIndex());
        Assert.Empty(m_fx.Sent);
        // The second tile coordinate is stored as z, and y stays 0. Filtering by type keeps other
        // commands in the frame, such as a player's join, out of the comparison.
        Assert.Equal([(3, 0, 4), (5, 0, 7)], frames.GetFrameContextList(7).OfType<CmdUseCardContext>().Select(c => (c.x, c.y, c.z)));
        m_editor.DoCommand(1, use);
        Assert.True(m_fx.Logged("HandleUseCardEx>> 放置卡牌坐标错误！"));
        // This use and the next each lack one thing, first the frame and then the player. Both are
        // logged, and frame 7 must still hold just the two uses stored before.
        m_editor.DoCommand(1, new EditorCmdUseCardEx { FrameNo = 6, PlayerID = 2, CardID = 101, PosX = 1, PosY = 1 });
        Assert.True(m_fx.Logged("HandleUseCardEx>> frame not exist, index=6"));
        m_editor.DoCommand(1, new EditorCmdUseCardEx { FrameNo = 7, PlayerID = 9, CardID = 101 });
        Assert.True(m_fx.Logged("HandleUseCardEx>> player is null, playerID=9"));
        Assert.Equal(2, frames.GetFrameContextList(7).Count(c => c is CmdUseCardContext));

        // Deleting a player takes its join command out of its frame and tells the scripts.
        m_editor.DoCommand(1, new EditorCmdDeletePlayer { PlayerID = 1, CampID = 2 });
        Assert.Empty(frames.GetFrameContextList(1));
        Assert.Equal("remove 1", m_fx.Calls[^1]);
        // The log now names a missing player, not a missing camp as it does for an unknown camp
        // id: camp 2 is still listed although its only player is gone.
        m_editor.DoCommand(1, new EditorCmdDeletePlayer { PlayerID = 1, CampID = 2 });
        Assert.True(m_fx.Logged("删除玩家失败,找不到对应玩家 >> BattlePlayerManager RemovePlayer nCampID=2  dwDbid=1"));

        // Switching the operated player: unknown ids keep the previous one.
        m_editor.DoCommand(1, Common(EditorCommandType.En_Editor_Command_Type_SwitchCampPlayer, card: 2));
        m_editor.DoCommand(1, Common(EditorCommandType.En_Editor_Command_Type_SwitchCampPlayer, card: 42));
        Assert.True(m_fx.Logged("设置当前操作玩家失败 >> SetCurOperatePlayer nDbid = 42"));
        Assert.Equal((2u, 1u), (frames.GetMasterID(), frames.mCampID));

        // Play: the field is requested (already there), editing ends, playback restarts at frame -1.
        m_editor.DoCommand(1, Common(EditorCommandType.En_Editor_Command_Type_FramePlay, frame: 2, extra: 9));
        m_editor.DoCommand(1, Common(EditorCommandType.En_Editor_Command_Type_PlayFrame, add: true));
        // Starting playback clears the edit frame as well as edit mode. The current frame reads -1
        // because no frame has been played yet, even though the range starts at 2.
        Assert.Equal((false, -1, -1), (frames.IsEditEnable(), frames.GetEditFrameIndex(), frames.GetCurFrameIndex()));
        // The range comes from the FramePlay command: 2 was its frame index and 9 its extra
        // parameter.
        Assert.Equal((2, 9, true), (frames.mStartPlayFrameIndex, frames.mEndPlayFrameIndex, frames.mIsPlayFrame));

        m_editor.DoCommand(1, Common(EditorCommandType.En_Editor_Command_Type_Delete, frame: 8));
        Assert.Null(frames.GetFrame(8));
    }

    /// <summary>
    /// Gives fixed answers in place of the mouse, the same on each engine frame until another
    /// instance is assigned. A null hit means that the ray meets nothing; the out parameter must
    /// still be set, so the point is then zero.
    /// </summary>
    private sealed class Pointer(bool down, bool up, bool overUI, Vector3? hit) : IEditorPointer
    {
        public bool PrimaryButtonDown => down;
        public bool PrimaryButtonUp => up;
        public bool IsPointerOverUI => overUI;

        public bool RaycastMouse(out Vector3 point)
        {
            point = hit ?? Vector3.Zero;
            return hit != null;
        }
    }

    [Fact]
    public void A_click_places_the_card_at_the_hit_tile_of_the_target_frame()
    {
        AddBattle(3);
        var frames = (FrameManager)Current.GetFrameManager()!;
        frames.AddFrame(7);
        frames.AddFrame(8);
        var players = Current.GetBattlePalyerManager()!;
        players.AddPlayer(new PlayerContext { CampID = 1, FieldNo = 2, FrameNo = 0 });
        // A card is placed for the operated player, so one has to be chosen first. Its id 1, camp
        // 1 and field number 2 come back in the stored command at the end.
        m_editor.DoCommand(1, Common(EditorCommandType.En_Editor_Command_Type_SwitchCampPlayer, card: 1));
        // No area was loaded: (0, 0) with size (0, 0), which holds only the origin.
        AiEditManager.Pointer = new Pointer(false, true, false, new Vector3(0.7f, 1.5f, 0.2f));
        // The button going up is enough for a click; no press was reported. Running the frame
        // tells the scripts and keeps the hit for the next card command.
        m_engine.RunFrame();
        Assert.Equal("click", m_fx.Calls[^1]);
        // The hit lies outside an area with no extent, so the card is refused: the failure is
        // logged and the scripts are told False.
        m_editor.DoCommand(1, Common(EditorCommandType.En_Editor_Command_Type_UseCard, card: 101));
        Assert.True(m_fx.Logged("使用卡牌失败 >> 原因：1 没有选中操作玩家 2 没有放置对应的区域 mCurPlaceMonsterPos="));
        Assert.Equal("card False", m_fx.Calls[^1]);

        // A click that hits nothing at the origin of an area: nothing added, nothing logged.
        int logged = m_fx.Log.Count;
        AiEditManager.Pointer = new Pointer(false, true, false, null);
        m_engine.RunFrame();
        m_editor.DoCommand(1, Common(EditorCommandType.En_Editor_Command_Type_UseCard, card: 101));
        Assert.Equal(logged, m_fx.Log.Count);

        // A release over the UI reaches neither the state nor the scripts.
        int calls = m_fx.Calls.Count;
        // Press, release and a valid hit are all reported here, so being over the UI is the only
        // thing that holds the click back.
        AiEditManager.Pointer = new Pointer(true, true, true, new Vector3(5, 0, 5));
        m_engine.RunFrame();
        Assert.Equal(calls, m_fx.Calls.Count);

        // Inside the area: out of edit state the card goes to the frame after the edit frame.
        frames.SetEditFrameIndex(false, 7);
        m_fx.Store.mBattleFieldSize = new BattleInterface.Vector2(20, 20);
        AiEditManager.Pointer = new Pointer(false, true, false, new Vector3(3.9f, 0.5f, 20f));   // on the top edge: inside
        m_engine.RunFrame();
        m_editor.DoCommand(1, Common(EditorCommandType.En_Editor_Command_Type_UseCard, card: 101));
        var placed = Assert.IsType<CmdUseCardContext>(Assert.Single(frames.GetFrameContextList(8)));
        // Clicked tiles are stored times 100, unlike the explicit tiles of EditorCmdUseCardEx. 3.9
        // is cut down to tile 3 and gives 300, 20 gives 2000, and the hit's height of 0.5 is
        // dropped.
        Assert.Equal((300, 0, 2000, 101u, 1u, 2u, 1u), (placed.x, placed.y, placed.z, placed.nCardID, placed.nCampID, placed.nFielNo, placed.nMasterID));
        // With editing on, the card goes into the edit frame itself. No engine frame runs in
        // between, so the position of the last click is used a second time.
        frames.SetEditFrameIndex(true, 7);
        m_editor.DoCommand(1, Common(EditorCommandType.En_Editor_Command_Type_UseCard, card: 102));
        Assert.Single(frames.GetFrameContextList(7));
    }
}
