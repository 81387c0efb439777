using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;
using KeraLua;

namespace Zorv.Script;

/// <summary>
/// A C# function that Lua can call. It works on the raw state of the calling thread (arguments
/// at 1 to top) and returns the number of results it pushed. An exception it throws becomes a
/// Lua error in the caller. It must not use Lua calls that raise errors themselves (metamethods,
/// luaL_check*): a Lua error must never unwind through managed frames.
/// </summary>
public delegate int LuaCSFunction(IntPtr L);

/// <summary>
/// The scripts' Lua environment: one Lua 5.4 state with the libraries the scripts may use
/// (nothing that reaches the operating system: no io, no os.execute, no loading of native
/// libraries or files), protected calls with a traceback, C# functions callable from Lua, and
/// references to Lua functions that native code calls back.
///
/// The scripts come from a bundle that hot update can replace, so they are outside input: only
/// text chunks load (a crafted binary chunk can corrupt the process), string.dump is gone, of
/// the debug library only traceback is left, a userdata's metatable cannot be read from Lua, file
/// probes stay inside the program's folders, and the state's memory is capped
/// (<see cref="DefaultMemoryLimitBytes"/>): a runaway script fails with "not enough memory".
/// </summary>
[LuaHidden]
public sealed unsafe class LuaEnv : IDisposable
{
    // Registry slots of the environment's helpers, keyed by native addresses.
    private static readonly byte* s_pKeys = (byte*)NativeMemory.Alloc(4);
    private static byte* TracebackKey => s_pKeys;
    private static byte* WrapKey => s_pKeys + 1;
    /// <summary>Marks a C# function's failure among its results; see <see cref="Trampoline"/>.</summary>
    private static byte* ErrorSentinel => s_pKeys + 2;

    // Every C# function Lua can call, by the id stored in its closure's upvalue, with the memory
    // account of the environment that made it. The table keeps the delegates alive for as long
    // as their environment can call them.
    private struct Function
    {
        public LuaCSFunction? Fn;
        public MemoryAccount* Account;
    }

    private static Function[] s_arrFunctions = new Function[256];
    private static readonly Stack<int> s_freeIds = new();
    private static int s_iNextId;
    private static readonly object s_lock = new();

    private static readonly ConcurrentDictionary<IntPtr, LuaEnv> s_envs = new();

    // The native entry of every C# function (the trampoline behind a stub that raises its
    // failures); null where there is no stub, and each function is then wrapped in Lua.
    private static readonly IntPtr s_hLua = NativeLibrary.Load("lua54", typeof(LuaEnv).Assembly, null);
    private static readonly delegate* unmanaged<IntPtr, int> s_pEntry = LuaRaiseStub.Create(&RaisingTrampoline, NativeLibrary.GetExport(s_hLua, "lua_error"));
    private static readonly (IntPtr Members, IntPtr Items) s_index = CreateIndex();

    private static (IntPtr, IntPtr) CreateIndex()
    {
        if (s_pEntry == null)
            return default;
        LuaRaiseStub.CreateIndex(s_hLua, &GetterTrampoline, out delegate* unmanaged<IntPtr, int> members, out delegate* unmanaged<IntPtr, int> items);
        return ((IntPtr)members, (IntPtr)items);
    }

    /// <summary>Whether this machine raises a C# function's failure from a native stub (no Lua wrapper per call).</summary>
    public static bool RaisesNatively => s_pEntry != null;

    // False: this environment wraps every C# function in Lua even where the stub exists.
    private readonly bool m_bNativeRaise;

    /// <summary>
    /// The native __index of instances (upvalue: members, a property as its getter's
    /// <see cref="PushGetter"/> value), and that of collections (upvalues methods, getters, item);
    /// null where the binding looks up in Lua.
    /// </summary>
    internal delegate* unmanaged<IntPtr, int> IndexEntry => m_bNativeRaise ? (delegate* unmanaged<IntPtr, int>)s_index.Members : null;

    internal delegate* unmanaged<IntPtr, int> ItemIndexEntry => m_bNativeRaise ? (delegate* unmanaged<IntPtr, int>)s_index.Items : null;

    /// <summary>The memory cap of a new environment, in bytes (a setting).</summary>
    public static long DefaultMemoryLimitBytes { get; set; } = 512L * 1024 * 1024;

    // The cap counts only while Lua code runs under PCall and not inside a C# function it
    // called: there a refused allocation is an ordinary Lua error. Anywhere else (set-up, C#
    // pushing results) a memory error would unwind through managed frames or abort, so C# work,
    // which is bounded per call, may go past the cap. The depth is kept with the state's account
    // (a state runs on one thread at a time), which every thread of the state reaches.
    private struct MemoryAccount
    {
        public long Used;
        public long Limit;
        public int Enforce;
    }

    private readonly Lua m_lua;
    private readonly IntPtr m_hState;
    private readonly MemoryAccount* m_pMemory;
    private readonly List<int> m_arrOwnIds = new();
    // The traceback handler's registry slot by number too (for calls on the main thread: an
    // integer key is found faster than an address).
    private int m_iTraceback;
    // Registry references dropped by collected callbacks; released on the main thread by Tick.
    private readonly ConcurrentQueue<int> m_releasedRefs = new();
    private bool m_bDisposed;

    public LuaEnv() : this(DefaultMemoryLimitBytes)
    {
    }

    public LuaEnv(long memoryLimitBytes) : this(memoryLimitBytes, bLuaWrappers: false)
    {
    }

    /// <summary>With <paramref name="bLuaWrappers"/>, the way of machines without the stub (so that it stays tested).</summary>
    internal LuaEnv(long memoryLimitBytes, bool bLuaWrappers)
    {
        m_bNativeRaise = s_pEntry != null && !bLuaWrappers;
        m_lua = new Lua(openLibs: false) { Encoding = Encoding.UTF8 };
        m_hState = m_lua.Handle;
        m_pMemory = (MemoryAccount*)NativeMemory.AllocZeroed((nuint)sizeof(MemoryAccount));
        m_pMemory->Limit = memoryLimitBytes;
        // What the state holds so far came from the same C heap; count from there on.
        m_pMemory->Used = (long)m_lua.GarbageCollector(LuaGC.Count, 0) * 1024 + m_lua.GarbageCollector(LuaGC.Countb, 0);
        LuaNative.lua_setallocf(m_hState, &Allocate, m_pMemory);
        OpenLibraries();
        Bootstrap();
        Sandbox();
        s_envs[m_hState] = this;
    }

    /// <summary>The KeraLua state (string encoding UTF-8).</summary>
    public Lua State => m_lua;

    /// <summary>The raw main-thread state.</summary>
    public IntPtr L => m_hState;

    /// <summary>The bytes the state holds now, and its cap.</summary>
    public long MemoryUsedBytes => m_pMemory->Used;

    public long MemoryLimitBytes => m_pMemory->Limit;

    [UnmanagedCallersOnly]
    private static void* Allocate(void* ud, void* ptr, nuint osize, nuint nsize)
    {
        var account = (MemoryAccount*)ud;
        long old = ptr == null ? 0 : (long)osize;   // without a block, osize is a type tag
        if (nsize == 0)
        {
            NativeMemory.Free(ptr);
            account->Used -= old;
            return null;
        }
        long grow = (long)nsize - old;
        // Lua relies on a shrink never failing; only growth is refused.
        if (grow > 0 && account->Enforce > 0 && account->Used + grow > account->Limit)
            return null;
        void* p = NativeMemory.Realloc(ptr, nsize);
        if (p != null)
            account->Used += grow;
        return p;
    }

    public bool IsDisposed => m_bDisposed;

    /// <summary>The environment whose main state is this one, or null.</summary>
    public static LuaEnv? FromState(IntPtr hMainState) => s_envs.TryGetValue(hMainState, out LuaEnv? env) ? env : null;

    private void OpenLibraries()
    {
        IntPtr hLib = NativeLibrary.Load("lua54", typeof(LuaEnv).Assembly, null);
        foreach ((string strName, string strOpen) in new[]
        {
            ("_G", "luaopen_base"), ("package", "luaopen_package"), ("coroutine", "luaopen_coroutine"),
            ("table", "luaopen_table"), ("string", "luaopen_string"), ("math", "luaopen_math"),
            ("utf8", "luaopen_utf8"), ("debug", "luaopen_debug"), ("os", "luaopen_os"),
        })
        {
            var fnOpen = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(hLib, strOpen);
            byte[] arrName = Encoding.ASCII.GetBytes(strName + "\0");
            fixed (byte* pName = arrName)
                LuaNative.luaL_requiref(m_hState, pName, fnOpen, 1);
            LuaNative.lua_pop(m_hState, 1);
        }
    }

    private void Sandbox()
    {
        // Keep only what stays inside the process: no file loading, no native modules, no
        // module search on disk, of os only the clock and the calendar, of debug only traceback,
        // no binary chunks, and no access to a userdata's metatable (its __gc and __index are
        // the binding's: calling or replacing them from Lua would forge or free object handles).
        RunTrusted("""
            local probe = ...
            dofile, loadfile = nil, nil
            package.loadlib, package.path, package.cpath = nil, "", ""
            local s = package.searchers
            for i = #s, 2, -1 do s[i] = nil end
            local o = os
            os = { clock = o.clock, date = o.date, time = o.time, difftime = o.difftime }
            package.loaded.os = os
            debug = { traceback = debug.traceback }
            package.loaded.debug = debug
            string.dump = nil
            local ld, gm, ty = load, getmetatable, type
            load = function(chunk, name, mode, ...)
              if select('#', ...) == 0 then return ld(chunk, name, "t") end
              return ld(chunk, name, "t", (...))
            end
            getmetatable = function(v)
              if ty(v) == "userdata" then return false end
              return gm(v)
            end
            local gsub, find, concat = string.gsub, string.find, table.concat
            package.searchpath = function(name, path, sep, rep)
              sep, rep = sep or ".", rep or "/"
              if sep ~= "" then name = gsub(name, gsub(sep, "%p", "%%%0"), (gsub(rep, "%%", "%%%%"))) end
              local tried = {}
              for template in string.gmatch(path, "[^;]+") do
                local file = gsub(template, "%?", (gsub(name, "%%", "%%%%")))
                if probe(file) then return file end
                tried[#tried + 1] = "\n\tno file '" .. file .. "'"
              end
              return nil, concat(tried)
            end
            """, "=sandbox", 0, ProbeFile);
    }

    /// <summary>Whether a file a script names exists; a path outside the program's folders is an error.</summary>
    private static int ProbeFile(IntPtr L)
    {
        string path = LuaMarshal.ToStringValue(L, 1) ?? throw new ArgumentException("the path must be a string");
        LuaNative.lua_pushboolean(L, Utility.FileIsExist(path) ? 1 : 0);
        return 1;
    }

    private void Bootstrap()
    {
        IntPtr L = m_hState;
        RunTrusted("local tb, ts, ty = debug.traceback, tostring, type return function(e) if ty(e) ~= 'string' then e = ts(e) end return tb(e, 2) end", "=traceback", 1);
        LuaNative.lua_pushvalue(L, -1);
        m_iTraceback = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
        LuaNative.lua_rawsetp(L, LuaNative.LUA_REGISTRYINDEX, TracebackKey);

        // wrap(cf) gives a Lua function that calls cf and raises the error cf reported, so that
        // the error is raised from Lua, after the C# frame has returned.
        LoadTrusted("""
            local SENT, err, sel = ...
            local function check(...)
              if ... == SENT then err((sel(2, ...)), 0) end
              return ...
            end
            return function(cf, one)
              -- A function of at most one result needs no second vararg call.
              if one then return function(...) local r, e = cf(...) if r == SENT then err(e, 0) end return r end end
              return function(...) return check(cf(...)) end
            end
            """, "=wrap");
        LuaNative.lua_pushlightuserdata(L, ErrorSentinel);
        LuaNative.lua_getglobal(L, "error");
        LuaNative.lua_getglobal(L, "select");
        if (LuaNative.lua_pcall(L, 3, 1, 0) != LuaNative.LUA_OK)
            throw new InvalidOperationException("Lua bootstrap failed: " + LuaNative.ToUtf8String(L, -1));
        LuaNative.lua_rawsetp(L, LuaNative.LUA_REGISTRYINDEX, WrapKey);
    }

    private void LoadTrusted(string strCode, string strChunkName)
    {
        if (!Load(Encoding.UTF8.GetBytes(strCode), strChunkName, out string? strError))
            throw new InvalidOperationException("Lua bootstrap failed: " + strError);
    }

    private void RunTrusted(string strCode, string strChunkName, int nResults = 0, LuaCSFunction? argument = null)
    {
        LoadTrusted(strCode, strChunkName);
        if (argument != null)
            PushFunction(argument);
        if (LuaNative.lua_pcall(m_hState, argument == null ? 0 : 1, nResults, 0) != LuaNative.LUA_OK)
            throw new InvalidOperationException("Lua bootstrap failed: " + LuaNative.ToUtf8String(m_hState, -1));
    }

    /// <summary>Loads a text chunk onto the stack; on failure nothing is left on it.</summary>
    public bool Load(ReadOnlySpan<byte> chunk, string strChunkName, out string? strError)
    {
        IntPtr L = m_hState;
        int iStatus = LoadText(L, chunk, strChunkName);
        if (iStatus == LuaNative.LUA_OK)
        {
            strError = null;
            return true;
        }
        strError = LuaNative.ToUtf8String(L, -1) ?? "load error";
        LuaNative.lua_pop(L, 1);
        return false;
    }

    /// <summary>Loads a text chunk onto L's stack: the function, or the error message on failure.
    /// A precompiled chunk is refused ("attempt to load a binary chunk").</summary>
    public static int LoadText(IntPtr L, ReadOnlySpan<byte> chunk, string strChunkName)
    {
        byte[] arrName = Encoding.UTF8.GetBytes(strChunkName + "\0");
        byte dummy = 0;
        byte* pMode = stackalloc byte[] { (byte)'t', 0 };
        fixed (byte* p = chunk)
        fixed (byte* pName = arrName)
            return LuaNative.luaL_loadbufferx(L, p == null ? &dummy : p, (nuint)chunk.Length, pName, pMode);
    }

    /// <summary>
    /// Runs a chunk in protected mode. False with the error and its Lua traceback when it fails;
    /// the stack is left as it was either way.
    /// </summary>
    public bool DoString(string strCode, string strChunkName, out string? strError)
        => DoBuffer(Encoding.UTF8.GetBytes(strCode), strChunkName, out strError);

    public bool DoBuffer(ReadOnlySpan<byte> chunk, string strChunkName, out string? strError)
    {
        IntPtr L = m_hState;
        int iTop = LuaNative.lua_gettop(L);
        try
        {
            if (!Load(chunk, strChunkName, out strError))
                return false;
            return PCall(0, 0, out strError);
        }
        finally
        {
            LuaNative.lua_settop(L, iTop);
        }
    }

    /// <summary>
    /// Calls the function below its nArgs arguments on top, with the traceback handler. On
    /// success the results replace function and arguments; on failure nothing is left of them.
    /// </summary>
    public bool PCall(int nArgs, int nResults, out string? strError) => PCall(m_hState, m_pMemory, m_iTraceback, nArgs, nResults, out strError);

    /// <summary>The same on another thread (coroutine) of this environment.</summary>
    public static bool PCall(IntPtr L, int nArgs, int nResults, out string? strError) => PCall(L, Account(L), 0, nArgs, nResults, out strError);

    /// <summary>The handler comes by its registry number where the caller knows it, else by its address key.</summary>
    private static bool PCall(IntPtr L, MemoryAccount* account, int iTracebackRef, int nArgs, int nResults, out string? strError)
    {
        if (!HasRoom(L, 2))
        {
            LuaNative.lua_pop(L, nArgs + 1);
            strError = "Lua stack overflow";
            return false;
        }
        int iFunc = LuaNative.lua_gettop(L) - nArgs;
        if (iTracebackRef > 0)
            LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, iTracebackRef);
        else
            LuaNative.lua_rawgetp(L, LuaNative.LUA_REGISTRYINDEX, TracebackKey);
        LuaNative.lua_rotate(L, iFunc, 1);
        return CallAbove(L, account, iFunc, nArgs, nResults, out strError);
    }

    /// <summary>Whether L's stack has room for n more values, growing it when needed.</summary>
    internal static bool HasRoom(IntPtr L, int n) => HasRoom(L, LuaNative.lua_gettop(L), n);

    // Lua keeps LUA_MINSTACK (20) free slots above the start of every C function's frame and of
    // a thread's base level, and never lowers a frame's limit: below that, no call is needed.
    private static bool HasRoom(IntPtr L, int iTop, int n) => iTop + n <= 20 || Grow(L, n);

    // Apart, so that the callers' fast path sets up no frame for a call that may allocate.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static bool Grow(IntPtr L, int n) => LuaNative.lua_checkstack(L, n) != 0;

    /// <summary>
    /// Pushes the traceback handler and the function of a registry reference, with room for
    /// nSlots more values above them, for <see cref="CallAbove(int, int, int, out string?)"/>.
    /// Gives the handler's index, or 0 (nothing pushed) when the stack can't grow.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal int PushHandlerAndFunction(int iFunctionRef, int nSlots)
    {
        IntPtr L = m_hState;
        int iTop = LuaNative.lua_gettop(L);
        if (!HasRoom(L, iTop, nSlots + 2))
            return 0;
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, m_iTraceback);
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, iFunctionRef);
        return iTop + 1;
    }

    /// <summary>
    /// The same with a value of the caller's by its registry reference below the handler (a table
    /// the call's arguments are read from, say): gives the handler's index, the value one below it,
    /// or 0 (nothing pushed) when the stack can't grow.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal int PushValueHandlerAndFunction(int iValueRef, int iFunctionRef, int nSlots)
    {
        IntPtr L = m_hState;
        int iTop = LuaNative.lua_gettop(L);
        if (!HasRoom(L, iTop, nSlots + 3))
            return 0;
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, iValueRef);
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, m_iTraceback);
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, iFunctionRef);
        return iTop + 2;
    }

    /// <summary>
    /// Calls the function above the handler at iHandler with the nArgs arguments on top, as
    /// <see cref="PCall(int, int, out string?)"/> does: on success the results replace handler,
    /// function and arguments; on failure nothing is left of them.
    /// </summary>
    internal bool CallAbove(int iHandler, int nArgs, int nResults, out string? strError)
        => CallAbove(m_hState, m_pMemory, iHandler, nArgs, nResults, out strError);

    /// <summary>
    /// The same, compiled into the caller (a delegate's body makes one native frame, not a call
    /// per step); with <paramref name="bKeepHandler"/> the handler stays below the results on
    /// success, and the caller drops both with lua_settop(L, iHandler - 1) once it has read them.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal bool CallAboveInline(int iHandler, int nArgs, int nResults, bool bKeepHandler, out string? strError)
        => CallAboveCore(m_hState, m_pMemory, iHandler, nArgs, nResults, out strError, bKeepHandler);

    /// <summary>The memory account of the state L belongs to.</summary>
    private static MemoryAccount* Account(IntPtr L)
    {
        void* ud;
        LuaNative.lua_getallocf(L, &ud);
        return (MemoryAccount*)ud;
    }

    private static bool CallAbove(IntPtr L, MemoryAccount* account, int iHandler, int nArgs, int nResults, out string? strError)
        => CallAboveCore(L, account, iHandler, nArgs, nResults, out strError, bKeepHandler: false);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool CallAboveCore(IntPtr L, MemoryAccount* account, int iHandler, int nArgs, int nResults, out string? strError,
        bool bKeepHandler)
    {
        // Every Lua error ends in the pcall, and no C# exception crosses it (the C# functions it
        // reaches catch theirs): the count comes back down on every path.
        account->Enforce++;
        int iStatus = LuaNative.lua_pcall(L, nArgs, nResults, iHandler);
        account->Enforce--;
        if (iStatus != LuaNative.LUA_OK)
        {
            strError = TakeError(L, iHandler);
            return false;
        }
        strError = null;
        if (bKeepHandler)
            return true;
        // Drop the handler below the results.
        if (nResults != 0)
            LuaNative.lua_rotate(L, iHandler, -1);
        LuaNative.lua_pop(L, 1);
        return true;
    }

    /// <summary>The error on top as text; drops it with the handler and everything above.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static string TakeError(IntPtr L, int iHandler)
    {
        string strError = LuaNative.ToUtf8String(L, -1) ?? "(error object is not a string)";
        LuaNative.lua_settop(L, iHandler - 1);
        return strError;
    }

    // ---- C# functions called from Lua ----

    /// <summary>
    /// Pushes a Lua function that calls <paramref name="fn"/>. The delegate stays referenced until
    /// the environment is disposed. Where failures are raised by the native stub, the Lua function
    /// is the C# function itself and gives exactly its results. Elsewhere it is wrapped in Lua: a
    /// function that returns at most one value may say so, its wrapper is then cheaper and gives
    /// one value (nil for none).
    /// </summary>
    public void PushFunction(LuaCSFunction fn, bool bAtMostOneResult = false)
    {
        ArgumentNullException.ThrowIfNull(fn);
        IntPtr L = m_hState;
        int iId = AllocId(fn, m_pMemory);
        m_arrOwnIds.Add(iId);
        LuaNative.lua_checkstack(L, 3);
        if (m_bNativeRaise)
        {
            LuaNative.lua_pushinteger(L, iId);
            LuaNative.lua_pushcclosure(L, s_pEntry, 1);
            return;
        }
        LuaNative.lua_rawgetp(L, LuaNative.LUA_REGISTRYINDEX, WrapKey);
        LuaNative.lua_pushinteger(L, iId);
        LuaNative.lua_pushcclosure(L, &Trampoline, 1);
        LuaNative.lua_pushboolean(L, bAtMostOneResult ? 1 : 0);
        // wrap(cf) only builds a closure; it raises nothing but memory errors.
        if (LuaNative.lua_pcall(L, 2, 1, 0) != LuaNative.LUA_OK)
            throw new InvalidOperationException("Lua wrap failed: " + LuaNative.ToUtf8String(L, -1));
    }

    /// <summary>
    /// Pushes the value that stands for a property's getter in the members table of
    /// <see cref="IndexEntry"/>: a light userdata holding the getter's id, which the native lookup
    /// calls in the same frame, without a Lua call. Only where <see cref="IndexEntry"/> is not null.
    /// </summary>
    internal void PushGetter(LuaCSFunction fn)
    {
        ArgumentNullException.ThrowIfNull(fn);
        if (!m_bNativeRaise)
            throw new InvalidOperationException("a getter value needs the native member lookup");
        int iId = AllocId(fn, m_pMemory);
        m_arrOwnIds.Add(iId);
        LuaNative.lua_checkstack(m_hState, 1);
        LuaNative.lua_pushlightuserdata(m_hState, (void*)(nint)iId);
    }

    /// <summary>Sets a global to a C# function.</summary>
    public void SetGlobalFunction(string strName, LuaCSFunction fn)
    {
        PushFunction(fn);
        SetGlobal(strName);
    }

    /// <summary>Pops the top value into the global of that name (raw set on the globals table).</summary>
    public void SetGlobal(string strName)
    {
        IntPtr L = m_hState;
        LuaNative.lua_checkstack(L, 2);
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, 2); // LUA_RIDX_GLOBALS
        LuaNative.PushUtf8(L, strName);
        LuaNative.lua_rotate(L, -3, -1); // globals, name, value
        LuaNative.lua_rawset(L, -3);
        LuaNative.lua_pop(L, 1);
    }

    /// <summary>Pushes the global of that name (raw get on the globals table).</summary>
    public int GetGlobal(string strName)
    {
        IntPtr L = m_hState;
        LuaNative.lua_checkstack(L, 2);
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, 2);
        LuaNative.PushUtf8(L, strName);
        int iType = LuaNative.lua_rawget(L, -2);
        LuaNative.lua_rotate(L, -2, 1);
        LuaNative.lua_pop(L, 1);
        return iType;
    }

    private static int AllocId(LuaCSFunction fn, MemoryAccount* account)
    {
        lock (s_lock)
        {
            int iId = s_freeIds.Count > 0 ? s_freeIds.Pop() : s_iNextId++;
            if (iId >= s_arrFunctions.Length)
            {
                var arr = new Function[s_arrFunctions.Length * 2];
                Array.Copy(s_arrFunctions, arr, s_arrFunctions.Length);
                Volatile.Write(ref s_arrFunctions, arr);
            }
            s_arrFunctions[iId] = new Function { Fn = fn, Account = account };
            return iId;
        }
    }

    // These bodies hold the transitions only. A native call without GC transition (the id read)
    // must stay out of them: the JIT places its GC poll after the exit transition, where a pending
    // collection would send the thread back to Lua in cooperative mode (the next entry then fails).
    [UnmanagedCallersOnly]
    private static int Trampoline(IntPtr L) => Call(L, -1, bRaiseFromStub: false);

    [UnmanagedCallersOnly]
    private static int RaisingTrampoline(IntPtr L) => Call(L, -1, bRaiseFromStub: true);

    // A getter called by the native member lookup, with the id its members table holds.
    [UnmanagedCallersOnly]
    private static int GetterTrampoline(IntPtr L, nint iId) => Call(L, (int)iId, bRaiseFromStub: true);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int Call(IntPtr L, int iId, bool bRaiseFromStub)
    {
        // -1: the id is the closure's own, given when it was made: always within the table.
        if (iId < 0)
            iId = (int)LuaNative.lua_tointegerx(L, LuaNative.lua_upvalueindex(1), null);
        Function f = Volatile.Read(ref s_arrFunctions)[iId];
        MemoryAccount* account = f.Account != null ? f.Account : Account(L);
        int iEnforce = account->Enforce;
        account->Enforce = 0;
        try
        {
            if (f.Fn is null)
                throw new InvalidOperationException("the C# function was released with its environment");
            return f.Fn(L);
        }
        catch (Exception e)
        {
            // The stub raises the text on top once this frame has returned; without the stub the
            // wrapper sees the sentinel as the first result and raises the text from Lua.
            LuaNative.lua_settop(L, 0);
            if (!bRaiseFromStub)
                LuaNative.lua_pushlightuserdata(L, ErrorSentinel);
            try
            {
                LuaNative.PushUtf8(L, e.GetType().Name + ": " + e.Message);
            }
            catch
            {
                LuaNative.lua_pushnil(L);
            }
            return bRaiseFromStub ? -1 : 2;
        }
        finally
        {
            account->Enforce = iEnforce;
        }
    }

    // ---- references to Lua values ----

    /// <summary>A registry reference to the value at idx (the value stays on the stack).</summary>
    public int Ref(int idx)
    {
        IntPtr L = m_hState;
        LuaNative.lua_checkstack(L, 1);
        LuaNative.lua_pushvalue(L, idx);
        return LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
    }

    public void Unref(int iRef)
    {
        if (!m_bDisposed && iRef > 0)
            LuaNative.luaL_unref(m_hState, LuaNative.LUA_REGISTRYINDEX, iRef);
    }

    /// <summary>Queues a reference for release by the next <see cref="Tick"/>; safe from any thread.</summary>
    internal void QueueUnref(int iRef)
    {
        if (iRef > 0)
            m_releasedRefs.Enqueue(iRef);
    }

    /// <summary>The per-frame housekeeping: releases the references of collected callbacks.</summary>
    public void Tick()
    {
        if (m_bDisposed)
            return;
        while (m_releasedRefs.TryDequeue(out int iRef))
            LuaNative.luaL_unref(m_hState, LuaNative.LUA_REGISTRYINDEX, iRef);
    }

    /// <summary>A callback on the Lua function at idx.</summary>
    public LuaCallback ToCallback(int idx) => LuaNative.lua_type(m_hState, idx) == LuaNative.LUA_TFUNCTION
        ? new LuaCallback(this, Ref(idx))
        : throw new ArgumentException("not a Lua function: " + TypeName(idx));

    public string TypeName(int idx) => m_lua.TypeName(idx);

    public void Dispose()
    {
        if (m_bDisposed)
            return;
        m_bDisposed = true;
        s_envs.TryRemove(m_hState, out _);
        m_lua.Dispose();
        NativeMemory.Free(m_pMemory);
        lock (s_lock)
        {
            foreach (int iId in m_arrOwnIds)
            {
                s_arrFunctions[iId] = default;
                s_freeIds.Push(iId);
            }
        }
        m_arrOwnIds.Clear();
    }
}
