using Zorv.Engine;
using Zorv.Script;

namespace Game.Tests;

/// <summary>An engine on a manual clock and a Lua state with the program's whole programming interface.</summary>
internal sealed class ScriptHost : IDisposable
{
    public ManualClock Clock { get; } = new();
    public Engine Engine { get; }
    public LuaEnv Env { get; } = new();
    public LuaBinding Binding { get; }

    /// <param name="streamingAssets">The built-in content folder, when the test reads built content.</param>
    public ScriptHost(string? streamingAssets = null, string? persistentData = null)
    {
        Engine = new Engine(streamingAssets is null
            ? new EngineSettings { Clock = Clock }
            : new EngineSettings { Clock = Clock, StreamingAssetsPath = streamingAssets, PersistentDataPath = persistentData ?? "" });
        Binding = new LuaBinding(Env);
        LuaExportConfig.Apply(Binding);
    }

    public void Dispose()
    {
        Env.Dispose();
        Engine.Shutdown();
    }

    public void Run(string code) => Assert.True(Env.DoString(code, "=test", out string? error), error);

    /// <summary>Makes a C# object a global of the scripts.</summary>
    public void Global(string name, object value)
    {
        Binding.PushAny(Env.L, value);
        Env.SetGlobal(name);
    }

    public void Frame(double seconds = 1.0 / 60)
    {
        Clock.Advance(seconds);
        Engine.RunFrame();
    }

    /// <summary>The value of a Lua expression taken as a condition.</summary>
    public bool IsTrue(string expression)
    {
        Run("Answer = (" + expression + ") and true or false");
        Env.GetGlobal("Answer");
        bool b = LuaNative.lua_toboolean(Env.L, -1) != 0;
        LuaNative.lua_settop(Env.L, 0);
        return b;
    }
}
