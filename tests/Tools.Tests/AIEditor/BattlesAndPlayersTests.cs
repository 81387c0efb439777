/*
 * Tests the editor's data classes directly, without the command layer: player ids and camps,
 * battle selection, the sink that forwards to script functions, and the flags component.
 * EditorFixture supplies a sink whose calls are recorded as text in Calls, and it collects log
 * lines, so a test can check both what the scripts were asked and in which order. Battle selection
 * depends on that order, since one field is destroyed before the next is requested.
 */
using Zorv.Script.AIEditor;

namespace Tools.Tests.AIEditor;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. xUnit builds a new
/// instance for each test, so each test also starts with its own fixture.
/// </summary>
[Collection(EditorCollection.Name)]
public sealed class BattlesAndPlayersTests : IDisposable
{
    private readonly EditorFixture m_fx = new();

    public void Dispose() => m_fx.Dispose();

    [Fact]
    public void Players_get_ids_in_order_of_addition_across_camps()
    {
        var players = new BattlePlayerManager();
        players.Create(m_fx.Sink, 1, 2, 3);
        var first = new PlayerContext { CampID = 5, TroopID = 7 };
        IPlayer p1 = players.AddPlayer(first)!;
        players.AddPlayer(new PlayerContext { CampID = 6 });
        players.AddPlayer(new PlayerContext { CampID = 5, IsDefendMaster = true });
        Assert.Equal(1u, first.PlayerID);   // written into the caller's record
        // After three additions this reads 3, the id given last, not the next free one.
        Assert.Equal(3u, players.GetNewPlayerID());
        Assert.Equal([1u, 3u], players.GetPlayerListByCampID(5)!);
        Assert.Equal([5u, 6u], players.GetCampList());
        Assert.Null(players.GetPlayerListByCampID(9));
        Assert.True(players.GetPlayer(3)!.IsHero());

        p1.SetTroopID(9);   // already set by its context
        Assert.Equal(7u, p1.GetTroopID());
        Assert.Equal(1, m_fx.LoggedCount("设置布防组失败，已经存在布防组！"));

        players.RemovePlayer(8, 1);
        Assert.True(m_fx.Logged("删除玩家失败,找不到对应的阵营 >> BattlePlayerManager RemovePlayer nCampID=8  dwDbid=1"));
        // Removing a camp takes its players with it: player 1 is gone, and camp 6 is the one still
        // counted.
        players.RemoveCamp(5);
        Assert.Null(players.GetPlayer(1));
        Assert.Equal(1, players.GetCampCount());
    }

    [Fact]
    public void Read_player_ids_never_make_a_later_new_id_a_taken_one()
    {
        var players = new BattlePlayerManager();
        // The sink is null here, so adding a player must also work with no scripts to tell.
        players.Create(null, 1, 2, 3);
        players.ParseFromJson(EditorJson.StringArray([
            new PlayerContext { CampID = 1, PlayerID = 5 }.ToJson(),
            new PlayerContext { CampID = 2, PlayerID = 2 }.ToJson(),
            new PlayerContext { CampID = 0, PlayerID = 7 }.ToJson(),   // no camp: skipped
            new PlayerContext { CampID = 3, PlayerID = 0 }.ToJson(),   // no id: skipped
        ]));
        Assert.Equal(2, players.GetCampCount());
        // Which id comes back is left open; it just must not be 5 or 2, the ids read in above.
        IPlayer added = players.AddPlayer(new PlayerContext { CampID = 2 })!;
        Assert.NotEqual(5u, added.GetDbid());
        Assert.NotEqual(2u, added.GetDbid());
    }

    [Fact]
    public void Selecting_battles_requests_one_field_at_a_time()
    {
        var list = m_fx.NewBattleList();
        // The context's first number is the field number and its second the seed. Battle ids come
        // from the list: 1, then 2.
        IBattle a = list.CreateBattle(new TCreateBattleContext(1, 0, 0, 0));
        list.CreateBattle(new TCreateBattleContext(2, 0, 0, 0));
        Assert.True(list.SwitchBattle(1));
        a.CreateBattleField();   // twice: the scripts are asked once
        // False because battle 1 is already selected; the next call is false because no battle 3
        // is listed.
        Assert.False(list.SwitchBattle(1));
        Assert.False(list.SwitchBattle(3));
        Assert.True(list.SwitchBattleByFiledNo(2));
        Assert.False(list.SwitchBattleByFiledNo(9));
        a.DestroyBattleField();   // no field any more: nothing
        Assert.Equal(["create 1 no=1 seed=0", "destroy 1 frame=0", "create 2 no=2 seed=0"], m_fx.Calls);

        // Only the field's creator can be told it is gone; the next selection asks again.
        list.GetCurBattle()!.OnDestroyBattleField();
        Assert.True(list.SwitchBattle(1));
        Assert.Equal("create 1 no=1 seed=0", m_fx.Calls[^1]);
    }

    [Fact]
    public void A_sink_function_that_fails_is_logged_and_unset_functions_do_nothing()
    {
        var sink = new LuaAiEditorSink();
        // No function is set yet, so both calls do nothing, and the list below ends up with one
        // entry although OnAddPlayer is called twice.
        sink.OnAddPlayer(1, 2, 3, 4, true, "x", false);
        sink.OnMouseClickBattle();
        var got = new List<string>();
        sink.onAddPlayer = (id, camp, troop, no, master, name, hero) => got.Add($"{id} {camp} {troop} {no} {master} {name} {hero}");
        sink.OnAddPlayer(1, 2, 3, 4, true, "x", false);
        Assert.Equal(["1 2 3 4 True x False"], got);
        // The sink catches the script failure and logs it under the name of its own method, so
        // OnRemovePlayer returns normally.
        sink.onRemovePlayer = _ => throw new Zorv.Script.LuaScriptException("script broke");
        sink.OnRemovePlayer(3);
        Assert.True(m_fx.Logged("LuaAiEditorSink.OnRemovePlayer>> script broke"));
        Assert.Equal(EditorCommandType.None, new EditorCmdContextBase().GetCmdType());
        Assert.Equal((EditorCommandType.AddPlayer, 1), (new EditorCmdAddPlayer().GetCmdType(), new EditorCmdAddPlayer().FrameNo));
    }

    [Fact]
    public void The_flags_component_reports_each_set_function_once()
    {
        // The flag is raised before a function is set, so SetLuaSink itself has to report the
        // current value. The null functions are skipped.
        var flags = new global::AIEditor.AIEditor { mIsGameBlock = true };
        var got = new List<bool>();
        flags.SetLuaSink(null, null, b => got.Add(b), null);
        Assert.Equal([true], got);
    }
}
