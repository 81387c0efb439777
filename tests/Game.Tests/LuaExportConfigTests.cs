using Zorv.Script;

namespace Game.Tests;

// The script-object manager is process-wide: not beside a running program.
[Collection(SampleBattleTests.Battles)]
public sealed class LuaExportConfigTests : IDisposable
{
    private readonly LuaEnv m_env = new();
    private readonly LuaBinding m_binding;

    public LuaExportConfigTests()
    {
        m_binding = new LuaBinding(m_env);
        LuaExportConfig.Apply(m_binding);
    }

    public void Dispose() => m_env.Dispose();

    private void Run(string strCode) => Assert.True(m_env.DoString(strCode, "=test", out string? strError), strError);

    [Fact]
    public void Every_listed_type_is_reachable_and_each_once()
    {
        foreach (Type t in LuaExportConfig.LuaCallCSharp.Concat(LuaExportConfig.AlsoCallCSharp))
            Assert.True(m_binding.IsExported(t), t.FullName);
        Run("""
            assert(CS.Zorv.Script.BaseObject and CS.Zorv.Script.ObjectManager.RunCount() == 0)
            assert(CS.BattleInterface.ENTITYPROP.prop_hp == 5)
            assert(CS.BattleInterface.PropertyReportContext.Enumerator)
            assert(CS.System.IO == nil and CS.System.Reflection == nil)
            assert(CS.Scene.TileBase and CS.Scene.TileMapUtil.CalcRotate(0, 0, 0, 1, 0, -1) ~= nil)
            """);
    }

    [Fact]
    public void Vector2_crosses_by_value_and_a_lua_timer_function_returns_a_float()
    {
        Run("""
            local v = CS.BattleInterface.Vector2(3, -4)
            local ctx = CS.BattleInterface.CreateEntityContext()
            ctx.Position = v
            local back = ctx.Position
            assert(back.x == 3 and back.y == -4 and back == v)
            function Period(elapsed) return elapsed * 2 + 0.25 end
            """);
        m_env.GetGlobal("Period");
        BaseObject.TimerCallback fn = m_binding.ToDelegate<BaseObject.TimerCallback>(-1)!;
        LuaNative.lua_settop(m_env.L, 0);
        Assert.Equal(1.25f, fn(0.5f));
    }
}
