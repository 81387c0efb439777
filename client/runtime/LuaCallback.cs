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
        if (!Begin(nArgs + Math.Max(nResults, 0), out int iHandler, out strError))
            return false;
        if (pushArgs is not null)
        {
            try
            {
                pushArgs(m_env.L);
            }
            catch
            {
                LuaNative.lua_settop(m_env.L, iHandler - 1);
                throw;
            }
        }
        return m_env.CallAbove(iHandler, nArgs, nResults, out strError);
    }

    /// <summary>Calls the function with one number and no results, without allocating; false with the error when it fails.</summary>
    public bool Call(double dArg, out string? strError)
    {
        if (!Begin(1, out int iHandler, out strError))
            return false;
        LuaNative.lua_pushnumber(m_env.L, dArg);
        return m_env.CallAbove(iHandler, 1, 0, out strError);
    }

    /// <summary>Pushes the traceback handler and the function, with room for nSlots more values above them.</summary>
    private bool Begin(int nSlots, out int iHandler, out string? strError)
    {
        iHandler = 0;
        if (IsReleased)
        {
            strError = "the Lua function was released";
            return false;
        }
        iHandler = m_env.PushHandlerAndFunction(m_iRef, nSlots + 1);
        strError = iHandler == 0 ? "Lua stack overflow" : null;
        return iHandler != 0;
    }

    /// <summary>The function's registry reference (0 once released).</summary>
    internal int Reference => m_iRef;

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
