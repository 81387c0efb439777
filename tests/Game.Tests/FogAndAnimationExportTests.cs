/*
 * Checks that scripts reach the fog functions and the animation classes, and that calls made in
 * Lua arrive in the static fog state. One script makes the calls, then the test reads the caches
 * directly. That state is process-wide, so the constructor and Dispose both clear it.
 */
using Scene;
using Zorv.Script;

namespace Game.Tests;

// The script-object manager is process-wide: not beside a running program.
[Collection(SampleBattleTests.Battles)]
public sealed class FogAndAnimationExportTests : IDisposable
{
    private readonly LuaEnv m_env = new();
    private readonly LuaBinding m_binding;

    public FogAndAnimationExportTests()
    {
        m_binding = new LuaBinding(m_env);
        LuaExportConfig.Apply(m_binding);
        ZorvFogScript.Clear();
        ZorvFogManager.quadStateCache.Clear();
    }

    public void Dispose()
    {
        ZorvFogScript.Clear();
        ZorvFogManager.quadStateCache.Clear();
        ZorvFogManager.Enabled = false;
        // The handler wraps a function of this Lua environment, so it is dropped before the
        // environment is disposed.
        ZorvCityNode.RequireName = null;
        m_env.Dispose();
    }

    [Fact]
    public void Scripts_reach_the_fog_facade_and_the_animation_classes()
    {
        Assert.True(m_env.DoString("""
            local fog = CS.Zorv.Script.ZorvFogScript
            fog.SetFogEnable(true)
            fog.AddCamp(7, 100.5, 200, 30)
            fog.SetCastleFog(3, true, true)
            fog.SetCastleQuad(3, false, true, true)
            assert(fog.IsFogAtPosition(0, 0) == false)
            fog.Initialize(function(id) return "city " .. id end)
            assert(CS.Zorv.Render.SpriteAnimate and CS.Zorv.Render.SpriteBlinker and CS.Zorv.Render.ScaleBlinker)
            assert(CS.Scene.ZorvCityNode)
            """, "=test", out string? error), error);
        Assert.True(ZorvFogManager.Enabled);
        Assert.Equal((100.5f, 200f, 30f), ZorvFogManager.campPosCache[7]);
        Assert.True(ZorvFogManager.fogStateCache[3]);
        // The three flags are packed as bits: false leaves bit 1 clear, and the two true values
        // set 2 and 4, which makes 6.
        Assert.Equal((ushort)6, ZorvFogManager.quadStateCache[3]);
        Assert.Equal("city 12", ZorvCityNode.RequireName!(12));
    }
}
