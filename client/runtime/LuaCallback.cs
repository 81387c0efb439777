namespace Zorv.Script;

/// <summary>
/// A Lua function held by native code through a registry reference. One-shot users call
/// <see cref="Release"/> after the call; kept callbacks release when replaced or cleared. A
/// callback that is only dropped is released by the environment's next tick after collection.
/// </summary>
public sealed class LuaCallback : IDisposable
{
    private readonly LuaEnv m_env;
    private int m_iRef;

    internal LuaCallback(LuaEnv env, int iRef)
    {
        m_env = env;
        m_iRef = iRef;
    }

    ~LuaCallback()
    {
        if (m_iRef > 0)
            m_env.QueueUnref(m_iRef);
    }

    public LuaEnv Env => m_env;

    public bool IsReleased => m_iRef <= 0 || m_env.IsDisposed;

    /// <summary>Pushes the function; false (nothing pushed) once released.</summary>
    public bool Push(IntPtr L)
    {
        if (IsReleased)
            return false;
        LuaNative.lua_checkstack(L, 1);
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, m_iRef);
        return true;
    }

    /// <summary>Calls the function with no arguments and no results; false with the error (and traceback) when it fails.</summary>
    public bool Call(out string? strError) => Call(0, 0, out strError, null);

    /// <summary>
    /// Pushes the function, lets <paramref name="pushArgs"/> push nArgs arguments, and calls it
    /// with the traceback handler. The nResults results are left on the stack on success.
    /// </summary>
    public bool Call(int nArgs, int nResults, out string? strError, Action<IntPtr>? pushArgs)
    {
        IntPtr L = m_env.L;
        if (!Push(L))
        {
            strError = "the Lua function was released";
            return false;
        }
        if (LuaNative.lua_checkstack(L, nArgs + 2) == 0)
        {
            LuaNative.lua_pop(L, 1);
            strError = "Lua stack overflow";
            return false;
        }
        pushArgs?.Invoke(L);
        return m_env.PCall(nArgs, nResults, out strError);
    }

    /// <summary>Calls the function with one number and no results, without allocating; false with the error when it fails.</summary>
    public bool Call(double dArg, out string? strError)
    {
        IntPtr L = m_env.L;
        if (!Push(L))
        {
            strError = "the Lua function was released";
            return false;
        }
        if (LuaNative.lua_checkstack(L, 3) == 0)
        {
            LuaNative.lua_pop(L, 1);
            strError = "Lua stack overflow";
            return false;
        }
        LuaNative.lua_pushnumber(L, dArg);
        return m_env.PCall(1, 0, out strError);
    }

    /// <summary>A one-shot call: calls the function with no arguments, then releases it whatever the result.</summary>
    public bool CallOnce(out string? strError)
    {
        try
        {
            return Call(out strError);
        }
        finally
        {
            Release();
        }
    }

    public void Release()
    {
        int iRef = m_iRef;
        m_iRef = 0;
        if (iRef > 0)
        {
            m_env.Unref(iRef);
            GC.SuppressFinalize(this);
        }
    }

    public void Dispose() => Release();
}
