/*
 * Runs the SDK bridge from real Lua code, to check that Lua functions convert to the callback
 * delegates and that their errors stay contained. The constructor exports the bridge, the login
 * codes and both delegate types to a fresh LuaEnv; a script then stores its results in a global,
 * which the test reads back after Deliver.
 */
using Orvex;
using Zorv.Platform;
using Zorv.Platform.Services;
using Zorv.Script;

namespace Client.Tests.Platform;

/// <summary>The SDK bridge as the scripts use it: Lua functions as callbacks, called on the main thread's frame.</summary>
[Collection(PlatformCollection.Name)]
public sealed class OrvexSdkScriptTests : IDisposable
{
    private readonly PlatformFixture m_fx = new();
    private readonly LuaEnv m_env = new();

    public OrvexSdkScriptTests()
    {
        var binding = new LuaBinding(m_env);
        binding.Export([typeof(OrvexSDK), typeof(LoginErrorCode)], [typeof(LoginCallback), typeof(PayCallback)], []);
    }

    public void Dispose()
    {
        // The engine is shut down before the Lua environment that owns the callback functions goes
        // away.
        m_fx.Dispose();
        m_env.Dispose();
    }

    /// <summary>
    /// A script that fails to load or run fails the test with Lua's own error text.
    /// </summary>
    private void Run(string code) => Assert.True(m_env.DoString(code, "=test", out string? strError), strError);

    private string? Global(string name)
    {
        m_env.State.GetGlobal(name);
        string? s = m_env.State.ToString(-1);
        // Pops the value GetGlobal pushed, so the Lua stack stays balanced.
        m_env.State.Pop(1);
        return s;
    }

    [Fact]
    public void Lua_functions_get_login_and_purchase_results_and_a_lua_error_does_not_stop_the_next_one()
    {
        m_fx.Sdk.LoginAnswer = () => new OrvexPlatformSDK.LoginSucceeds("tok-123", "u");
        m_fx.Sdk.PayAnswer = _ => new OrvexPlatformSDK.PayFails(20002, "declined");
        // Both requests are made before either answer is let go, so one frame has to run the
        // failing login function and then the purchase function.
        m_fx.Sdk.HoldAnswers = true;
        Run("""
            Seen = ""
            CS.Orvex.OrvexSDK.Login(function(code, msg, token)
              Seen = Seen .. "login " .. tostring(code) .. " " .. tostring(msg) .. " " .. tostring(token) .. ";"
              error("script bug")
            end)
            CS.Orvex.OrvexSDK.Pay(3, "u", 100, "gems", "o9", "sig", false, function(ok, code, text)
              Seen = Seen .. "pay " .. tostring(ok) .. " " .. tostring(code) .. " " .. tostring(text) .. ";"
            end)
            """);
        m_fx.Sdk.HoldAnswers = false;
        m_fx.Deliver();
        // The login code reaches Lua as the number 0, and the text added before error() is kept.
        Assert.Equal("login 0 nil tok-123;pay false 20002 declined;", Global("Seen"));
        var warnings = m_fx.Logged(t => t.StartsWith("Failed to invoke callback: "));
        Assert.Single(warnings);
        Assert.Contains("script bug", warnings[0].Text);
        Assert.Equal(EngineLogLevel.Warning, warnings[0].Level);
    }
}
