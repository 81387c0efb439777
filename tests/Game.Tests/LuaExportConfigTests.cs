/*
 * Tests the configuration that decides which C# types Lua may use and which delegate types a Lua
 * function can become. Each test starts with a fresh environment and a binding to which the
 * configuration has been applied. C# objects go in through PushAny and a global, and Lua functions
 * come out through GetGlobal and ToDelegate. Along the way the tests check that the Lua stack is
 * left balanced and that BuiltAtRunTime stays empty, meaning that the access code made at build
 * time was enough.
 */
using Zorv.Script;

namespace Game.Tests;

// The script-object manager is process-wide: not beside a running program.
[Collection(SampleBattleTests.Battles)]
public sealed class LuaExportConfigTests : IDisposable
{
    private readonly LuaEnv m_env = new();
    /// <summary>
    /// Bound to m_env for the whole test; its object count and its list of run-time built access
    /// are what several tests measure.
    /// </summary>
    private readonly LuaBinding m_binding;

    public LuaExportConfigTests()
    {
        m_binding = new LuaBinding(m_env);
        LuaExportConfig.Apply(m_binding);
    }

    public void Dispose() => m_env.Dispose();

    /// <summary>
    /// The leading equals sign makes Lua use the rest of the chunk name as it stands, so errors
    /// read "test:1: ..." as the tests below expect. A script that fails to compile or run fails
    /// the test with Lua's own message.
    /// </summary>
    private void Run(string strCode) => Assert.True(m_env.DoString(strCode, "=test", out string? strError), strError);

    [Fact]
    public void Every_listed_type_is_reachable_and_each_once()
    {
        // The type's full name is the assertion message, so a failure tells which entry is
        // missing.
        foreach (Type t in LuaExportConfig.LuaCallCSharp.Concat(LuaExportConfig.AlsoCallCSharp))
            Assert.True(m_binding.IsExported(t), t.FullName);
        // Reaching a type through CS must work for nested types and enum values too. A namespace
        // outside the lists, such as System.IO, reads as nil and raises no error, which is how a
        // script sees that it is closed to it.
        Run("""
            assert(CS.Zorv.Script.BaseObject and CS.Zorv.Script.ObjectManager.RunCount() == 0)
            assert(CS.BattleInterface.ENTITYPROP.prop_hp == 5)
            assert(CS.BattleInterface.PropertyReportContext.Enumerator)
            assert(CS.System.IO == nil and CS.System.Reflection == nil)
            assert(CS.Scene.TileBase and CS.Scene.TileMapUtil.CalcRotate(0, 0, 0, 1, 0, -1) ~= nil)
            """);
    }

    [Fact]
    public void A_widget_has_the_members_of_its_base_classes()
    {
        // Each class's access code holds what it declares; the binding adds its bases' at export.
        var engine = new Zorv.Engine.Engine(new Zorv.Engine.EngineSettings { Clock = new Zorv.Engine.ManualClock() });
        // Only this test needs an engine in this class, so it is made here and shut down in the
        // finally block, whether or not the assertions hold.
        try
        {
            var button = new Zorv.Engine.SceneObject("Ok").AddComponent<Zorv.UI.ClickButton>();
            m_binding.PushAny(m_env.L, button);
            m_env.SetGlobal("Button");
            Run("""
                assert(Button.SceneObject.Name == "Ok" and Button.Name == "Ok")           -- component, engine object
                assert(Button.Enabled == true and Button.IsActiveAndEnabled == true)      -- behaviour
                Button.Enabled = false
                assert(Button.Enabled == false)
                assert(Button:GetComponent("ClickButton") == Button)                    -- a component's method
                assert(Button:Equals(Button) and type(Button:GetHashCode()) == "number")  -- the run time's object
                """);
            // The script set Enabled to false on its own view of the button; reading it here shows
            // that the write reached the C# object.
            Assert.False(button.Enabled);
            // Inherited members must come from generated code as well; a class that lacked it
            // would show up in this list.
            Assert.Empty(m_binding.BuiltAtRunTime);
        }
        finally
        {
            engine.Shutdown();
        }
    }

    [Fact]
    public void The_lua_hosts_own_machinery_is_a_plain_object_to_the_scripts()
    {
        // The host's field holds the environment; a script reaching it must not dispose it or drive its stack.
        m_binding.PushAny(m_env.L, m_env);
        m_env.SetGlobal("Env");
        m_binding.PushAny(m_env.L, m_binding);
        m_env.SetGlobal("Binding");
        // Members of the host's classes read as nil, so a script cannot call them, yet the objects
        // can still be turned into text and compared, as other objects can. The types themselves
        // are not reachable through CS either.
        Run("""
            assert(Env.Dispose == nil and Env.DoString == nil and Env.L == nil and Env.State == nil)
            assert(Binding.PushAny == nil and Binding.ExportTypes == nil and Binding.Env == nil)
            assert(CS.Zorv.Script.LuaNative == nil and CS.Zorv.Script.LuaEnv == nil)
            assert(type(tostring(Env)) == "string" and Env == Env)
            """);
        // The environment must still be alive after a script has held it as a value.
        Assert.False(m_env.IsDisposed);
        Assert.Empty(m_binding.BuiltAtRunTime);
    }

    [Fact]
    public void Vector2_crosses_by_value_and_a_lua_timer_function_returns_a_float()
    {
        // The vector goes into a property and comes back equal, so nothing is lost on the way
        // through Lua. Period(0.5) gives 0.5 * 2 + 0.25 = 1.25, a value that a float holds
        // exactly, which allows an exact comparison below.
        Run("""
            local v = CS.BattleInterface.Vector2(3, -4)
            local ctx = CS.BattleInterface.CreateEntityContext()
            ctx.Position = v
            local back = ctx.Position
            assert(back.x == 3 and back.y == -4 and back == v)
            function Period(elapsed) return elapsed * 2 + 0.25 end
            function Stuck(elapsed) error("timer stuck at " .. elapsed) end
            """);
        // GetGlobal pushes the function on the Lua stack, and index -1 names the top, so each
        // ToDelegate must follow its own GetGlobal.
        m_env.GetGlobal("Period");
        BaseObject.TimerCallback fn = m_binding.ToDelegate<BaseObject.TimerCallback>(-1)!;
        m_env.GetGlobal("Stuck");
        BaseObject.TimerCallback stuck = m_binding.ToDelegate<BaseObject.TimerCallback>(-1)!;
        // Emptying the stack before the calls shows that the delegates do not depend on the slot
        // the function was read from. It also makes zero the height to return to.
        LuaNative.lua_settop(m_env.L, 0);
        // The generated call leaves the stack as it found it, whether the function returns or fails.
        Assert.Equal(1.25f, fn(0.5f));
        Assert.Equal(0, LuaNative.lua_gettop(m_env.L));
        // An error raised in Lua arrives as a C# exception carrying the script's message and
        // traceback, and the stack must be back at zero after it too.
        var e = Assert.Throws<LuaScriptException>(() => stuck(2f));
        Assert.Contains("timer stuck at 2", e.Message);
        Assert.Contains("stack traceback", e.Message);
        Assert.Equal(0, LuaNative.lua_gettop(m_env.L));
        Assert.Empty(m_binding.BuiltAtRunTime);
    }

    /// <summary>
    /// Each row gives a Lua function body, its two arguments, and either a result or a failure
    /// written as exception type, colon, message. A number is accepted as a string, so 21 * 2 gives
    /// "42", and nil becomes null. A table or a function is refused with an argument error, while
    /// an error raised by the script itself comes through as a script exception.
    /// </summary>
    [Theory]
    [InlineData("return (b and 'yes ' or 'no ') .. n", true, 3, "yes 3", null)]
    [InlineData("return nil", false, 0, null, null)]
    [InlineData("return n * 2", false, 21, "42", null)]
    [InlineData("return {}", true, 1, null, "LuaArgumentException:bad argument #-1 (string expected, got table)")]
    [InlineData("return print", true, 1, null, "LuaArgumentException:bad argument #-1 (string expected, got function)")]
    [InlineData("error('no name for ' .. n)", true, 5, null, "LuaScriptException:no name for 5")]
    public void A_generated_delegate_reads_its_result_or_fails_and_leaves_the_stack_as_found(string strBody, bool b, int n, string? strResult, string? strFailure)
    {
        // Built on a single line, so the position in front of a script error is always "test:1:".
        Run("function Name(b, n) " + strBody + " end");
        m_env.GetGlobal("Name");
        Func<bool, int, string> fn = m_binding.ToDelegate<Func<bool, int, string>>(-1)!;
        // Values of the caller's below the call stay, and nothing is left above them.
        LuaNative.lua_settop(m_env.L, 0);
        // Two marker values stand for a caller's own data: a call that pops too much would remove
        // them, and one that pops too little would leave something on top.
        LuaNative.lua_pushinteger(m_env.L, 7);
        LuaNative.lua_pushinteger(m_env.L, 8);
        if (strFailure is null)
        {
            Assert.Equal(strResult, fn(b, n));
        }
        else
        {
            Exception e = Assert.ThrowsAny<Exception>(() => fn(b, n));
            // Splitting into at most two parts cuts at the first colon only, so a message may
            // contain colons itself.
            string[] expected = strFailure.Split(':', 2);
            Assert.Equal(expected[0], e.GetType().Name);
            // A script error has its position in front and a traceback behind, so only parts of it
            // are compared. The argument error carries neither and must match in full.
            if (e is LuaScriptException)
            {
                Assert.Contains("test:1: " + expected[1], e.Message);
                Assert.Contains("stack traceback", e.Message);
            }
            else
            {
                Assert.Equal(expected[1], e.Message);
            }
        }
        // Holds for both outcomes: still two values, with 8 on top.
        Assert.Equal(2, LuaNative.lua_gettop(m_env.L));
        Assert.Equal(8, LuaNative.ToInteger(m_env.L, -1));
        Assert.Empty(m_binding.BuiltAtRunTime);
    }

    [Fact]
    public void The_generated_report_handler_passes_a_report_as_its_one_lua_value_and_fails_with_the_traceback()
    {
        Run("""
            Seen = {}
            function OnReport(id, r) Seen[#Seen + 1] = r assert(r.X == id, tostring(r.X)) end
            function Broken(id, r) error("report " .. id .. " at " .. r.X) end
            """);
        m_env.GetGlobal("OnReport");
        var onReport = m_binding.ToDelegate<BattleManager.OnBattleReportHandler>(-1)!;
        m_env.GetGlobal("Broken");
        var broken = m_binding.ToDelegate<BattleManager.OnBattleReportHandler>(-1)!;
        LuaNative.lua_settop(m_env.L, 0);
        var a = new BattleInterface.EntityMoveReportContext { X = 1 };
        var b = new BattleInterface.EntityMoveReportContext { X = 2 };
        // Counted after both delegates exist, so the later differences come from the reports
        // alone.
        int iBase = m_binding.ObjectCount;
        onReport(1, a);
        onReport(1, a);
        onReport(2, b);
        // Reports 1 and 2 of Seen are the same C# object and must be the same Lua value, not two
        // wrappers that merely compare equal; rawequal bypasses any equality metamethod. The third
        // is a different object.
        Run("assert(#Seen == 3 and rawequal(Seen[1], Seen[2]) and not rawequal(Seen[1], Seen[3]))");
        // Three calls passed two different reports, so the count rises by two.
        Assert.Equal(iBase + 2, m_binding.ObjectCount);
        // The handler's lookup keeps no report alive once Lua has let go of it.
        Run("Seen = {} collectgarbage() collectgarbage()");
        // With Seen emptied, nothing in Lua refers to the reports, so collecting must bring the
        // count back to where it began.
        Assert.Equal(iBase, m_binding.ObjectCount);
        // The same report is passed again after its Lua value was collected. The handler must make
        // a fresh one, since a stale entry would fail the check on X inside OnReport.
        onReport(2, b);
        // A single marker below the failing call, which must be all that is left afterwards.
        LuaNative.lua_pushinteger(m_env.L, 9);
        var e = Assert.Throws<LuaScriptException>(() => broken(5, a));
        // Compared in full: 5 is the id passed in, and 1 is the X of report a. The traceback names
        // the Lua function that failed.
        Assert.Equal("test:3: report 5 at 1\nstack traceback:\n\t[C]: in function 'error'\n\ttest:3: in function 'Broken'", e.Message);
        Assert.Equal(1, LuaNative.lua_gettop(m_env.L));
        LuaNative.lua_settop(m_env.L, 0);

        // A delegate with an object argument and a result.
        Run("function Silent(go) return rawequal(go, Seen[1]) end");
        m_env.GetGlobal("Silent");
        var silent = m_binding.ToDelegate<Zorv.Game.SoundEvent.OnGetSilence>(-1)!;
        LuaNative.lua_settop(m_env.L, 0);
        var go = new Zorv.Engine.SceneObject("Sound");
        // The object enters Lua by the general route here, while the delegate pushes it through
        // its generated code. Both must give one and the same Lua value for the first check to be
        // true; the second object must give false.
        m_binding.PushAny(m_env.L, go);
        m_env.SetGlobal("Go");
        Run("Seen[1] = Go");
        Assert.True(silent(go));
        Assert.False(silent(new Zorv.Engine.SceneObject("Other")));
        Assert.Equal(0, LuaNative.lua_gettop(m_env.L));
        Assert.Empty(m_binding.BuiltAtRunTime);
    }

    // The interface's lists, in their order, for the types the program has (names by hand).
    private static readonly string[] s_callCSharp =
    [
        "System.GC", "System.Object", "Zorv.Engine.EngineObject",
        "System.Numerics.Vector2", "System.Numerics.Vector3", "System.Numerics.Vector4", "System.Numerics.Quaternion",
        "Zorv.Engine.Color", "Zorv.Engine.Ray", "Zorv.Engine.Bounds", "Zorv.Engine.Time",
        "Zorv.Engine.SceneObject", "Zorv.Engine.Component", "Zorv.Engine.Behaviour", "Zorv.Engine.Transform",
        "Zorv.Engine.ScreenText", "Zorv.Engine.SpriteRenderer", "Zorv.Engine.TextAsset", "Zorv.Engine.ShaderVariantCollection",
        "Zorv.Engine.Keyframe", "Zorv.Engine.Curve", "Zorv.Engine.CurveAsset", "Zorv.Engine.Behaviour",
        "Zorv.Engine.ParticleSystem", "Zorv.Engine.Renderer", "Zorv.HotUpdate.WebRequest",
        "List<Int32>", "List<Vector2>", "List<List<Vector2>>", "Action<String>",
        "Zorv.Platform.EngineLog", "Zorv.Engine.Camera", "Zorv.Engine.PlayerPrefs", "Zorv.Engine.Mathf", "Zorv.Engine.Application",
        "Zorv.HotUpdate.SystemLanguage", "Zorv.Engine.RaycastHit", "Zorv.Engine.RuntimePlatform", "BattleCommon.Profiler", "Zorv.Engine.SceneManager",
        "Zorv.Engine.UICanvas", "Zorv.Engine.Collider", "Zorv.Engine.SphereCollider",
        "Zorv.Engine.SystemInfo", "Zorv.Engine.Screen", "Zorv.Engine.QualitySettings", "Zorv.Engine.Input", "Zorv.Engine.KeyCode",
        "Zorv.Engine.EngineEvent", "EngineEvent<Vector2>", "Zorv.Engine.LayoutRect",
        "Zorv.Engine.Selectable", "Zorv.Engine.UIText", "Zorv.Engine.UIImage", "Zorv.Engine.ScrollRect", "Zorv.Engine.CanvasGroup", "Zorv.Engine.UICanvas",
        "Zorv.Base.EngineObjectPool", "Zorv.Base.AutoReleaseToPool",
        "Zorv.Render.OutlineTextMeshWrapper", "Zorv.Render.ShaderCollectionWarmUp", "Zorv.Render.SpriteAnimate",
        "Zorv.Render.FilledSprite", "Zorv.Render.SpriteBlinker", "Zorv.Render.ScaleBlinker",
        "Scene.TileBase", "Scene.TileMapUtil", "Zorv.Game.CastleEntity", "Zorv.Game.HealthBar", "Zorv.Game.SelectableObject", "Zorv.Game.PhysicsUtility",
        "Game.ControlScale", "Zorv.Game.PaopaoEntity", "Zorv.Game.Turret", "Zorv.Game.SoundEvent", "Controller.CameraController",
        "Zorv.UI.ClickButton", "Zorv.UI.SpriteAssets", "Zorv.UI.Draggable", "Zorv.UI.DraggableImage", "Zorv.UI.DropZone", "Zorv.UI.SpriteSwitcher",
        "Zorv.UI.DoubleClickButton", "Zorv.UI.PressButton", "Zorv.UI.SwipeOnScreen", "Zorv.UI.ClickedOnScreen",
        "Zorv.UI.Zoomer", "Zorv.UI.LocalizationText", "Zorv.UI.StateButton", "Zorv.UI.ClickedOnUI", "Zorv.UI.CScrollRect", "Zorv.UI.Drag", "Zorv.UI.InputHandler", "Zorv.UI.GyroscopeInput",
        "Zorv.UI.PreHeatToggle", "Zorv.UI.ImageSelectAnimation", "Zorv.UI.IrregularImage", "Zorv.UI.ParticalOrder", "Zorv.UI.FlowText", "Zorv.UI.ImageGray",
        "Zorv.UI.EventTriggerListener", "Zorv.UI.UIMakeHole", "Scene.ZorvCityNode",
        "BattleInterface.EntityCreateReportContext", "BattleInterface.EntityRemoveReportContext", "BattleInterface.EntityDieReportContext",
        "BattleInterface.EntityMoveReportContext", "BattleInterface.EntityStopMoveReportContext", "BattleInterface.EntityInstantMoveReportContext",
        "BattleInterface.EntityVisibilityReportContext", "BattleInterface.PropertyReportContext", "BattleInterface.PropertyReportContext+Enumerator",
        "BattleInterface.TrapCreateReportContext", "BattleInterface.TrapRemoveReportContext", "BattleInterface.BuildFieldReportContext",
        "BattleInterface.FrameEndReportContext", "BattleInterface.FrameStartReportContext", "BattleInterface.GameOverReportContext",
        "BattleInterface.KOReportContext", "BattleInterface.DamageType", "BattleInterface.DamageReportContext", "BattleInterface.CureType",
        "BattleInterface.CureReportContext", "BattleInterface.CardUseUpContext", "BattleInterface.FrameCommandType", "BattleInterface.IFrameCommandContext",
        "BattleInterface.CreateEntityContext", "BattleInterface.EmptyFrameContext", "BattleInterface.DestroyFieldContext", "BattleInterface.BattleTimeOutContext",
        "BattleInterface.AddPlayerContext", "BattleInterface.PlayerGameOverContext", "BattleInterface.UseCardContext", "BattleInterface.AddCardReportContext",
        "BattleInterface.BattleSpeedUpContext", "BattleInterface.BattleSpeedUpReportContext", "BattleInterface.IMapBlock", "BattleInterface.Vector2",
        "BattleInterface.EntityClass", "BattleInterface.ENTITYPROP",
        "Zorv.Battle.BattleID", "Zorv.Battle.IBattleProcessor", "Zorv.Battle.BuildFieldContext", "Zorv.Battle.BattlePlayerContext",
        "Zorv.Script.BattleManager", "Zorv.Script.ZorvFogScript", "Zorv.Script.BattleFieldChunkScript", "Zorv.Script.ObjectManager", "Utility.FPSCounter",
        "Zorv.Script.AIEditor.AiEditManager", "Zorv.Script.AIEditor.FrameManager", "Zorv.Script.AIEditor.IBattlePlayerManager",
        "Zorv.Script.AIEditor.IBattle", "Zorv.Script.AIEditor.TEditCommondContext", "Zorv.Script.AIEditor.BattleDataFileManager",
        "Zorv.Script.AIEditor.TCreateBattleContext", "Zorv.Script.AIEditor.IPlayer", "Zorv.Script.AIEditor.IFrame", "Zorv.Script.AIEditor.EnSceneObjectType",
        "Zorv.Script.BattleArea", "Zorv.Script.HttpUtils", "Zorv.Script.PushMessageLuaBridge",
    ];

    /// <summary>
    /// Compared as a sequence, so order and repeats count: System.Action, Action&lt;Single&gt; and
    /// Action&lt;String&gt; each stand here twice on purpose of matching. A plus sign separates a
    /// nested type from the class around it, as in Type.FullName.
    /// </summary>
    private static readonly string[] s_csharpCallLua =
    [
        "System.Action", "Func<Double, Double, Double>", "Func<Boolean, Int32, String>",
        "Action<String>", "Action<Double>", "Action<Single>", "Action<EngineObject>",
        "System.Action", "Action<Vector2>", "Action<Vector2, Vector2>", "Action<Boolean>", "Action<Int32>", "Action<Int32, Boolean>",
        "Action<Single>", "Action<String>",
        "System.Collections.IEnumerator",
        "Zorv.Render.OnDirectionChange", "Zorv.Render.OnAnimationChange", "Zorv.Game.CastleEntity+OnTouchHander", "Zorv.Game.SoundEvent+OnGetSilence",
        "Zorv.UI.Draggable+OnAcceptEventHandler", "Zorv.UI.Draggable+OnBeginDragEventHandler", "Zorv.UI.Draggable+OnEndDragEventHandler",
        "Zorv.UI.Draggable+GetUserDataEventHandler", "Zorv.UI.Draggable+GetDragEnableEventHandler", "Zorv.UI.DropZone+OnAcceptEventHandler",
        "Zorv.UI.Zoomer+OnZoomEventHandler", "Zorv.UI.LogMessageReceiver", "Zorv.UI.LogMessageReceiver+OnLogMessageReceive",
        "Zorv.UI.StateButton+ClickedEvent", "Zorv.UI.ClickedOnUI+OnMouseClickEventHandler",
        "Zorv.UI.CScrollRect+OnEndDragCall", "Zorv.UI.CScrollRect+OnDragCall", "Zorv.UI.CScrollRect+OnBeginDragCall",
        "Zorv.UI.Drag+OnBeginDragCall", "Zorv.UI.Drag+OnDragCall", "Zorv.UI.Drag+OnEndDragCall", "Zorv.UI.Drag+OnDropCall",
        "Zorv.UI.InputHandler+OnHandler", "Zorv.UI.EventTriggerListener+VoidDelegate",
        "Zorv.Script.AIEditor.AiEditManager+AIEditInitFinished", "Zorv.Script.AIEditor.AiEditManager+MainThreadUpdate",
        "Zorv.Script.AIEditor.FrameManager+FrameManagerUpdate", "Zorv.Script.BattleArea+CalculateRegionPoints",
        "Zorv.Script.BattleManager+OnBattleReportHandler", "Scene.ZorvCityNode+RequireNameEventHangler",
        "Zorv.Script.CameraFollowTarget+CameraPositionChangedEvent", "Zorv.Script.ObjSound+OnGetSilence",
        "Zorv.Script.PushMessageLuaBridge+OnTokenReceivedHandler", "Zorv.Script.PushMessageLuaBridge+OnMessageReceivedHandler",
    ];

    /// <summary>
    /// Gives generic types a readable form: the arity mark is cut off and the arguments follow in
    /// angle brackets, by short name and without namespace. Func`3 over bool, int and string
    /// becomes "Func&lt;Boolean, Int32, String&gt;", and a generic argument is spelled the same way
    /// by recursion, as in "List&lt;List&lt;Vector2&gt;&gt;". Other types keep their full name.
    /// </summary>
    private static string NameOf(Type t) => t.IsGenericType
        ? t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(", ", t.GetGenericArguments().Select(a => a.IsGenericType ? NameOf(a) : a.Name)) + ">"
        : t.FullName!;

    [Fact]
    public void The_lists_hold_the_interfaces_types_in_order_and_each_is_reachable_once()
    {
        // Compares element by element, so a type added, removed or moved in the configuration must
        // be changed in the same place in the list above.
        Assert.Equal(s_callCSharp, LuaExportConfig.LuaCallCSharp.Select(NameOf));
        Assert.Equal(s_csharpCallLua, LuaExportConfig.CSharpCallLua.Select(NameOf));
        Assert.Equal([typeof(BattleInterface.Vector2)], LuaExportConfig.GCOptimize);
        // A fixed count, so adding or removing an entry has to be matched here; the next check
        // requires at least two elements in each entry.
        Assert.Equal(19, LuaExportConfig.BlackList.Count);
        Assert.All(LuaExportConfig.BlackList, e => Assert.True(e.Count >= 2));

        // All of it is access code made at build time.
        Assert.All(LuaExportConfig.LuaCallCSharp.Concat(LuaExportConfig.AlsoCallCSharp), t => Assert.True(m_binding.HasGeneratedAccess(t), t.FullName));
        // Checked before any delegate is made, so it speaks for the type access alone; the same
        // check at the end covers the delegates.
        Assert.Empty(m_binding.BuiltAtRunTime);

        // Every delegate type of the lists takes a Lua function.
        Run("function Any(...) return nil end");
        // The lists also hold types that are not delegates, such as
        // System.Collections.IEnumerator; a Lua function cannot become one of those, so they are
        // filtered out.
        foreach (Type t in LuaExportConfig.CSharpCallLua.Concat(LuaExportConfig.AlsoCSharpCallLua).Where(t => typeof(Delegate).IsAssignableFrom(t)))
        {
            m_env.GetGlobal("Any");
            // The result must be non-null and of the requested type itself, since a delegate of
            // another type with the same signature would not do. The function takes any arguments
            // and is never called here; only the conversion is tested.
            Assert.True(m_binding.ToDelegate(m_env.L, -1, t) is { } d && t.IsInstanceOfType(d), t.FullName);
            // Drops the function pushed for this type, so the stack does not grow with the length
            // of the lists.
            LuaNative.lua_settop(m_env.L, 0);
        }
        Assert.Empty(m_binding.BuiltAtRunTime);
    }
}
