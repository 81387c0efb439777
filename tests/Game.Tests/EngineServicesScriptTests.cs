/*
 * Tests the engine services that scripts reach as static classes: screen, application, system
 * information, maths and stored preferences. Each test runs Lua assertions against an engine whose
 * persistent data folder lies under a temporary root. Replacing the engine through SwitchEngine
 * stands for a program restart, which is how the preferences test tells stored values from those
 * merely held in memory.
 */
using Zorv.Engine;
using Zorv.Script;

namespace Game.Tests;

// The display settings are process-wide: not beside a running program.
[Collection(SampleBattleTests.Battles)]
public sealed class EngineServicesScriptTests : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("zorv-prefs-").FullName;
    /// <summary>
    /// Not readonly, because SwitchEngine replaces it; Dispose shuts down whichever engine is
    /// current at the end.
    /// </summary>
    private Engine m_engine;
    private readonly LuaEnv m_env = new();

    public EngineServicesScriptTests()
    {
        m_engine = NewEngine("a");
        LuaExportConfig.Apply(new LuaBinding(m_env));
    }

    public void Dispose()
    {
        m_env.Dispose();
        m_engine.Shutdown();
        Directory.Delete(m_root, recursive: true);
    }

    private Engine NewEngine(string folder) => new(new EngineSettings { Clock = new ManualClock(), PersistentDataPath = Path.Combine(m_root, folder) });

    /// <summary>
    /// The old engine is shut down before the new one is made, so two never run together. Returning
    /// to an earlier folder name finds the files written there before.
    /// </summary>
    private void SwitchEngine(string folder)
    {
        m_engine.Shutdown();
        m_engine = NewEngine(folder);
    }

    private void Run(string strCode) => Assert.True(m_env.DoString(strCode, "=test", out string? strError), strError);

    [Fact]
    public void Scripts_read_the_screen_the_platform_and_the_machine_and_set_the_frame_rate()
    {
        var input = new ScriptedInput { ScreenWidth = 800, ScreenHeight = 600 };
        Input.Source = input;
        // The script changes these process-wide settings, so the old values are kept here and put
        // back in the finally block even when an assertion fails.
        int iRate = DisplaySettings.TargetFrameRate, iSync = DisplaySettings.VSyncCount;
        try
        {
            // The doubled dollar sign makes only double braces interpolate, which leaves single
            // braces to Lua. Backslashes in the path are doubled because Lua reads them as escapes
            // inside a quoted string.
            Run($$"""
                local E = CS.Zorv.Engine
                assert(E.Screen.Width == 800 and E.Screen.Height == 600 and E.Screen.Dpi == 96)
                assert(E.Application.Platform == E.RuntimePlatform.LinuxPlayer and E.Application.IsMobilePlatform == false)
                assert(E.Application.IsPlaying == true)
                assert(E.Application.PersistentDataPath == "{{Path.Combine(m_root, "a").Replace("\\", "\\\\")}}", E.Application.PersistentDataPath)
                assert(E.SystemInfo.ProcessorCount == {{Environment.ProcessorCount}} and E.SystemInfo.SystemMemorySize > 0)
                assert(#E.SystemInfo.OperatingSystem > 0)
                E.Application.TargetFrameRate = 30
                E.QualitySettings.VSyncCount = 0
                assert(E.KeyCode.Space ~= nil)
                E.Application.Quit()
                """);
            Assert.Equal(30, DisplaySettings.TargetFrameRate);
            Assert.Equal(0, DisplaySettings.VSyncCount);
            // Quit from a script leaves a request on the engine and returns, so the test can go on
            // and inspect it.
            Assert.True(m_engine.QuitRequested);
        }
        finally
        {
            DisplaySettings.TargetFrameRate = iRate;
            DisplaySettings.VSyncCount = iSync;
        }
    }

    [Fact]
    public void Scripts_do_single_precision_maths()
    {
        // Each row pairs a computed value with the expected one, within 1e-5. Halves round to the
        // even neighbour: 2.5 gives 2 and 3.5 gives 4. Lerp clamps its fraction, so 2 gives the
        // end value 20, while LerpUnclamped runs on to 30. InverseLerp over the empty range 3 to 3
        // gives 0 instead of dividing by zero. DeltaAngle takes the short way round: from 350 to
        // 10 is 20, and back is -20.
        Run("""
            local M = CS.Zorv.Engine.Mathf
            local function near(a, b) return math.abs(a - b) < 1e-5 end
            for _, c in ipairs({
              { M.Clamp(5.5, 0, 2), 2 }, { M.Clamp(-3, 0, 2), 0 }, { M.Clamp01(1.5), 1 },
              { M.Lerp(10, 20, 0.25), 12.5 }, { M.Lerp(10, 20, 2), 20 }, { M.LerpUnclamped(10, 20, 2), 30 },
              { M.InverseLerp(10, 20, 15), 0.5 }, { M.InverseLerp(3, 3, 9), 0 },
              { M.RoundToInt(2.5), 2 }, { M.RoundToInt(3.5), 4 }, { M.FloorToInt(-0.5), -1 }, { M.CeilToInt(0.2), 1 },
              { M.Sign(0), 1 }, { M.Sign(-2), -1 }, { M.MoveTowards(0, 10, 3), 3 }, { M.MoveTowards(9, 10, 3), 10 },
              { M.Repeat(370, 360), 10 }, { M.Repeat(-10, 360), 350 }, { M.DeltaAngle(350, 10), 20 }, { M.DeltaAngle(10, 350), -20 },
              { M.Atan2(1, 1) * M.Rad2Deg, 45 }, { M.Sqrt(2) * M.Sqrt(2), 2 }, { M.PI * M.Deg2Rad * M.Rad2Deg, math.pi },
            }) do
              assert(near(c[1], c[2]), tostring(_) .. ": " .. tostring(c[1]) .. " ~= " .. tostring(c[2]))
            end
            assert(M.Approximately(0.1 + 0.2, 0.3) and not M.Approximately(1, 1.001))
            assert(M.Infinity == math.huge)
            """);
    }

    [Fact]
    public void Stored_preferences_persist_in_the_persistent_data_folder()
    {
        // The key music goes from integer to string and back to integer, so reading 4 later shows
        // that the last write decides both value and kind. Infinity is stored too, since JSON has
        // no number for it and a plain number format would lose it.
        Run("""
            local P = CS.Zorv.Engine.PlayerPrefs
            assert(P.HasKey("music") == false and P.GetInt("music") == 0 and P.GetInt("music", 7) == 7)
            P.SetInt("music", 3)
            P.SetFloat("volume", 0.75)
            P.SetString("name", "Ada")
            P.SetFloat("far", math.huge)
            P.SetString("gone", "x")
            P.DeleteKey("gone")
            -- One kind per key: read as another kind it gives the default.
            assert(P.GetString("music", "none") == "none" and P.GetInt("name", -1) == -1)
            P.SetString("music", "loud")
            P.SetInt("music", 4)
            """);
        // Checked while the first engine is still running, so the file is written without waiting
        // for shutdown.
        Assert.True(File.Exists(Path.Combine(m_root, "a", PlayerPrefs.FileName)));

        // Another folder has its own settings; back in the first, the file gives them again.
        SwitchEngine("b");
        Run("assert(CS.Zorv.Engine.PlayerPrefs.HasKey('music') == false)");
        SwitchEngine("a");
        Run("""
            local P = CS.Zorv.Engine.PlayerPrefs
            assert(P.GetInt("music") == 4 and P.GetFloat("volume") == 0.75 and P.GetString("name") == "Ada")
            assert(P.GetFloat("far") == math.huge and P.HasKey("gone") == false)
            P.DeleteAll()
            assert(P.HasKey("name") == false)
            """);
        // Leaving and coming back makes the engine read the folder again, which shows that
        // DeleteAll reached the file and not just memory.
        SwitchEngine("b");
        SwitchEngine("a");
        Run("assert(CS.Zorv.Engine.PlayerPrefs.HasKey('volume') == false)");

        // A file that does not read is taken as empty, and the next change writes a good one.
        SwitchEngine("c");
        Directory.CreateDirectory(Path.Combine(m_root, "c"));
        // The JSON stops before the value, so the text cannot be parsed at all.
        File.WriteAllText(Path.Combine(m_root, "c", PlayerPrefs.FileName), "{ \"music\": { \"type\": \"int\", \"value\": ");
        Run("""
            local P = CS.Zorv.Engine.PlayerPrefs
            assert(P.HasKey("music") == false)
            P.SetInt("music", 9)
            """);
        // Another trip away and back: the 9 must come from the rewritten file.
        SwitchEngine("b");
        SwitchEngine("c");
        Run("assert(CS.Zorv.Engine.PlayerPrefs.GetInt('music') == 9)");
    }
}
