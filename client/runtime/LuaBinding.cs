using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zorv.Script;

/// <summary>
/// Gives the scripts the native types and delegate types of an explicit export list. Each
/// exported type gets a class table under the global "CS" (CS.Namespace.Type: static members,
/// enumeration values, construction by calling the class) and a metatable for its instances
/// (methods, properties and fields). The call paths are compiled once when a type is exported;
/// a call from Lua runs the compiled path, without reflection. Objects of types outside the list
/// reach Lua only as opaque values that can be passed back to native code. A Lua function
/// passed where native code expects an exported delegate type becomes a delegate of that type.
/// </summary>
[LuaHidden]
public sealed unsafe class LuaBinding
{
    private static readonly byte* s_pKeys = (byte*)NativeMemory.Alloc(4);
    private static byte* HelpersKey => s_pKeys + 2;

    private readonly LuaEnv m_env;
    private readonly IntPtr m_hState;
    // The object of each handle, with the block of its userdata: a value on the stack is a handle
    // userdata of this binding exactly when its block is the one recorded for the handle it holds
    // (a block keeps its address while it lives, and its handle is cleared before it is freed).
    // Side by side, so that a call finds both in one read. Handle 0 is never given.
    private struct Slot
    {
        public object? Object;
        public IntPtr Block;
        // The next handle in this one's bucket of the object index (0 ends the chain).
        public int Next;
        public bool Indexed;
    }

    private Slot[] m_arrSlots = new Slot[64];
    private int m_nSlots = 1;
    private readonly Stack<int> m_freeHandles = new();
    // The object index: for each bucket of the objects' identity hashes, the first handle of a
    // chain through the slots. It holds the newest handle of each class object, so that a push
    // finds the object's slot, which the calls on it read next, without a dictionary's entries.
    private int[] m_arrBuckets = new int[64];
    private int m_nIndexed;
    // The registry slot of the table handle -> userdata, weak in its values, so that one object
    // is one Lua value while it lives (by number: found in the registry's array part).
    private readonly int m_iCache;
    private readonly Dictionary<Type, int> m_metatables = new();
    private readonly Dictionary<Type, int> m_resolvedMetatables = new();
    private readonly Dictionary<Type, Func<LuaCallback, Delegate>> m_delegateFactories = new();
    private readonly int m_iOpaqueMetatable;
    private readonly int m_iWalkNext;
    private readonly HashSet<System.Reflection.Assembly> m_ownAssemblies = new();

    public LuaBinding(LuaEnv env)
    {
        m_env = env;
        m_hState = env.L;
        IntPtr L = m_hState;
        int iTop = LuaNative.lua_gettop(L);

        RunHelper("local t = setmetatable({}, { __mode = 'v' }) return t", 1);
        m_iCache = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);

        RunHelper("""
            local rawget, rawset, error, tostring = rawget, rawset, error, tostring
            local h = {}
            function h.index(methods, getters, item)
              return function(o, k)
                -- The tables hold only functions: a truth test is the cheapest check.
                local m = methods[k]
                if m then return m end
                local g = getters[k]
                if g then return g(o) end
                if item ~= nil then return item(o, k) end
                return nil
              end
            end
            function h.newindex(setters, name)
              return function(o, k, v)
                local s = setters[k]
                if s == nil then error("no settable member " .. tostring(k) .. " in " .. name, 2) end
                s(o, v)
              end
            end
            function h.step(t)
              local more = t:MoveNext()
              return more, t.Current
            end
            function h.path(root, ...)
              local t = root
              for i = 1, select('#', ...) do
                local k = select(i, ...)
                local n = rawget(t, k)
                if n == nil then n = {} rawset(t, k, n) end
                t = n
              end
              return t
            end
            CS = CS or {}
            return h
            """, 1);
        LuaNative.lua_rawsetp(L, LuaNative.LUA_REGISTRYINDEX, HelpersKey);

        m_iOpaqueMetatable = NewInstanceMetatable(typeof(object), "opaque", null, null, null);
        m_env.PushFunction(WalkNext);
        m_iWalkNext = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
        LuaNative.lua_settop(L, iTop);
    }

    public LuaEnv Env => m_env;

    private void RunHelper(string strCode, int nResults)
    {
        if (!m_env.Load(System.Text.Encoding.UTF8.GetBytes(strCode), "=LuaBinding", out string? strError)
            || !m_env.PCall(0, nResults, out strError))
            throw new InvalidOperationException("Lua binding set-up failed: " + strError);
    }

    // ---- export ----

    /// <summary>Exports the types (classes, structs, interfaces, enumerations) with generated access.</summary>
    public void ExportTypes(IEnumerable<Type> types)
    {
        List<Type> list = types.Distinct().ToList();
        // Extension methods of exported static classes become methods of the types they extend.
        foreach (Type t in list)
        {
            if (m_generated.TryGetValue(t, out LuaGeneratedType? g))
            {
                m_generatedExtensions.AddRange(g.Extensions);
                continue;
            }
            if (!t.IsAbstract || !t.IsSealed || !t.IsDefined(typeof(System.Runtime.CompilerServices.ExtensionAttribute), false))
                continue;
            foreach (MethodInfo m in t.GetMethods(BindingFlags.Public | BindingFlags.Static))
            {
                if (m.IsDefined(typeof(System.Runtime.CompilerServices.ExtensionAttribute), false) && IsCallable(m))
                    m_extensionMethods.Add(m);
            }
        }
        // Outer types before nested ones, so that a nested class table lands in its outer's.
        foreach (Type t in list.OrderBy(Depth))
            ExportType(t);
    }

    private readonly List<MethodInfo> m_extensionMethods = new();
    private readonly List<(string Name, Type Target, LuaOverload[] Overloads)> m_generatedExtensions = new();
    private readonly Dictionary<Type, LuaGeneratedType> m_generated = new();

    /// <summary>Access code made at build time for a type; exporting the type then uses it instead of building its own.</summary>
    public void AddGenerated(LuaGeneratedType access) => m_generated[access.Type] = access;

    /// <summary>A delegate factory made at build time: it turns a Lua function into a delegate of that type.</summary>
    public void AddDelegateFactory(Type tDelegate, Func<LuaCallback, Delegate> factory) => m_delegateFactories[tDelegate] = factory;

    private readonly List<Type> m_reflected = new();

    /// <summary>Types and delegate types whose access was built at run time (by reflection and compiling), in order.</summary>
    public IReadOnlyList<Type> BuiltAtRunTime => m_reflected;

    /// <summary>Whether the type's access is code made at build time.</summary>
    public bool HasGeneratedAccess(Type t) => m_generated.ContainsKey(t);

    /// <summary>
    /// Delegate types that Lua functions may become, and the enumerator interface, which a Lua
    /// object with MoveNext and Current may stand in for; other entries add nothing.
    /// </summary>
    public void ExportDelegates(IEnumerable<Type> types)
    {
        foreach (Type t in types.Distinct())
        {
            if (t == typeof(System.Collections.IEnumerator))
                m_bEnumerators = true;
            if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate) && !t.ContainsGenericParameters
                && !m_delegateFactories.ContainsKey(t))
                m_delegateFactories[t] = BuildDelegateFactory(t);
        }
    }

    public bool IsExported(Type t) => m_metatables.ContainsKey(t);

    /// <summary>The program's own assemblies: their public types are reachable from Lua when they are in no list.</summary>
    public void AddOwnAssemblies(IEnumerable<System.Reflection.Assembly> assemblies)
    {
        foreach (System.Reflection.Assembly a in assemblies)
            m_ownAssemblies.Add(a);
        m_resolvedMetatables.Clear();
    }

    private readonly List<string[]> m_blackList = new();

    /// <summary>
    /// Members left out of the access given to Lua: a type's full name, a member name and, for one
    /// overload of a method, the full names of its parameter types. Give them before exporting.
    /// </summary>
    public void ExcludeMembers(IEnumerable<IReadOnlyList<string>> entries)
    {
        foreach (IReadOnlyList<string> e in entries)
        {
            if (e.Count < 2)
                throw new ArgumentException("an excluded member is a type name and a member name, then parameter types");
            m_blackList.Add(e.ToArray());
        }
    }

    private bool IsBlack(Type t, MemberInfo m)
    {
        foreach (string[] e in m_blackList)
        {
            if (e[1] != m.Name || e[0] != t.FullName && e[0] != m.DeclaringType?.FullName)
                continue;
            if (e.Length == 2)
                return true;
            if (m is MethodBase mb)
            {
                ParameterInfo[] ps = mb.GetParameters();
                if (ps.Length == e.Length - 2 && ps.Select((p, i) => p.ParameterType.FullName == e[i + 2]).All(b => b))
                    return true;
            }
        }
        return false;
    }

    private int WalkNext(IntPtr L)
    {
        if (ToObjectOrNull(L, 1) is not LuaCollectionWalk walk)
            throw LuaMarshal.Bad(L, 1, "walk of a collection");
        if (walk.Next(this, L))
            return 2;
        LuaNative.lua_pushnil(L);
        return 1;
    }

    /// <summary>A Lua value as a C# value of type t; false when it is of no kind that converts.</summary>
    public bool TryRead(IntPtr L, int idx, Type t, out object? value)
    {
        try
        {
            value = Read(L, idx, t);
            return true;
        }
        catch (Exception e) when (e is LuaArgumentException or OverflowException)
        {
            value = null;
            return false;
        }
    }

    /// <summary>A Lua value as a C# value of type t; throws <see cref="LuaArgumentException"/> when it does not convert.</summary>
    public object? Read(IntPtr L, int idx, Type t)
    {
        if (t.IsEnum)
            return Enum.ToObject(t, LuaMarshal.ToInt64(L, idx));
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Boolean: return LuaMarshal.ToBoolean(L, idx);
            case TypeCode.SByte: return LuaMarshal.ToSByte(L, idx);
            case TypeCode.Byte: return LuaMarshal.ToByte(L, idx);
            case TypeCode.Int16: return LuaMarshal.ToInt16(L, idx);
            case TypeCode.UInt16: return LuaMarshal.ToUInt16(L, idx);
            case TypeCode.Int32: return LuaMarshal.ToInt32(L, idx);
            case TypeCode.UInt32: return LuaMarshal.ToUInt32(L, idx);
            case TypeCode.Int64: return LuaMarshal.ToInt64(L, idx);
            case TypeCode.UInt64: return LuaMarshal.ToUInt64(L, idx);
            case TypeCode.Single: return LuaMarshal.ToSingle(L, idx);
            case TypeCode.Double: return LuaMarshal.ToDouble(L, idx);
            case TypeCode.Char: return LuaMarshal.ToChar(L, idx);
            case TypeCode.String: return LuaMarshal.ToStringValue(L, idx);
        }
        if (t == typeof(byte[]))
            return LuaMarshal.ToBytes(L, idx);
        if (m_valueMetas.TryGetValue(t, out int iValueRef))
        {
            if (!IsValue(L, idx, iValueRef))
                throw LuaMarshal.Bad(L, idx, t.Name);
            return ValueBoxers(t)(L, idx);
        }
        if (t == typeof(object))
            return ToObject(L, idx);
        if (t == typeof(LuaCallback))
            return ToCallback(L, idx);
        if (typeof(Delegate).IsAssignableFrom(t))
            return ToDelegate(L, idx, t);
        if (LuaNative.lua_type(L, idx) == LuaNative.LUA_TTABLE && LuaTableConversion.Of(t) is { } conversion)
            return conversion.FromTable(this, L, idx);
        return ToInstance(L, idx, t);
    }

    private static int Depth(Type t)
    {
        int n = 0;
        for (Type? d = t.DeclaringType; d is not null; d = d.DeclaringType)
            n++;
        return n;
    }

    /// <summary>
    /// Exports t. A value view (a struct of the run time or a library, returned to Lua) gets its
    /// fields and properties, read-only, and nothing else.
    /// </summary>
    private void ExportType(Type t, bool bValueView = false)
    {
        if (m_metatables.ContainsKey(t) || t.ContainsGenericParameters || t.IsByRefLike || t.IsPointer)
            return;
        if (m_generated.TryGetValue(t, out LuaGeneratedType? generated))
        {
            ExportGenerated(generated, bValueView || generated.IsValueView);
            return;
        }
        m_reflected.Add(t);

        const BindingFlags Inst = BindingFlags.Public | BindingFlags.Instance;
        const BindingFlags Stat = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        var a = new TypeAccess();

        // Instance members (inherited ones included).
        var methods = new Dictionary<string, List<MethodBase>>();
        if (!t.IsEnum)
        {
            foreach (MethodInfo m in t.GetMethods(Inst))
                if (!bValueView && IsCallable(m) && !IsBlack(t, m))
                    Add(methods, m.Name, m);
            foreach (PropertyInfo p in t.GetProperties(Inst))
                if (!IsBlack(t, p))
                    AddProperty(t, p, a.Getters, a.Setters, isStatic: false);
            foreach (FieldInfo f in t.GetFields(Inst))
                if (!IsBlack(t, f))
                    AddField(t, f, a.Getters, a.Setters, isStatic: false);
        }
        if (!t.IsEnum && !bValueView)
        {
            foreach (EventInfo e in t.GetEvents(Inst))
                if (!IsBlack(t, e))
                    AddEvent(t, e, a.Functions, isStatic: false);
            var extensions = new Dictionary<string, List<MethodBase>>();
            foreach (MethodInfo m in m_extensionMethods)
            {
                if (m.GetParameters()[0].ParameterType.IsAssignableFrom(t) && !methods.ContainsKey(m.Name) && !a.Getters.ContainsKey(m.Name) && !a.Functions.ContainsKey(m.Name))
                    Add(extensions, m.Name, m);
            }
            // Called as o:Name(...): the object is the extension method's first argument.
            foreach (KeyValuePair<string, List<MethodBase>> kv in extensions)
                a.Functions[kv.Key] = BuildDispatcher(t, kv.Key, kv.Value, iFirstArg: 1);
            foreach (KeyValuePair<string, List<MethodBase>> kv in methods)
                a.Functions.TryAdd(kv.Key, BuildDispatcher(t, kv.Key, kv.Value, iFirstArg: 2));
            AddGeneratedExtensions(t, a.Functions, a.Getters);
        }

        if (t.IsEnum)
        {
            Type tUnder = Enum.GetUnderlyingType(t);
            foreach (FieldInfo f in t.GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                object? v = f.GetValue(null);
                a.EnumValues.Add((f.Name, tUnder == typeof(ulong) ? unchecked((long)Convert.ToUInt64(v)) : Convert.ToInt64(v)));
            }
        }
        else if (!bValueView)
        {
            var statics = new Dictionary<string, List<MethodBase>>();
            foreach (MethodInfo m in t.GetMethods(Stat))
                if (IsCallable(m) && !IsBlack(t, m))
                    Add(statics, m.Name, m);
            foreach (KeyValuePair<string, List<MethodBase>> kv in statics)
                a.StaticFunctions[kv.Key] = BuildDispatcher(t, kv.Key, kv.Value, iFirstArg: 1);
            foreach (PropertyInfo p in t.GetProperties(Stat))
                if (!IsBlack(t, p))
                    AddProperty(t, p, a.StaticGetters, a.StaticSetters, isStatic: true);
            foreach (EventInfo e in t.GetEvents(Stat))
                if (!IsBlack(t, e))
                    AddEvent(t, e, a.StaticFunctions, isStatic: true);
            foreach (FieldInfo f in t.GetFields(Stat))
            {
                if (IsBlack(t, f))
                    continue;
                // Constants are plain values of the class table.
                if (f.IsLiteral)
                    a.Constants.Add((f.Name, f.GetValue(null)));
                else
                    AddField(t, f, a.StaticGetters, a.StaticSetters, isStatic: true);
            }
            List<MethodBase> ctors = t.IsAbstract ? new() : t.GetConstructors().Where(c => IsCallable(c) && !IsBlack(t, c)).Cast<MethodBase>().ToList();
            if (ctors.Count > 0 || t.IsValueType)
                a.Constructor = BuildConstructor(t, ctors);
        }
        Install(t, a, bValueView);
    }

    /// <summary>What one type gives Lua: its instances' metatable and its class table.</summary>
    private sealed class TypeAccess
    {
        public readonly Dictionary<string, LuaCSFunction> Getters = new(), Setters = new(), Functions = new();
        public readonly Dictionary<string, LuaCSFunction> StaticFunctions = new(), StaticGetters = new(), StaticSetters = new();
        public readonly List<(string Name, long Value)> EnumValues = new();
        public readonly List<(string Name, object? Value)> Constants = new();
        public LuaCSFunction? Constructor;
    }

    /// <summary>
    /// Makes the instances' metatable and, unless t is only a value view, the class table
    /// CS.<namespace>.<outer types>.<name>: enumeration values, static functions, constants,
    /// static properties and fields, and construction by calling the class.
    /// </summary>
    private void Install(Type t, TypeAccess a, bool bValueView)
    {
        IntPtr L = m_hState;
        int iTop = LuaNative.lua_gettop(L);
        LuaNative.lua_checkstack(L, 16);
        string strName = t.FullName ?? t.Name;
        if (bValueView)
            a.Setters.Clear();
        m_metatables[t] = NewInstanceMetatable(t, strName, a.Getters, a.Setters, a.Functions, t.IsEnum ? null : LuaCollectionView.Of(t));
        m_resolvedMetatables.Clear();
        if (bValueView)
        {
            LuaNative.lua_settop(L, iTop);
            return;
        }

        PushClassTable(t);
        int iClass = LuaNative.lua_gettop(L);
        foreach ((string name, long v) in a.EnumValues)
        {
            LuaNative.PushUtf8(L, name);
            LuaNative.lua_pushinteger(L, v);
            LuaNative.lua_rawset(L, iClass);
        }
        foreach (KeyValuePair<string, LuaCSFunction> kv in a.StaticFunctions)
        {
            LuaNative.PushUtf8(L, kv.Key);
            PushCSFunction(kv.Value);
            LuaNative.lua_rawset(L, iClass);
        }
        foreach ((string name, object? v) in a.Constants)
        {
            LuaNative.PushUtf8(L, name);
            PushAny(L, v);
            LuaNative.lua_rawset(L, iClass);
        }

        // The class metatable: static properties and fields, and construction by calling the class.
        LuaNative.lua_createtable(L, 0, 4);
        int iClassMeta = LuaNative.lua_gettop(L);
        PushHelper("index");
        LuaNative.lua_createtable(L, 0, 0);
        PushFunctionTable(a.StaticGetters, bStaticAccessor: true);
        LuaNative.lua_pcall(L, 2, 1, 0);
        SetField(iClassMeta, "__index");
        PushHelper("newindex");
        PushFunctionTable(a.StaticSetters, bStaticAccessor: true);
        LuaNative.PushUtf8(L, strName);
        LuaNative.lua_pcall(L, 2, 1, 0);
        SetField(iClassMeta, "__newindex");
        if (a.Constructor is not null)
        {
            PushCSFunction(a.Constructor);
            SetField(iClassMeta, "__call");
        }
        LuaNative.lua_setmetatable(L, iClass);
        LuaNative.lua_settop(L, iTop);
    }

    // Functions that give more than one result (out and ref parameters come back as extra results).
    private readonly HashSet<LuaCSFunction> m_manyResults = new(ReferenceEqualityComparer.Instance);

    private void PushCSFunction(LuaCSFunction fn) => m_env.PushFunction(fn, bAtMostOneResult: !m_manyResults.Contains(fn));

    /// <summary>Exports a type through its access code made at build time: no reflection, nothing compiled.</summary>
    private void ExportGenerated(LuaGeneratedType g, bool bValueView)
    {
        Type t = g.Type;
        string strName = t.FullName ?? t.Name;
        var a = new TypeAccess();
        // A class's access code holds the members it declares; those of base classes with access
        // code of their own come from theirs, nearest first, hidden and overridden ones left out.
        var chain = new List<LuaGeneratedType> { g };
        for (Type? c = t.BaseType; c is not null; c = c.BaseType)
        {
            if (m_generated.TryGetValue(c, out LuaGeneratedType? gBase))
                chain.Add(gBase);
        }
        var methods = new Dictionary<string, List<LuaOverload>>();
        var statics = new Dictionary<string, List<LuaOverload>>();
        var constants = new HashSet<string>();
        foreach (LuaGeneratedType c in chain)
        {
            bool bInherited = c != g;
            foreach ((string name, LuaCSFunction fn) in c.Getters)
                if (!bInherited || !IsBlack(t, name, null))
                    a.Getters.TryAdd(name, fn);
            if (bValueView)
                continue;
            foreach ((string name, LuaCSFunction fn) in c.Setters)
                if (!bInherited || !IsBlack(t, name, null))
                    a.Setters.TryAdd(name, fn);
            MergeOverloads(methods, c.Methods, bInherited ? t : null);
            foreach (LuaEventAccess e in c.Events)
                if (!bInherited || !IsBlack(t, e.Name, null))
                    AddEvent(e, strName + "." + e.Name, a.Functions, isStatic: false);
            MergeOverloads(statics, c.StaticMethods, bInherited ? t : null);
            foreach (LuaEventAccess e in c.StaticEvents)
                if (!bInherited || !IsBlack(t, e.Name, null))
                    AddEvent(e, strName + "." + e.Name, a.StaticFunctions, isStatic: true);
            foreach ((string name, object? v) in c.Constants)
                if (constants.Add(name) && (!bInherited || !IsBlack(t, name, null)))
                    a.Constants.Add((name, v));
            foreach ((string name, LuaCSFunction fn) in c.StaticGetters)
                if (!bInherited || !IsBlack(t, name, null))
                    a.StaticGetters.TryAdd(name, fn);
            foreach ((string name, LuaCSFunction fn) in c.StaticSetters)
                if (!bInherited || !IsBlack(t, name, null))
                    a.StaticSetters.TryAdd(name, fn);
        }
        if (!bValueView)
        {
            foreach (KeyValuePair<string, List<LuaOverload>> kv in methods.Where(kv => kv.Value.Count > 0))
                a.Functions.TryAdd(kv.Key, BuildDispatcher(t, kv.Key, kv.Value.ToArray(), iFirstArg: 2));
            AddGeneratedExtensions(t, a.Functions, a.Getters);
            a.EnumValues.AddRange(g.EnumValues);
            foreach (KeyValuePair<string, List<LuaOverload>> kv in statics.Where(kv => kv.Value.Count > 0))
                a.StaticFunctions.TryAdd(kv.Key, BuildDispatcher(t, kv.Key, kv.Value.ToArray(), iFirstArg: 1));
            if (g.Constructors.Count > 0)
                a.Constructor = BuildDispatcher(t, "new", g.Constructors.ToArray(), iFirstArg: 2);
        }
        Install(t, a, bValueView);
    }

    /// <summary>Adds overloads by name; one with the same parameters as one already there is hidden or overridden by it.</summary>
    private void MergeOverloads(Dictionary<string, List<LuaOverload>> into, List<(string Name, LuaOverload[] Overloads)> from, Type? tHeir)
    {
        foreach ((string name, LuaOverload[] overloads) in from)
        {
            if (!into.TryGetValue(name, out List<LuaOverload>? list))
                into[name] = list = new();
            foreach (LuaOverload o in overloads)
            {
                if (tHeir is not null && IsBlack(tHeir, name, o.ParameterTypes))
                    continue;
                if (!list.Any(x => x.ParameterTypes.AsSpan().SequenceEqual(o.ParameterTypes)))
                    list.Add(o);
            }
        }
    }

    /// <summary>Whether the black list leaves out a member t inherits: named for t, by name (and parameter types for one overload).</summary>
    private bool IsBlack(Type t, string strMember, Type[]? parameterTypes)
    {
        foreach (string[] e in m_blackList)
        {
            if (e[1] != strMember || e[0] != t.FullName)
                continue;
            if (e.Length == 2)
                return true;
            if (parameterTypes is not null && parameterTypes.Length == e.Length - 2
                && parameterTypes.Select((p, i) => p.FullName == e[i + 2]).All(b => b))
                return true;
        }
        return false;
    }

    /// <summary>Extension methods of exported static classes (access made at build time) become methods of the types they extend.</summary>
    private void AddGeneratedExtensions(Type t, Dictionary<string, LuaCSFunction> fns, Dictionary<string, LuaCSFunction> getters)
    {
        var byName = new Dictionary<string, List<LuaOverload>>();
        foreach ((string name, Type target, LuaOverload[] overloads) in m_generatedExtensions)
        {
            if (!target.IsAssignableFrom(t) || fns.ContainsKey(name) || getters.ContainsKey(name))
                continue;
            if (!byName.TryGetValue(name, out List<LuaOverload>? list))
                byName[name] = list = new();
            list.AddRange(overloads);
        }
        foreach (KeyValuePair<string, List<LuaOverload>> kv in byName)
            fns[kv.Key] = BuildDispatcher(t, kv.Key, kv.Value.ToArray(), iFirstArg: 1);
    }

    private static void Add(Dictionary<string, List<MethodBase>> d, string strName, MethodBase m)
    {
        if (!d.TryGetValue(strName, out List<MethodBase>? list))
            d[strName] = list = new();
        list.Add(m);
    }

    private static bool IsSupported(Type t) => !t.IsByRef && !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters;

    private static bool IsCallable(MethodBase m)
    {
        if (m.IsGenericMethodDefinition || m.IsSpecialName && m is MethodInfo || m.GetCustomAttribute<ObsoleteAttribute>()?.IsError == true)
            return false;
        if (m is MethodInfo mi && (mi.DeclaringType == typeof(object) && mi.Name is "GetType" or "MemberwiseClone" || !IsSupported(mi.ReturnType) && mi.ReturnType != typeof(void)))
            return false;
        foreach (ParameterInfo p in m.GetParameters())
            if (!IsSupported(p.ParameterType) || p.IsOut)
                return false;
        return true;
    }

    private void AddProperty(Type t, PropertyInfo p, Dictionary<string, LuaCSFunction> getters, Dictionary<string, LuaCSFunction> setters, bool isStatic)
    {
        if (p.GetIndexParameters().Length > 0 || !IsSupported(p.PropertyType))
            return;
        ParameterExpression L = Expression.Parameter(typeof(IntPtr), "L");
        Expression? self = isStatic ? null : SelfExpr(t, L);
        if (p.GetMethod is { IsPublic: true })
            getters.TryAdd(p.Name, Compile(Expression.Block(PushExpr(L, Expression.Property(self, p)), Expression.Constant(1)), L));
        if (p.SetMethod is { IsPublic: true } && (isStatic || !t.IsValueType))
            setters.TryAdd(p.Name, Compile(Expression.Block(Expression.Assign(Expression.Property(self, p), ReadExpr(L, p.PropertyType, isStatic ? 1 : 2)), Expression.Constant(0)), L));
    }

    private void AddField(Type t, FieldInfo f, Dictionary<string, LuaCSFunction> getters, Dictionary<string, LuaCSFunction> setters, bool isStatic)
    {
        if (!IsSupported(f.FieldType))
            return;
        ParameterExpression L = Expression.Parameter(typeof(IntPtr), "L");
        Expression? self = isStatic ? null : SelfExpr(t, L);
        getters.TryAdd(f.Name, Compile(Expression.Block(PushExpr(L, Expression.Field(self, f)), Expression.Constant(1)), L));
        if (!f.IsInitOnly && (isStatic || !t.IsValueType))
            setters.TryAdd(f.Name, Compile(Expression.Block(Expression.Assign(Expression.Field(self, f), ReadExpr(L, f.FieldType, isStatic ? 1 : 2)), Expression.Constant(0)), L));
    }

    // Lua functions subscribed to events, so that "-" finds the delegate "+" added.
    private readonly Dictionary<(object? Target, string Event, IntPtr Function), (Delegate Handler, LuaCallback Callback)> m_eventHandlers = new();

    /// <summary>
    /// An event E becomes a function: obj:E("+", fn) subscribes the Lua function fn (as the
    /// event's exported delegate type), obj:E("-", fn) unsubscribes it; static events are
    /// called as CS.Type.E("+", fn).
    /// </summary>
    private void AddEvent(Type t, EventInfo e, Dictionary<string, LuaCSFunction> events, bool isStatic)
    {
        Type? tHandler = e.EventHandlerType;
        if (tHandler is null || e.AddMethod is not { IsPublic: true } || e.RemoveMethod is not { IsPublic: true })
            return;
        ParameterExpression o = Expression.Parameter(typeof(object), "o");
        ParameterExpression d = Expression.Parameter(typeof(Delegate), "d");
        Expression? target = isStatic ? null : Expression.Convert(o, t);
        Action<object?, Delegate> add = Expression.Lambda<Action<object?, Delegate>>(Expression.Call(target, e.AddMethod, Expression.Convert(d, tHandler)), o, d).Compile();
        Action<object?, Delegate> remove = Expression.Lambda<Action<object?, Delegate>>(Expression.Call(target, e.RemoveMethod, Expression.Convert(d, tHandler)), o, d).Compile();
        AddEvent(new LuaEventAccess(e.Name, tHandler, add, remove), t.FullName + "." + e.Name, events, isStatic);
    }

    private void AddEvent(LuaEventAccess access, string strEventKey, Dictionary<string, LuaCSFunction> events, bool isStatic)
    {
        int iOp = isStatic ? 1 : 2;
        Type tHandler = access.HandlerType;
        Action<object?, Delegate> add = access.Add;
        Action<object?, Delegate> remove = access.Remove;
        events.TryAdd(access.Name, L =>
        {
            object? self = isStatic ? null : ToSelf(L);
            string? strOp = LuaMarshal.ToStringValue(L, iOp);
            if (LuaNative.lua_type(L, iOp + 1) != LuaNative.LUA_TFUNCTION)
                throw LuaMarshal.Bad(L, iOp + 1, "function");
            var key = (self, strEventKey, LuaNative.lua_topointer(L, iOp + 1));
            if (strOp == "+")
            {
                if (m_eventHandlers.ContainsKey(key))
                    return 0;
                if (!TryDelegateFactory(tHandler, out Func<LuaCallback, Delegate>? factory))
                    throw new LuaArgumentException("a Lua function can't become a " + tHandler.FullName + ": that delegate type is not exported");
                LuaCallback cb = ToCallback(L, iOp + 1)!;
                Delegate handler = factory(cb);
                add(self, handler);
                m_eventHandlers[key] = (handler, cb);
                return 0;
            }
            if (strOp == "-")
            {
                if (m_eventHandlers.Remove(key, out var entry))
                {
                    remove(self, entry.Handler);
                    entry.Callback.Release();
                }
                return 0;
            }
            throw new LuaArgumentException("bad argument #" + iOp + " to event " + access.Name + " ('+' or '-' expected)");
        });
    }

    private static LuaCSFunction Compile(Expression body, ParameterExpression L)
        => Expression.Lambda<LuaCSFunction>(body, L).Compile();

    private void PushHelper(string strName)
    {
        LuaNative.lua_rawgetp(m_hState, LuaNative.LUA_REGISTRYINDEX, HelpersKey);
        LuaNative.PushUtf8(m_hState, strName);
        LuaNative.lua_rawget(m_hState, -2);
        LuaNative.lua_rotate(m_hState, -2, 1);
        LuaNative.lua_pop(m_hState, 1);
    }

    private void SetField(int iTable, string strKey)
    {
        LuaNative.PushUtf8(m_hState, strKey);
        LuaNative.lua_rotate(m_hState, -2, 1);
        LuaNative.lua_rawset(m_hState, iTable);
    }

    /// <summary>Pushes a table name -> Lua function. Static accessors get the class table as argument 1, which they skip.</summary>
    private void PushFunctionTable(Dictionary<string, LuaCSFunction> fns, bool bStaticAccessor)
    {
        IntPtr L = m_hState;
        LuaNative.lua_createtable(L, 0, fns.Count);
        int iTable = LuaNative.lua_gettop(L);
        foreach (KeyValuePair<string, LuaCSFunction> kv in fns)
        {
            LuaNative.PushUtf8(L, kv.Key);
            LuaCSFunction fn = kv.Value;
            if (bStaticAccessor)
            {
                // Getters are called as g(cls) by the index helper and setters as s(cls, v):
                // drop the class table so that the value is argument 1.
                LuaCSFunction inner = fn;
                fn = l =>
                {
                    LuaNative.lua_rotate(l, 1, -1);
                    LuaNative.lua_pop(l, 1);
                    return inner(l);
                };
            }
            m_env.PushFunction(fn, bAtMostOneResult: true);
            LuaNative.lua_rawset(L, iTable);
        }
    }

    private int NewInstanceMetatable(Type t, string strName,
        Dictionary<string, LuaCSFunction>? getters, Dictionary<string, LuaCSFunction>? setters, Dictionary<string, LuaCSFunction>? events,
        LuaCollectionView? view = null)
    {
        IntPtr L = m_hState;
        LuaNative.lua_checkstack(L, 8);
        bool bValue = m_valueMetas.TryGetValue(t, out int iValueRef);
        if (bValue)
        {
            LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, iValueRef);
        }
        else
        {
            LuaNative.lua_createtable(L, 0, 8);
        }
        int iMeta = LuaNative.lua_gettop(L);

        // Natively: one members table (a property its getter's value, called by the lookup
        // itself), or for a collection the three upvalues of the Lua closure; else the Lua closure.
        delegate* unmanaged<IntPtr, int> pIndex = view is null ? m_env.IndexEntry : m_env.ItemIndexEntry;
        bool bMembers = pIndex != null && view is null;
        if (pIndex == null)
            PushHelper("index");
        LuaNative.lua_createtable(L, 0, (events?.Count ?? 0) + (bMembers ? getters?.Count ?? 0 : 0));
        int iMethods = LuaNative.lua_gettop(L);
        if (events is not null)
        {
            foreach (KeyValuePair<string, LuaCSFunction> kv in events)
            {
                LuaNative.PushUtf8(L, kv.Key);
                PushCSFunction(kv.Value);
                LuaNative.lua_rawset(L, iMethods);
            }
        }
        if (bMembers)
        {
            // A method hides a property of the same name, as in the Lua lookup.
            foreach (KeyValuePair<string, LuaCSFunction> kv in getters ?? new())
            {
                if (events?.ContainsKey(kv.Key) == true)
                    continue;
                LuaNative.PushUtf8(L, kv.Key);
                m_env.PushGetter(kv.Value);
                LuaNative.lua_rawset(L, iMethods);
            }
            LuaNative.lua_pushcclosure(L, pIndex, 1);
        }
        else
        {
            PushFunctionTable(getters ?? new(), bStaticAccessor: false);
            if (view is not null)
            {
                m_env.PushFunction(l =>
                {
                    view.PushItem(this, l, ToSelf(l), 2);
                    return 1;
                });
            }
            else
            {
                LuaNative.lua_pushnil(L);
            }
            if (pIndex != null)
                LuaNative.lua_pushcclosure(L, pIndex, 3);
            else
                LuaNative.lua_pcall(L, 3, 1, 0);
        }
        SetField(iMeta, "__index");
        if (view is not null)
        {
            m_env.PushFunction(l =>
            {
                LuaNative.lua_pushinteger(l, view.Count(ToSelf(l)));
                return 1;
            });
            SetField(iMeta, "__len");
            m_env.PushFunction(l =>
            {
                LuaCollectionWalk walk = view.Walk(ToSelf(l));
                LuaNative.lua_rawgeti(l, LuaNative.LUA_REGISTRYINDEX, m_iWalkNext);
                PushObject(l, walk);
                LuaNative.lua_pushnil(l);
                return 3;
            });
            SetField(iMeta, "__pairs");
        }

        PushHelper("newindex");
        PushFunctionTable(setters ?? new(), bStaticAccessor: false);
        LuaNative.PushUtf8(L, strName);
        LuaNative.lua_pcall(L, 2, 1, 0);
        SetField(iMeta, "__newindex");

        if (bValue)
        {
            bool bKnown = m_valueTexts.TryGetValue(t, out var texts);
            m_env.PushFunction(bKnown ? texts.Text : ValueFunction(nameof(ValueToText), t));
            SetField(iMeta, "__tostring");
            m_env.PushFunction(bKnown ? texts.Equal : ValueFunction(nameof(ValueEquals), t));
            SetField(iMeta, "__eq");
        }
        else
        {
            m_env.PushFunction(Collect);
            SetField(iMeta, "__gc");
            m_env.PushFunction(ToText);
            SetField(iMeta, "__tostring");
            m_env.PushFunction(AreEqual);
            SetField(iMeta, "__eq");
        }
        LuaNative.PushUtf8(L, strName);
        SetField(iMeta, "__name");

        if (bValue)
        {
            LuaNative.lua_pop(L, 1);
            return iValueRef;
        }
        return LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
    }

    // ---- value types passed by value ----

    private readonly Dictionary<Type, int> m_valueMetas = new();
    private readonly Dictionary<Type, Action<IntPtr, object>> m_valuePushers = new();

    /// <summary>
    /// Value types (plain structs without references) that cross to Lua by value: a Lua value
    /// holds a copy of the struct's bytes, so passing one either way allocates no C# object.
    /// They get the members of an exported type (read-only: a field can't be set through a copy).
    /// Export them before the types whose members use them.
    /// </summary>
    public void ExportValueTypes(IEnumerable<Type> types)
    {
        foreach (Type t in types.Distinct())
        {
            if (m_valueMetas.ContainsKey(t) && !m_metatables.ContainsKey(t))
            {
                // Registered by access code made at build time.
                ExportType(t);
                continue;
            }
            if (!t.IsValueType || t.IsEnum || t.IsPrimitive || m_valueMetas.ContainsKey(t) || m_metatables.ContainsKey(t)
                || (bool)typeof(System.Runtime.CompilerServices.RuntimeHelpers).GetMethod(nameof(System.Runtime.CompilerServices.RuntimeHelpers.IsReferenceOrContainsReferences))!
                    .MakeGenericMethod(t).Invoke(null, null)!)
                continue;
            LuaNative.lua_createtable(m_hState, 0, 8);
            int iRef = LuaNative.luaL_ref(m_hState, LuaNative.LUA_REGISTRYINDEX);
            m_valueMetas[t] = iRef;
            MethodInfo push = typeof(LuaBinding).GetMethod(nameof(PushBoxedValue), BindingFlags.NonPublic | BindingFlags.Instance)!.MakeGenericMethod(t);
            m_valuePushers[t] = push.CreateDelegate<Action<IntPtr, object>>(this);
            ExportType(t);
        }
    }

    /// <summary>Exports the lists: value types first, then types, then delegate types.</summary>
    public void Export(IEnumerable<Type> callCSharp, IEnumerable<Type> csharpCallLua, IEnumerable<Type> gcOptimize)
    {
        ExportDelegates(csharpCallLua);
        ExportValueTypes(gcOptimize);
        ExportTypes(callCSharp);
    }

    private LuaCSFunction ValueFunction(string strName, Type t)
        => typeof(LuaBinding).GetMethod(strName, BindingFlags.NonPublic | BindingFlags.Instance)!.MakeGenericMethod(t).CreateDelegate<LuaCSFunction>(this);

    private bool IsValue(IntPtr L, int idx, int iMetaRef)
    {
        if (LuaNative.lua_type(L, idx) != LuaNative.LUA_TUSERDATA || LuaNative.lua_getmetatable(L, idx) == 0)
            return false;
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, iMetaRef);
        bool b = LuaNative.lua_rawequal(L, -1, -2) != 0;
        LuaNative.lua_pop(L, 2);
        return b;
    }

    /// <summary>The value of argument idx, a value userdata of T.</summary>
    public T ToValue<T>(IntPtr L, int idx, int iMetaRef) where T : unmanaged
    {
        if (!IsValue(L, idx, iMetaRef))
            throw LuaMarshal.Bad(L, idx, typeof(T).Name);
        return *(T*)LuaNative.lua_touserdata(L, idx);
    }

    /// <summary>A value type passed by value, registered by access code made at build time (export it with the value types).</summary>
    public void AddValueType<T>() where T : unmanaged
    {
        if (m_valueMetas.ContainsKey(typeof(T)) || m_metatables.ContainsKey(typeof(T)))
            return;
        LuaNative.lua_createtable(m_hState, 0, 8);
        int iRef = LuaNative.luaL_ref(m_hState, LuaNative.LUA_REGISTRYINDEX);
        m_valueMetas[typeof(T)] = iRef;
        m_valuePushers[typeof(T)] = (L, o) => PushValue(L, (T)o, iRef);
        m_valueBoxers[typeof(T)] = (L, idx) => *(T*)LuaNative.lua_touserdata(L, idx);
        m_valueTexts[typeof(T)] = (ValueToText<T>, ValueEquals<T>);
    }

    private readonly Dictionary<Type, (LuaCSFunction Text, LuaCSFunction Equal)> m_valueTexts = new();

    public T ToValue<T>(IntPtr L, int idx) where T : unmanaged => ToValue<T>(L, idx, m_valueMetas[typeof(T)]);

    public void PushValue<T>(IntPtr L, T value) where T : unmanaged => PushValue(L, value, m_valueMetas[typeof(T)]);

    /// <summary>An enumerator argument: a Lua object may stand in when the enumerator interface is exported.</summary>
    public System.Collections.IEnumerator? ToEnumeratorArg(IntPtr L, int idx)
        => m_bEnumerators ? ToEnumerator(L, idx) : (System.Collections.IEnumerator?)ToInstance(L, idx, typeof(System.Collections.IEnumerator));

    public void PushValue<T>(IntPtr L, T value, int iMetaRef) where T : unmanaged
    {
        LuaNative.lua_checkstack(L, 2);
        *(T*)LuaNative.lua_newuserdatauv(L, (nuint)sizeof(T), 0) = value;
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, iMetaRef);
        LuaNative.lua_setmetatable(L, -2);
    }

    private readonly Dictionary<Type, Func<IntPtr, int, object>> m_valueBoxers = new();

    private Func<IntPtr, int, object> ValueBoxers(Type t)
    {
        if (!m_valueBoxers.TryGetValue(t, out Func<IntPtr, int, object>? fn))
        {
            fn = typeof(LuaBinding).GetMethod(nameof(BoxValue), BindingFlags.NonPublic | BindingFlags.Instance)!.MakeGenericMethod(t)
                .CreateDelegate<Func<IntPtr, int, object>>(this);
            m_valueBoxers[t] = fn;
        }
        return fn;
    }

    private object BoxValue<T>(IntPtr L, int idx) where T : unmanaged => *(T*)LuaNative.lua_touserdata(L, idx);

    private void PushBoxedValue<T>(IntPtr L, object o) where T : unmanaged => PushValue(L, (T)o, m_valueMetas[typeof(T)]);

    private int ValueToText<T>(IntPtr L) where T : unmanaged
    {
        LuaNative.PushUtf8(L, ToValue<T>(L, 1, m_valueMetas[typeof(T)]).ToString());
        return 1;
    }

    private int ValueEquals<T>(IntPtr L) where T : unmanaged
    {
        int iRef = m_valueMetas[typeof(T)];
        bool b = IsValue(L, 1, iRef) && IsValue(L, 2, iRef)
            && new ReadOnlySpan<byte>(LuaNative.lua_touserdata(L, 1), sizeof(T)).SequenceEqual(new ReadOnlySpan<byte>(LuaNative.lua_touserdata(L, 2), sizeof(T)));
        LuaNative.lua_pushboolean(L, b ? 1 : 0);
        return 1;
    }

    private void PushClassTable(Type t)
    {
        IntPtr L = m_hState;
        var path = new List<string>();
        for (Type? c = t; c is not null; c = c.DeclaringType)
            path.Insert(0, StripArity(c.Name));
        if (!string.IsNullOrEmpty(t.Namespace))
            path.InsertRange(0, t.Namespace.Split('.'));
        PushHelper("path");
        m_env.GetGlobal("CS");
        foreach (string s in path)
            LuaNative.PushUtf8(L, s);
        if (LuaNative.lua_pcall(L, path.Count + 1, 1, 0) != LuaNative.LUA_OK)
            throw new InvalidOperationException("Lua class table for " + t.FullName + ": " + LuaNative.ToUtf8String(L, -1));
    }

    private static string StripArity(string s)
    {
        int i = s.IndexOf('`');
        return i < 0 ? s : s[..i];
    }

    // ---- generated call paths ----

    private Expression SelfExpr(Type t, ParameterExpression L)
        => m_valueMetas.TryGetValue(t, out int iRef)
            ? Expression.Call(Expression.Constant(this), nameof(ToValue), [t], L, Expression.Constant(1), Expression.Constant(iRef))
            : Expression.Convert(Expression.Call(Expression.Constant(this), nameof(ToSelf), null, L), t);

    /// <summary>The object of argument 1 (the instance a method or accessor is called on).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public object ToSelf(IntPtr L) => ToObjectOrNull(L, 1) ?? ThrowBadSelf();

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static object ThrowBadSelf() => throw new LuaArgumentException("bad self (an object of the binding expected; use ':' to call methods)");

    private Expression ReadExpr(ParameterExpression L, Type t, int idx)
    {
        ConstantExpression i = Expression.Constant(idx);
        string? strReader = Type.GetTypeCode(t) switch
        {
            TypeCode.Boolean => nameof(LuaMarshal.ToBoolean),
            TypeCode.SByte => nameof(LuaMarshal.ToSByte),
            TypeCode.Byte => nameof(LuaMarshal.ToByte),
            TypeCode.Int16 => nameof(LuaMarshal.ToInt16),
            TypeCode.UInt16 => nameof(LuaMarshal.ToUInt16),
            TypeCode.Int32 => nameof(LuaMarshal.ToInt32),
            TypeCode.UInt32 => nameof(LuaMarshal.ToUInt32),
            TypeCode.Int64 => nameof(LuaMarshal.ToInt64),
            TypeCode.UInt64 => nameof(LuaMarshal.ToUInt64),
            TypeCode.Single => nameof(LuaMarshal.ToSingle),
            TypeCode.Double => nameof(LuaMarshal.ToDouble),
            TypeCode.Char => nameof(LuaMarshal.ToChar),
            TypeCode.String => nameof(LuaMarshal.ToStringValue),
            _ => null,
        };
        if (t.IsEnum)
            return Expression.Convert(Expression.Convert(Expression.Call(typeof(LuaMarshal), nameof(LuaMarshal.ToInt64), null, L, i), Enum.GetUnderlyingType(t)), t);
        if (strReader is not null)
            return Expression.Call(typeof(LuaMarshal), strReader, null, L, i);
        if (t == typeof(byte[]))
            return Expression.Call(typeof(LuaMarshal), nameof(LuaMarshal.ToBytes), null, L, i);
        ConstantExpression self = Expression.Constant(this);
        if (m_valueMetas.TryGetValue(t, out int iValueRef))
            return Expression.Call(self, nameof(ToValue), [t], L, i, Expression.Constant(iValueRef));
        if (t == typeof(LuaCallback))
            return Expression.Call(self, nameof(ToCallback), null, L, i);
        if (t == typeof(System.Collections.IEnumerator) && m_bEnumerators)
            return Expression.Call(self, nameof(ToEnumerator), null, L, i);
        if (t == typeof(object))
            return Expression.Call(self, nameof(ToObject), null, L, i);
        if (typeof(Delegate).IsAssignableFrom(t))
            return Expression.Convert(Expression.Call(self, nameof(ToDelegate), null, L, i, Expression.Constant(t, typeof(Type))), t);
        if (LuaTableConversion.Of(t) is not null)
            return Expression.Convert(Expression.Call(self, nameof(Read), null, L, i, Expression.Constant(t, typeof(Type))), t);
        return Expression.Convert(Expression.Call(self, nameof(ToInstance), null, L, i, Expression.Constant(t, typeof(Type))), t);
    }

    private Expression PushExpr(ParameterExpression L, Expression value)
    {
        Type t = value.Type;
        if (t.IsEnum)
            return Expression.Call(typeof(LuaMarshal), nameof(LuaMarshal.Push), null, L, Expression.Convert(value, typeof(long)));
        if (m_valueMetas.TryGetValue(t, out int iValueRef))
            return Expression.Call(Expression.Constant(this), nameof(PushValue), [t], L, value, Expression.Constant(iValueRef));
        MethodInfo? push = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.Push), [typeof(IntPtr), t]);
        if (push is not null && push.GetParameters()[1].ParameterType == t)
            return Expression.Call(push, L, value);
        return Expression.Call(Expression.Constant(this), nameof(PushAny), null, L, Expression.Convert(value, typeof(object)));
    }

    private LuaCSFunction CompileCall(Type t, MethodBase m, int iFirstArg)
    {
        ParameterExpression L = Expression.Parameter(typeof(IntPtr), "L");
        ParameterInfo[] ps = m.GetParameters();
        var args = new Expression[ps.Length];
        for (int k = 0; k < ps.Length; k++)
        {
            Expression read = ReadExpr(L, ps[k].ParameterType, iFirstArg + k);
            if (ps[k].HasDefaultValue)
            {
                // A missing trailing argument takes the parameter's default.
                Expression top = Expression.Call(typeof(LuaNative), nameof(LuaNative.lua_gettop), null, L);
                read = Expression.Condition(Expression.GreaterThanOrEqual(top, Expression.Constant(iFirstArg + k)), read,
                    Expression.Convert(Expression.Constant(ps[k].DefaultValue ?? (ps[k].ParameterType.IsValueType ? Activator.CreateInstance(ps[k].ParameterType) : null), typeof(object)), ps[k].ParameterType));
            }
            args[k] = read;
        }
        Expression call = m switch
        {
            ConstructorInfo c => Expression.New(c, args),
            MethodInfo mi when mi.IsStatic => Expression.Call(mi, args),
            MethodInfo mi => Expression.Call(SelfExpr(mi.DeclaringType!.IsAssignableFrom(t) ? t : mi.DeclaringType!, L), mi, args),
            _ => throw new NotSupportedException(m.ToString()),
        };
        Expression body = call.Type == typeof(void)
            ? Expression.Block(call, Expression.Constant(0))
            : Expression.Block(PushExpr(L, call), Expression.Constant(1));
        return Compile(body, L);
    }

    private sealed class Candidate
    {
        public required LuaCSFunction Fn;
        public required Type[] ParamTypes;
        public required int Required;
    }

    private LuaCSFunction BuildDispatcher(Type t, string strName, List<MethodBase> overloads, int iFirstArg)
        => BuildDispatcher(t, strName, overloads
            .OrderBy(m => m.GetParameters().Length)
            .Select(m => new Candidate
            {
                Fn = CompileCall(t, m, iFirstArg),
                ParamTypes = m.GetParameters().Select(p => p.ParameterType).ToArray(),
                Required = m.GetParameters().Count(p => !p.HasDefaultValue),
            })
            .ToArray(), iFirstArg);

    private LuaCSFunction BuildDispatcher(Type t, string strName, LuaOverload[] overloads, int iFirstArg)
    {
        LuaCSFunction fn = BuildDispatcher(t, strName, overloads
            .OrderBy(o => o.ParameterTypes.Length)
            .Select(o => new Candidate { Fn = o.Fn, ParamTypes = o.ParameterTypes, Required = o.Required })
            .ToArray(), iFirstArg);
        if (overloads.Any(o => o.Results > 1))
            m_manyResults.Add(fn);
        return fn;
    }

    private LuaCSFunction BuildDispatcher(Type t, string strName, Candidate[] cands, int iFirstArg)
    {
        if (cands.Length == 1)
            return cands[0].Fn;
        string strWhat = (t.FullName ?? t.Name) + "." + strName;
        return L =>
        {
            int nArgs = LuaNative.lua_gettop(L) - iFirstArg + 1;
            foreach (Candidate c in cands)
            {
                if (nArgs < c.Required || nArgs > c.ParamTypes.Length)
                    continue;
                if (ArgsMatch(L, iFirstArg, nArgs, c.ParamTypes))
                    return c.Fn(L);
            }
            throw new LuaArgumentException("no overload of " + strWhat + " takes these " + nArgs + " arguments");
        };
    }

    private LuaCSFunction BuildConstructor(Type t, List<MethodBase> ctors)
    {
        // Arguments of cls(...) start at 2 (1 is the class table).
        if (ctors.Count == 0)
        {
            ParameterExpression L = Expression.Parameter(typeof(IntPtr), "L");
            return Compile(Expression.Block(PushExpr(L, Expression.New(t)), Expression.Constant(1)), L);
        }
        LuaCSFunction fn = BuildDispatcher(t, "new", ctors, iFirstArg: 2);
        if (!t.IsValueType || ctors.Any(c => c.GetParameters().Length == 0))
            return fn;
        ParameterExpression L0 = Expression.Parameter(typeof(IntPtr), "L");
        LuaCSFunction fnDefault = Compile(Expression.Block(PushExpr(L0, Expression.New(t)), Expression.Constant(1)), L0);
        return L => LuaNative.lua_gettop(L) <= 1 ? fnDefault(L) : fn(L);
    }

    private bool ArgsMatch(IntPtr L, int iFirst, int nArgs, Type[] types)
    {
        for (int k = 0; k < nArgs; k++)
        {
            if (!ArgMatches(L, iFirst + k, types[k]))
                return false;
        }
        return true;
    }

    private bool ArgMatches(IntPtr L, int idx, Type t)
    {
        int lt = LuaNative.lua_type(L, idx);
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Boolean:
                return lt == LuaNative.LUA_TBOOLEAN;
            case TypeCode.Single:
            case TypeCode.Double:
                return lt == LuaNative.LUA_TNUMBER;
            case TypeCode.SByte:
            case TypeCode.Byte:
            case TypeCode.Int16:
            case TypeCode.UInt16:
            case TypeCode.Int32:
            case TypeCode.UInt32:
            case TypeCode.Int64:
            case TypeCode.UInt64:
            case TypeCode.Char:
                int isnum;
                LuaNative.lua_tointegerx(L, idx, &isnum);
                return lt == LuaNative.LUA_TNUMBER && isnum != 0;
            case TypeCode.String:
                return lt == LuaNative.LUA_TSTRING || lt == LuaNative.LUA_TNIL;
        }
        if (t == typeof(byte[]))
            return lt == LuaNative.LUA_TSTRING || lt == LuaNative.LUA_TNIL;
        if (m_valueMetas.TryGetValue(t, out int iValueRef))
            return IsValue(L, idx, iValueRef);
        if (t == typeof(object))
            return true;
        if (t == typeof(System.Collections.IEnumerator) && m_bEnumerators && lt == LuaNative.LUA_TTABLE)
            return true;
        if (t == typeof(LuaCallback) || typeof(Delegate).IsAssignableFrom(t))
            return lt == LuaNative.LUA_TFUNCTION || lt == LuaNative.LUA_TNIL || (lt == LuaNative.LUA_TUSERDATA && t.IsInstanceOfType(ToObjectOrNull(L, idx)));
        if (lt == LuaNative.LUA_TNIL)
            return !t.IsValueType;
        if (lt == LuaNative.LUA_TTABLE)
            return LuaTableConversion.Of(t) is not null;
        return lt == LuaNative.LUA_TUSERDATA && t.IsInstanceOfType(ToObjectOrNull(L, idx));
    }

    // ---- objects ----

    /// <summary>Pushes any C# value: numbers, booleans, texts and byte arrays as Lua values, objects as userdata.</summary>
    public void PushAny(IntPtr L, object? o)
    {
        LuaEnv.HasRoom(L, 4);
        // Objects of classes (reports, components) first: of the cases below, only null, texts,
        // callbacks and byte arrays are classes (arrays are left to them).
        if (o is not null && o is not ValueType && o is not string && o is not LuaCallback && o is not Array)
        {
            PushReference(L, o);
            return;
        }
        switch (o)
        {
            case null: LuaNative.lua_pushnil(L); return;
            case bool b: LuaMarshal.Push(L, b); return;
            case int n: LuaMarshal.Push(L, n); return;
            case long n: LuaMarshal.Push(L, n); return;
            case double d: LuaMarshal.Push(L, d); return;
            case float f: LuaMarshal.Push(L, f); return;
            case string s: LuaMarshal.Push(L, s); return;
            case byte[] arr: LuaMarshal.Push(L, arr); return;
            case uint n: LuaMarshal.Push(L, n); return;
            case short n: LuaMarshal.Push(L, n); return;
            case ushort n: LuaMarshal.Push(L, n); return;
            case byte n: LuaMarshal.Push(L, n); return;
            case sbyte n: LuaMarshal.Push(L, n); return;
            case ulong n: LuaMarshal.Push(L, n); return;
            case char c: LuaMarshal.Push(L, c); return;
            case Enum e: LuaNative.lua_pushinteger(L, Convert.ToInt64(e)); return;
            case LuaCallback cb:
                if (!cb.Push(L))
                    LuaNative.lua_pushnil(L);
                return;
        }
        if (m_valuePushers.TryGetValue(o.GetType(), out Action<IntPtr, object>? pushValue))
            pushValue(L, o);
        else
            PushObject(L, o);
    }

    private void PushObject(IntPtr L, object o)
    {
        if (!o.GetType().IsValueType)
            PushReference(L, o);
        else
            PushNew(L, o, bReference: false);
    }

    /// <summary>
    /// What <see cref="PushAny"/> gives for a value of a class type that is neither object,
    /// text, array, callback nor a base of value types (an argument of a delegate, say), looking
    /// its userdata up in the cache table at iCache: the userdata the object has while that
    /// lives, else a new one. Needs room for three values.
    /// </summary>
    internal void PushReferenceFrom(IntPtr L, int iCache, object? o)
    {
        if (o is null)
        {
            LuaNative.lua_pushnil(L);
            return;
        }
        int iOld = HandleOf(o);
        if (iOld != 0)
        {
            if (LuaNative.lua_rawgeti(L, iCache, iOld) == LuaNative.LUA_TUSERDATA)
                return;
            // Unreachable, its finaliser not run yet: as in PushReference.
            LuaNative.lua_pop(L, 1);
            Unindex(iOld);
        }
        PushNew(L, o, bReference: true);
    }

    /// <summary>Whether every value of the static type t pushes as an object's userdata (see <see cref="PushReferenceFrom"/>).</summary>
    internal static bool PushesAsReference(Type t)
        => t.IsClass && !t.IsArray && t != typeof(object) && t != typeof(string) && t != typeof(Array) && t != typeof(ValueType)
            && t != typeof(Enum) && t != typeof(LuaCallback);

    /// <summary>An object of a class: the userdata it already has while that lives, else a new one.</summary>
    private void PushReference(IntPtr L, object o)
    {
        int iOld = HandleOf(o);
        if (iOld != 0)
        {
            LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, m_iCache);
            if (LuaNative.lua_rawgeti(L, -1, iOld) == LuaNative.LUA_TUSERDATA)
            {
                LuaNative.lua_rotate(L, -2, 1);
                LuaNative.lua_pop(L, 1);
                return;
            }
            // The old userdata is unreachable but its finaliser has not run yet: it will free
            // the old handle, so the new userdata gets a handle of its own, which the index takes.
            LuaNative.lua_pop(L, 2);
            Unindex(iOld);
        }
        PushNew(L, o, bReference: true);
    }

    private int HandleOf(object o)
    {
        int[] buckets = m_arrBuckets;
        Slot[] slots = m_arrSlots;
        for (int h = buckets[RuntimeHelpers.GetHashCode(o) & (buckets.Length - 1)]; h != 0; h = slots[h].Next)
        {
            if (ReferenceEquals(slots[h].Object, o))
                return h;
        }
        return 0;
    }

    private void Index(int h)
    {
        if (m_nIndexed >= m_arrBuckets.Length)
            Rehash(m_arrBuckets.Length * 2);
        ref Slot slot = ref m_arrSlots[h];
        ref int first = ref m_arrBuckets[RuntimeHelpers.GetHashCode(slot.Object!) & (m_arrBuckets.Length - 1)];
        slot.Next = first;
        slot.Indexed = true;
        first = h;
        m_nIndexed++;
    }

    private void Unindex(int h)
    {
        Slot[] slots = m_arrSlots;
        ref int link = ref m_arrBuckets[RuntimeHelpers.GetHashCode(slots[h].Object!) & (m_arrBuckets.Length - 1)];
        while (link != h)
        {
            if (link == 0)
                return;
            link = ref slots[link].Next;
        }
        link = slots[h].Next;
        slots[h].Next = 0;
        slots[h].Indexed = false;
        m_nIndexed--;
    }

    private void Rehash(int nBuckets)
    {
        var buckets = new int[nBuckets];
        Slot[] slots = m_arrSlots;
        for (int h = 1; h < m_nSlots; h++)
        {
            if (!slots[h].Indexed)
                continue;
            ref int first = ref buckets[RuntimeHelpers.GetHashCode(slots[h].Object!) & (nBuckets - 1)];
            slots[h].Next = first;
            first = h;
        }
        m_arrBuckets = buckets;
    }

    private void PushNew(IntPtr L, object o, bool bReference)
    {
        int h;
        if (m_freeHandles.Count > 0)
        {
            h = m_freeHandles.Pop();
        }
        else
        {
            if (m_nSlots == m_arrSlots.Length)
                Array.Resize(ref m_arrSlots, m_nSlots * 2);
            h = m_nSlots++;
        }
        m_arrSlots[h].Object = o;
        if (bReference)
            Index(h);
        int* p = (int*)LuaNative.lua_newuserdatauv(L, sizeof(int), 0);
        *p = h;
        m_arrSlots[h].Block = (IntPtr)p;
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, MetatableOf(o.GetType()));
        LuaNative.lua_setmetatable(L, -2);
        if (bReference)
        {
            LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, m_iCache);
            LuaNative.lua_pushvalue(L, -2);
            LuaNative.lua_rawseti(L, -2, h);
            LuaNative.lua_pop(L, 1);
        }
    }

    /// <summary>
    /// The metatable of the nearest exported type (class chain, then interfaces, then object),
    /// else the opaque one. An exported object must not hide the interface a class is used through.
    /// </summary>
    private int MetatableOf(Type t)
    {
        if (m_resolvedMetatables.TryGetValue(t, out int iRef))
            return iRef;
        iRef = m_iOpaqueMetatable;
        for (Type? c = t; c is not null && c != typeof(object); c = c.BaseType)
        {
            if (m_metatables.TryGetValue(c, out int r))
            {
                iRef = r;
                goto found;
            }
        }
        foreach (Type i in t.GetInterfaces())
        {
            if (m_metatables.TryGetValue(i, out int r))
            {
                iRef = r;
                goto found;
            }
        }
        // Public types of the program's own assemblies are reachable without being listed, but
        // not the Lua host's own machinery.
        bool bHidden = IsHidden(t);
        for (Type? c = t; c is not null && c != typeof(object) && !bHidden; c = c.BaseType)
        {
            if (c.IsVisible && !c.IsArray && m_ownAssemblies.Contains(c.Assembly) && !c.IsByRefLike)
            {
                ExportType(c);
                if (m_metatables.TryGetValue(c, out int r))
                {
                    iRef = r;
                    goto found;
                }
            }
        }
        // Other arrays, lists and dictionaries are readable, with nothing else of theirs.
        if (LuaCollectionView.Of(t) is { } view)
        {
            var getters = new Dictionary<string, LuaCSFunction>
            {
                ["Count"] = l =>
                {
                    LuaNative.lua_pushinteger(l, view.Count(ToSelf(l)));
                    return 1;
                },
            };
            if (t.IsArray)
                getters["Length"] = getters["Count"];
            iRef = NewInstanceMetatable(t, t.FullName ?? t.Name, getters, null, null, view);
            goto found;
        }
        // Other structs (a rectangle of the run time, say) show their fields and properties.
        if (t.IsValueType && !t.IsPrimitive && !t.IsEnum && t.IsVisible)
        {
            ExportType(t, bValueView: true);
            if (m_metatables.TryGetValue(t, out int r))
            {
                iRef = r;
                goto found;
            }
        }
        if (m_metatables.TryGetValue(typeof(object), out int o))
            iRef = o;
    found:
        m_resolvedMetatables[t] = iRef;
        return iRef;
    }

    private static bool IsHidden(Type t)
    {
        for (Type? c = t; c is not null; c = c.BaseType)
        {
            for (Type? o = c; o is not null; o = o.DeclaringType)
            {
                if (o.IsDefined(typeof(LuaHiddenAttribute), false))
                    return true;
            }
        }
        return false;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private int* OurUserdata(IntPtr L, int idx)
    {
        // Null for anything but a userdata; a light userdata has no length.
        var p = (int*)LuaNative.lua_touserdata(L, idx);
        if (p == null || LuaNative.lua_rawlen(L, idx) != sizeof(int))
            return null;
        int h = *p;
        Slot[] slots = m_arrSlots;
        return (uint)h < (uint)slots.Length && slots[h].Block == (IntPtr)p ? p : null;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private object? ToObjectOrNull(IntPtr L, int idx)
    {
        // As OurUserdata, with the object read from the slot its block was checked in.
        var p = (int*)LuaNative.lua_touserdata(L, idx);
        if (p == null || LuaNative.lua_rawlen(L, idx) != sizeof(int))
            return null;
        int h = *p;
        Slot[] slots = m_arrSlots;
        if ((uint)h >= (uint)slots.Length)
            return null;
        ref Slot slot = ref slots[h];
        return slot.Block == (IntPtr)p ? slot.Object : null;
    }

    /// <summary>Any Lua value as a C# object: nil null, numbers double (long when integral), texts, booleans, our objects.</summary>
    public object? ToObject(IntPtr L, int idx)
    {
        switch (LuaNative.lua_type(L, idx))
        {
            case LuaNative.LUA_TNIL:
            case LuaNative.LUA_TNONE:
                return null;
            case LuaNative.LUA_TBOOLEAN:
                return LuaNative.lua_toboolean(L, idx) != 0;
            case LuaNative.LUA_TNUMBER:
                int isint;
                long n = LuaNative.lua_tointegerx(L, idx, &isint);
                return isint != 0 && LuaNative.lua_isinteger(L, idx) != 0 ? n : LuaNative.ToNumber(L, idx);
            case LuaNative.LUA_TSTRING:
                return LuaMarshal.ToStringValue(L, idx);
            case LuaNative.LUA_TFUNCTION:
                return ToCallback(L, idx);
            case LuaNative.LUA_TUSERDATA:
                if (ToObjectOrNull(L, idx) is { } o)
                    return o;
                foreach (KeyValuePair<Type, int> kv in m_valueMetas)
                {
                    if (IsValue(L, idx, kv.Value))
                        return ValueBoxers(kv.Key)(L, idx);
                }
                throw LuaMarshal.Bad(L, idx, "object of the binding");
            default:
                throw LuaMarshal.Bad(L, idx, "value convertible to a C# object");
        }
    }

    /// <summary>Argument idx as an object of type t (nil gives null for reference types).</summary>
    public object? ToInstance(IntPtr L, int idx, Type t)
    {
        if (LuaNative.lua_type(L, idx) is LuaNative.LUA_TNIL or LuaNative.LUA_TNONE && !t.IsValueType)
            return null;
        object? o = ToObjectOrNull(L, idx);
        if (o is not null && t.IsInstanceOfType(o))
            return o;
        throw LuaMarshal.Bad(L, idx, t.Name);
    }

    /// <summary>A Lua function argument as a callback (nil gives null).</summary>
    public LuaCallback? ToCallback(IntPtr L, int idx)
    {
        int lt = LuaNative.lua_type(L, idx);
        if (lt is LuaNative.LUA_TNIL or LuaNative.LUA_TNONE)
            return null;
        if (lt != LuaNative.LUA_TFUNCTION)
            throw LuaMarshal.Bad(L, idx, "function");
        LuaNative.lua_pushvalue(L, idx);
        return new LuaCallback(m_env, LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX));
    }

    /// <summary>A Lua function argument as a delegate of an exported delegate type (nil gives null).</summary>
    public Delegate? ToDelegate(IntPtr L, int idx, Type tDelegate)
    {
        int lt = LuaNative.lua_type(L, idx);
        if (lt is LuaNative.LUA_TNIL or LuaNative.LUA_TNONE)
            return null;
        if (lt == LuaNative.LUA_TUSERDATA && ToObjectOrNull(L, idx) is Delegate d && tDelegate.IsInstanceOfType(d))
            return d;
        if (!TryDelegateFactory(tDelegate, out Func<LuaCallback, Delegate>? factory))
            throw new LuaArgumentException("a Lua function can't become a " + tDelegate.FullName + ": that delegate type is not exported");
        return factory(ToCallback(L, idx)!);
    }

    /// <summary>Turns the Lua function at idx into a delegate of an exported delegate type.</summary>
    public TDelegate? ToDelegate<TDelegate>(int idx) where TDelegate : Delegate
        => (TDelegate?)ToDelegate(m_hState, idx, typeof(TDelegate));

    private int Collect(IntPtr L)
    {
        int* p = OurUserdata(L, 1);
        if (p == null)
            return 0;
        int h = *p;
        if (m_arrSlots[h].Object is not null)
        {
            if (m_arrSlots[h].Indexed)
                Unindex(h);
            m_arrSlots[h] = default;
            m_freeHandles.Push(h);
        }
        return 0;
    }

    private int ToText(IntPtr L)
    {
        object? o = ToObjectOrNull(L, 1);
        LuaNative.PushUtf8(L, o?.ToString() ?? "null");
        return 1;
    }

    private int AreEqual(IntPtr L)
    {
        object? a = ToObjectOrNull(L, 1);
        object? b = ToObjectOrNull(L, 2);
        LuaNative.lua_pushboolean(L, ReferenceEquals(a, b) || a is not null && a.Equals(b) ? 1 : 0);
        return 1;
    }

    /// <summary>Live objects held for Lua (for tests and diagnostics).</summary>
    public int ObjectCount => m_nSlots - 1 - m_freeHandles.Count;

    // ---- Lua objects as enumerators ----

    private bool m_bEnumerators;

    /// <summary>
    /// An enumerator argument: a native enumerator object, or a Lua table with MoveNext (called
    /// as t:MoveNext()) and Current (read after each step); nil gives null.
    /// </summary>
    public System.Collections.IEnumerator? ToEnumerator(IntPtr L, int idx)
    {
        int lt = LuaNative.lua_type(L, idx);
        if (lt is LuaNative.LUA_TNIL or LuaNative.LUA_TNONE)
            return null;
        if (lt == LuaNative.LUA_TUSERDATA && ToObjectOrNull(L, idx) is System.Collections.IEnumerator e)
            return e;
        if (lt != LuaNative.LUA_TTABLE)
            throw LuaMarshal.Bad(L, idx, "enumerator or table with MoveNext");
        LuaNative.lua_pushvalue(L, idx);
        return new LuaEnumerator(this, new LuaCallback(m_env, LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX)));
    }

    /// <summary>A Lua object driven as an enumerator (a resumable task's routine, say).</summary>
    private sealed class LuaEnumerator(LuaBinding binding, LuaCallback table) : System.Collections.IEnumerator
    {
        public object? Current { get; private set; }

        public bool MoveNext()
        {
            if (table.IsReleased)
                return false;
            IntPtr L = binding.m_hState;
            int iTop = LuaNative.lua_gettop(L);
            try
            {
                if (LuaNative.lua_checkstack(L, 4) == 0)
                    throw new LuaScriptException("Lua stack overflow");
                binding.PushHelper("step");
                table.Push(L);
                if (!binding.m_env.PCall(1, 2, out string? strError))
                    throw new LuaScriptException(strError ?? "Lua error");
                bool bMore = LuaNative.lua_toboolean(L, -2) != 0;
                Current = bMore && LuaNative.lua_type(L, -1) != LuaNative.LUA_TTABLE ? binding.ToObject(L, -1) : null;
                if (!bMore)
                    table.Release();
                return bMore;
            }
            finally
            {
                LuaNative.lua_settop(L, iTop);
            }
        }

        public void Reset() => throw new NotSupportedException("a Lua enumerator can't be reset");
    }

    // ---- Lua functions as delegates ----

    /// <summary>
    /// Calls a Lua function from a delegate: <see cref="Begin"/> pushes the traceback handler and
    /// the function, the delegate pushes the arguments, <see cref="Call"/> calls, the delegate
    /// reads the result and <see cref="End"/> drops it with the handler. A delegate with object
    /// arguments calls the *WithObjects steps instead: the binding's userdata cache goes below the
    /// handler, and <see cref="PushObject"/> finds each object's userdata in it where it stands.
    /// </summary>
    public sealed class DelegateInvoker(LuaBinding binding, LuaCallback callback)
    {
        // Held here so that a call's steps, compiled into the delegate's body, reach them directly.
        private readonly LuaEnv m_env = binding.m_env;
        private readonly IntPtr m_hState = binding.m_hState;
        private readonly int m_iCache = binding.m_iCache;

        public LuaBinding Binding { get; } = binding;
        public LuaCallback Callback { get; } = callback;

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public IntPtr Begin(int nArgs, out int iHandler)
        {
            if (Callback.IsReleased)
                ThrowReleased();
            // Room for the arguments and the result above handler and function.
            iHandler = m_env.PushHandlerAndFunction(Callback.Reference, nArgs + 1);
            if (iHandler == 0)
                ThrowOverflow();
            return m_hState;
        }

        /// <summary><see cref="Begin"/> with the userdata cache below the handler, for <see cref="PushObject"/>.</summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public IntPtr BeginWithObjects(int nArgs, out int iHandler)
        {
            if (Callback.IsReleased)
                ThrowReleased();
            // Also room for the two more a new object's userdata needs while it is made for the
            // last argument (metatable, then cache entry).
            iHandler = m_env.PushValueHandlerAndFunction(m_iCache, Callback.Reference, nArgs + 2);
            if (iHandler == 0)
                ThrowOverflow();
            return m_hState;
        }

        /// <summary>Pushes an argument of a class type that pushes as an object (see <see cref="PushesAsReference"/>), after <see cref="BeginWithObjects"/>.</summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public void PushObject(int iHandler, object? o) => Binding.PushReferenceFrom(m_hState, iHandler - 1, o);

        /// <summary><see cref="Call"/> after <see cref="BeginWithObjects"/>: the cache goes with the handler.</summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public void CallWithObjects(int iHandler, int nArgs, int nResults)
        {
            if (!m_env.CallAboveInline(iHandler, nArgs, nResults, bKeepHandler: true, out string? strError))
                ThrowFailedAbove(iHandler, strError);
            if (nResults == 0)
                LuaNative.lua_settop(m_hState, iHandler - 2);
        }

        /// <summary><see cref="End"/> after <see cref="BeginWithObjects"/>.</summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public void EndWithObjects(int iHandler) => LuaNative.lua_settop(m_hState, iHandler - 2);

        [System.Diagnostics.CodeAnalysis.DoesNotReturn]
        private void ThrowFailedAbove(int iHandler, string? strError)
        {
            // The failed call left the stack below its handler: the cache goes too.
            LuaNative.lua_settop(m_hState, iHandler - 2);
            throw new LuaScriptException(strError ?? "Lua error");
        }

        /// <summary>Calls with the arguments on top. A call without results leaves nothing; one with results leaves them above the handler, for <see cref="End"/>.</summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public void Call(int iHandler, int nArgs, int nResults)
        {
            if (!m_env.CallAboveInline(iHandler, nArgs, nResults, bKeepHandler: nResults != 0, out string? strError))
                ThrowFailed(strError);
        }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public void End(int iHandler) => LuaNative.lua_settop(m_hState, iHandler - 1);

        [System.Diagnostics.CodeAnalysis.DoesNotReturn]
        private static void ThrowReleased() => throw new LuaScriptException("the Lua function of this delegate was released");

        [System.Diagnostics.CodeAnalysis.DoesNotReturn]
        private static void ThrowOverflow() => throw new LuaScriptException("Lua stack overflow");

        [System.Diagnostics.CodeAnalysis.DoesNotReturn]
        private static void ThrowFailed(string? strError) => throw new LuaScriptException(strError ?? "Lua error");
    }

    /// <summary>The factory of an exported delegate type; public delegate types of the program's own assemblies need no listing.</summary>
    private bool TryDelegateFactory(Type tDelegate, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Func<LuaCallback, Delegate>? factory)
    {
        if (m_delegateFactories.TryGetValue(tDelegate, out factory))
            return true;
        if (!tDelegate.IsVisible || !m_ownAssemblies.Contains(tDelegate.Assembly) || !typeof(Delegate).IsAssignableFrom(tDelegate) || tDelegate.ContainsGenericParameters)
            return false;
        factory = BuildDelegateFactory(tDelegate);
        m_delegateFactories[tDelegate] = factory;
        return true;
    }

    private Func<LuaCallback, Delegate> BuildDelegateFactory(Type tDelegate)
    {
        m_reflected.Add(tDelegate);
        MethodInfo invoke = tDelegate.GetMethod("Invoke")!;
        ParameterInfo[] ps = invoke.GetParameters();
        if (ps.Any(p => !IsSupported(p.ParameterType)) || !IsSupported(invoke.ReturnType) && invoke.ReturnType != typeof(void))
            return _ => throw new LuaArgumentException("delegate type " + tDelegate.FullName + " has parameters the binding can't pass");

        ParameterExpression inv = Expression.Parameter(typeof(DelegateInvoker), "inv");
        ParameterExpression[] args = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        ParameterExpression L = Expression.Variable(typeof(IntPtr), "L");
        ParameterExpression h = Expression.Variable(typeof(int), "h");
        // The invoker read once from the closure into a local.
        ParameterExpression self = Expression.Variable(typeof(DelegateInvoker), "self");
        bool bHasResult = invoke.ReturnType != typeof(void);
        bool bObjects = ps.Any(p => PushesAsReference(p.ParameterType));
        var body = new List<Expression>
        {
            Expression.Assign(self, inv),
            Expression.Assign(L, Expression.Call(self, bObjects ? nameof(DelegateInvoker.BeginWithObjects) : nameof(DelegateInvoker.Begin), null,
                Expression.Constant(ps.Length), h)),
        };
        foreach (ParameterExpression a in args)
        {
            body.Add(PushesAsReference(a.Type)
                ? Expression.Call(self, nameof(DelegateInvoker.PushObject), null, h, Expression.Convert(a, typeof(object)))
                : PushExpr(L, a));
        }
        body.Add(Expression.Call(self, bObjects ? nameof(DelegateInvoker.CallWithObjects) : nameof(DelegateInvoker.Call), null, h,
            Expression.Constant(ps.Length), Expression.Constant(bHasResult ? 1 : 0)));
        if (bHasResult)
        {
            // The result and the handler go whether the result reads or not. A number or a truth
            // reads whatever the value is; another read may throw, and the drop after it is kept
            // out of the try, where its native call compiles in.
            ParameterExpression result = Expression.Variable(invoke.ReturnType, "result");
            Expression end = Expression.Call(self, bObjects ? nameof(DelegateInvoker.EndWithObjects) : nameof(DelegateInvoker.End), null, h);
            Expression read = Expression.Assign(result, ReadResultExpr(L, invoke.ReturnType));
            body.Add(Type.GetTypeCode(invoke.ReturnType) is TypeCode.Single or TypeCode.Double or TypeCode.Boolean
                ? read
                : Expression.TryCatch(Expression.Block(typeof(void), read),
                    Expression.Catch(typeof(Exception), Expression.Block(typeof(void), end, Expression.Rethrow()))));
            body.Add(end);
            body.Add(result);
            LambdaExpression fn = Expression.Lambda(tDelegate, Expression.Block(invoke.ReturnType, [L, h, self, result], body), args);
            var make = Expression.Lambda<Func<DelegateInvoker, Delegate>>(fn, inv).Compile();
            return cb => make(new DelegateInvoker(this, cb));
        }
        else
        {
            LambdaExpression fn = Expression.Lambda(tDelegate, Expression.Block(typeof(void), [L, h, self], body), args);
            var make = Expression.Lambda<Func<DelegateInvoker, Delegate>>(fn, inv).Compile();
            return cb => make(new DelegateInvoker(this, cb));
        }
    }

    /// <summary>A Lua result read as the delegate's return type; a non-number where a number is expected reads as 0.</summary>
    private Expression ReadResultExpr(ParameterExpression L, Type t)
    {
        if (Type.GetTypeCode(t) is TypeCode.Single or TypeCode.Double)
            return Expression.Convert(Expression.Call(typeof(LuaNative), nameof(LuaNative.ToNumber), null, L, Expression.Constant(-1)), t);
        return ReadExpr(L, t, -1);
    }
}
