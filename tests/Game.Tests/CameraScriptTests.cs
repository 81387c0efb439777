/*
 * Checks that Lua scripts can drive the map camera through the exported classes and listen for its
 * position events. The constructor joins an engine on a manual clock to a Lua environment carrying
 * the export configuration. The test hands a controller to Lua, runs a script, then steps frames
 * by hand, so the glide finishes without real waiting. The position handler is static, so it is
 * cleared both before and after the test.
 */
using System.Numerics;
using Controller;
using Scene;
using Zorv.Engine;
using Zorv.Script;

namespace Game.Tests;

// The script-object manager is process-wide: not beside a running program.
[Collection(SampleBattleTests.Battles)]
public sealed class CameraScriptTests : IDisposable
{
    private readonly ManualClock m_clock = new();
    private readonly Engine m_engine;
    private readonly LuaEnv m_env = new();
    private readonly LuaBinding m_binding;

    public CameraScriptTests()
    {
        m_engine = new Engine(new EngineSettings { Clock = m_clock });
        m_binding = new LuaBinding(m_env);
        LuaExportConfig.Apply(m_binding);
        CameraFollowTarget.OnCameraPositionChangedEventHandler = null;
    }

    public void Dispose()
    {
        CameraFollowTarget.OnCameraPositionChangedEventHandler = null;
        m_env.Dispose();
        m_engine.Shutdown();
    }

    private void Run(string strCode) => Assert.True(m_env.DoString(strCode, "=test", out string? strError), strError);

    [Fact]
    public void Scripts_place_and_glide_the_map_camera_and_hear_the_follower()
    {
        var cameraObject = new SceneObject("MapCamera");
        cameraObject.Transform.Rotation = TileMapSettings.TileBaseRotate;
        cameraObject.Transform.Position = new Vector3(0, 20, 0);
        cameraObject.AddComponent<Zorv.Engine.Camera>();
        var controller = cameraObject.AddComponent<CameraController>();
        m_binding.PushAny(m_env.L, controller);
        m_env.SetGlobal("Cam");
        Run("""
            Cam:SetPosition(3, 4)
            Cam:MoveTo(13, 4, 1, function() Arrived = true end)
            CS.Zorv.Script.CameraFollowTarget.RegisterHandler(function(x, z) Heard = (Heard or 0) + 1 end)
            """);
        // Twelve steps of 0.1 s make 1.2 s, past the script's 1 s glide; exactly ten could end
        // just short through rounding of the summed steps.
        for (int i = 0; i < 12; i++)
        {
            m_clock.Advance(0.1);
            m_engine.RunFrame();
        }
        Run("assert(Arrived == true, 'the glide called back')");
        var centre = controller.GetPosition();
        Assert.True(Vector2.Distance(new Vector2(13, 4), centre) < 1e-3f, centre.ToString());
        Assert.NotNull(CameraFollowTarget.OnCameraPositionChangedEventHandler);
        // Raised by hand once. Heard is exactly 1 afterwards only if the glide itself did not
        // raise the event.
        CameraFollowTarget.OnCameraPositionChangedEventHandler!(1, 2);
        Run("assert(Heard == 1)");
    }
}
