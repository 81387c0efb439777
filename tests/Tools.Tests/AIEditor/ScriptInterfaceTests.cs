/*
 * Drives the AI editor from Lua to check that exported types, Lua callbacks and error reporting
 * work across the language border. The constructor exports the needed types to a fresh Lua
 * environment, and the test puts an editor component into it as the global Editor. One script then
 * creates a battle, pushes a frame and sends a bad command, leaving its results in Lua globals.
 * Run executes script text and Eval reads those globals back for the assertions, so the script has
 * to run before the Eval calls.
 */
using BattleInterface;
using Zorv.Engine;
using Zorv.Script;
using Zorv.Script.AIEditor;

namespace Tools.Tests.AIEditor;

/// <summary>The editor as the scripts drive it: its exported types, Lua functions as its callbacks, errors as Lua errors.</summary>
[Collection(EditorCollection.Name)]
public sealed class ScriptInterfaceTests : IDisposable
{
    private readonly EditorFixture m_fx = new();
    private readonly Engine m_engine = new(new EngineSettings { Clock = new ManualClock() });
    private readonly LuaEnv m_env = new();
    private readonly LuaBinding m_binding;

    public ScriptInterfaceTests()
    {
        m_binding = new LuaBinding(m_env);
        m_binding.Export(
            [typeof(AiEditManager), typeof(FrameManager), typeof(IBattlePlayerManager), typeof(IBattle), typeof(TEditCommondContext),
             typeof(BattleDataFileManager), typeof(TCreateBattleContext), typeof(IPlayer), typeof(Zorv.Script.AIEditor.IFrame), typeof(EnSceneObjectType),
             typeof(IFrameCommandContext), typeof(EmptyFrameContext), typeof(BattleInterface.FrameCommandType), typeof(object)],
            [typeof(AiEditManager.AIEditInitFinished), typeof(AiEditManager.MainThreadUpdate), typeof(FrameManager.FrameManagerUpdate),
             typeof(LuaAiEditorSink.AddCommandHandler), typeof(LuaAiEditorSink.CreateBattleFieldHandler),
             typeof(LuaAiEditorSink.DestroyBattleFieldHandler), typeof(LuaAiEditorSink.AddPlayerHandler),
             typeof(LuaAiEditorSink.RemovePlayerHandler), typeof(LuaAiEditorSink.CardSelectChangeHandler),
             typeof(LuaAiEditorSink.MouseClickBattleHandler)],
            [typeof(Vector2)]);
    }

    public void Dispose()
    {
        // Teardown runs in reverse order of the field initialisers: the Lua environment, which
        // holds references to engine objects, closes before the engine and the editor fixture.
        m_env.Dispose();
        m_engine.Shutdown();
        m_fx.Dispose();
    }

    private void Run(string strCode)
    {
        // The Lua error text doubles as the assertion message, so a script failure shows its own
        // cause in the test result.
        Assert.True(m_env.DoString(strCode, "=test", out string? strError), strError);
    }

    [Fact]
    public void Scripts_create_a_battle_push_frames_and_get_errors_for_bad_commands()
    {
        var editor = new SceneObject("ai editor").AddComponent<AiEditManager>();
        m_engine.RunFrame();
        m_binding.PushAny(m_env.L, editor);
        m_env.SetGlobal("Editor");
        // SetLuaSink takes its handlers by position: create, destroy, add command, then two left
        // nil. The bad command at the end reuses cmd with a number as its extra parameter, and
        // pcall is given Editor explicitly because Editor.DoCommand is fetched without the colon.
        Run("""
            Sent, Updates = {}, {}
            Editor.InitFinished = function(b) Finished = b end
            Editor:SetLuaSink(
              function(id, ctx) Created = id .. ":" .. ctx.nFieldNo .. ":" .. ctx.nRandSeed end,
              function(id, frame) Destroyed = id end,
              function(w, r, b, f, c) Sent[#Sent + 1] = string.format("%d/%d/%d f%d %d", w, r, b, f, c.FrameIndex) end,
              nil, nil)
            Editor:LoadAIEditor()
            local E = CS.Zorv.Script.AIEditor
            local cmd = E.TEditCommondContext()
            cmd.enMouseClickCommond = 11
            cmd.bAdd = true
            cmd.oExtraParms = E.TCreateBattleContext(3, 5, 0, 0)
            Editor:DoCommand(1, cmd)
            local fm = Editor:GetFrameManager()
            fm.onFrameUpdateCallback = function(n) Updates[#Updates + 1] = n end
            fm:AddFrame(4)
            fm:SetEditFrameIndex(true, 4)
            fm:ForwardPushFrame()
            HasCmd = fm:GetFrame(4):HasCmd()
            Edit = fm:GetEditFrameIndex()
            Count = Editor:GetBattlePlayerManager():GetCampCount()
            Files = E.BattleDataFileManager.Instance():GetBattleCount()

            cmd.oExtraParms = 5
            local ok, err = pcall(Editor.DoCommand, Editor, 1, cmd)
            BadOk, BadErr = ok, tostring(err)
            """);
        Assert.Equal(true, Eval("Finished"));
        Assert.Equal("1:3:5", Eval("Created"));
        // The first callback reports frame 4 both as its argument and in the context. Pushing then
        // leaves frame 4 without a command and moves the edit index from 4 to 5.
        Assert.Equal("2/1/1 f4 4", Eval("Sent[1]"));
        Assert.Equal(false, Eval("HasCmd"));
        Assert.Equal(5.0, Eval("Edit"));
        Assert.Equal(0.0, Eval("Count"));
        Assert.Equal(1.0, Eval("Files"));
        Assert.Equal(false, Eval("BadOk"));
        Assert.Contains("TCreateBattleContext", (string)Eval("BadErr")!);
    }

    /// <summary>
    /// Assigns the expression to the global __r and converts it by its Lua type; nil, tables and
    /// other types become null. Numbers come back as double, hence 5.0 and not 5 in the assertions.
    /// </summary>
    private object? Eval(string strExpr)
    {
        Run("__r = " + strExpr);
        m_env.GetGlobal("__r");
        IntPtr L = m_env.L;
        object? value = LuaNative.lua_type(L, -1) switch
        {
            LuaNative.LUA_TBOOLEAN => LuaNative.lua_toboolean(L, -1) != 0,
            LuaNative.LUA_TNUMBER => LuaNative.ToNumber(L, -1),
            LuaNative.LUA_TSTRING => LuaNative.ToUtf8String(L, -1),
            _ => null,
        };
        // GetGlobal left one value on the Lua stack; popping it keeps the stack level between
        // calls.
        LuaNative.lua_pop(L, 1);
        return value;
    }
}
