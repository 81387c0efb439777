/*
 * Exercises the binding between C# types and Lua in both directions, using small types whose
 * members each stand for one kind of access. The fixture makes one Lua environment and one
 * binding, exports the types, and then most tests run a Lua script through Run, whose assertions
 * do the checking. Other tests push values with PushAny or turn Lua functions into delegates with
 * ToDelegate and watch the stack, the object count and the error texts. Tests that need other
 * settings or exclusions build an environment of their own.
 */
using Zorv.Script;

namespace Client.Tests.Runtime;

/// <summary>
/// The Lua scripts below use these members by name and rely on their starting values and results,
/// so a change here has to be followed there.
/// </summary>
public class BoundCounter
{
    /// <summary>
    /// Static and shared by the whole test process, so scripts compare it with a value read just
    /// before and not with a fixed number.
    /// </summary>
    public static int Created;
    public int Value;

    public BoundCounter() => Created++;

    /// <summary>
    /// Chains to the parameterless constructor, so Created rises by exactly one for either way of
    /// construction.
    /// </summary>
    public BoundCounter(int iStart) : this() => Value = iStart;

    public string Name { get; set; } = "counter";

    public BoundMode Mode { get; set; } = BoundMode.Slow;

    /// <summary>
    /// The three overloads differ in count and in type. Two of them change Value and the string one
    /// changes Name, so the state afterwards shows which one the binding chose.
    /// </summary>
    public int Add(int n) => Value += n;

    public int Add(int a, int b) => Value += a + b;

    public string Add(string s) => Name += s;

    /// <summary>
    /// The default has to be supplied by the binding when Lua passes no argument: with Name "n" and
    /// Value 1 the result is "c:n=1".
    /// </summary>
    public string Describe(string strPrefix = "c") => strPrefix + ":" + Name + "=" + Value;

    public static BoundCounter Make(int v) => new(v);

    public void Fail() => throw new InvalidOperationException("counter broke");

    /// <summary>
    /// Hands Lua an object whose type is not in the first export list, so the script holds a value
    /// with no readable members.
    /// </summary>
    public HiddenThing Hidden() => new();

    public float RunTimer(BoundTimer fn, int id) => fn(id, 0.25f);

    /// <summary>
    /// Func&lt;int, int&gt; is in none of the fixture's lists, so passing a Lua function here must
    /// fail with "not exported".
    /// </summary>
    public int Apply(Func<int, int> fn) => fn(Value);

    public bool Same(BoundCounter? other) => ReferenceEquals(this, other);

    /// <summary>
    /// Byte arrays travel as Lua strings. The reversal proves that the bytes crossed in both
    /// directions, with zero and 255 intact.
    /// </summary>
    public byte[] Bytes(byte[] arr) => arr.Reverse().ToArray();

    public BattleInterface.Vector2 Where { get; set; } = new(3, -4);

    public BattleInterface.Vector2 Shift(BattleInterface.Vector2 v, int dx) => new(v.x + dx, v.y);

    public object? Echo(object? o) => o;

    /// <summary>
    /// Asks MoveNext first and reads Current only after true, which is the contract a Lua table has
    /// to meet when it plays the enumerator. A null Current is written as "nil".
    /// </summary>
    public static string Drain(System.Collections.IEnumerator e)
    {
        var parts = new List<string>();
        while (e.MoveNext())
            parts.Add(e.Current?.ToString() ?? "nil");
        return string.Join(",", parts);
    }

    public event BoundTimer? Ticked;

    public static event Action? Reset;

    /// <summary>
    /// Gives -1 when nobody is subscribed, which lets a script see that an unsubscribe worked.
    /// Otherwise the handler's result comes back, called with a delta of 1.
    /// </summary>
    public float Tick(int id) => Ticked?.Invoke(id, 1f) ?? -1f;

    public static void DoReset() => Reset?.Invoke();
    public static int Sum(int[] xs) => xs.Sum();
    public static string Join(List<string> xs) => string.Join("+", xs);
    /// <summary>
    /// Sorted by key because a dictionary promises no order.
    /// </summary>
    public static string Pairs(Dictionary<string, int> d) => string.Join(",", d.OrderBy(kv => kv.Key).Select(kv => kv.Key + "=" + kv.Value));
    /// <summary>
    /// Starts at 10 so that an item can't be mistaken for its index: item 2 is 12.
    /// </summary>
    public static List<int> Range(int n) => Enumerable.Range(10, n).ToList();
    public static int[] Squares(int n) => Enumerable.Range(0, n).Select(i => i * i).ToArray();
    public static Dictionary<string, List<int>> Groups() => new() { ["a"] = [1, 2], ["b"] = [] };
    public static System.Drawing.RectangleF Area() => new(1.5f, 2, 30, 40);
    public int Forbidden => 1;
    /// <summary>
    /// The two overloads exist to exclude one by its parameter type while the other stays callable.
    /// </summary>
    public int Over(int a) => a;
    public int Over(string s) => s.Length;
}

/// <summary>
/// Adds one read-only member to the base, so lookups can be tested for inherited members, own
/// members and a write that must fail.
/// </summary>
public sealed class BoundSpecial : BoundCounter
{
    public int Extra => 7;
}

/// <summary>
/// Members reach Lua as plain numbers, so Fast compares equal to 2.
/// </summary>
public enum BoundMode { Slow = 1, Fast = 2 }

/// <summary>A value type as large as an object's handle.</summary>
public struct BoundTag
{
    public int Id;

    public BoundTag(int id) => Id = id;
}

public delegate float BoundTimer(int iId, float fDelta);

/// <summary>
/// Takes text and returns an integer, so a Lua function that returns a word makes the result
/// conversion fail.
/// </summary>
public delegate int BoundCount(string strWhat);

/// <summary>
/// Passes an object and has no result; the counter may be null, which Lua sees as nil.
/// </summary>
public delegate void BoundReport(uint nId, BoundCounter? counter);

/// <summary>
/// Like BoundReport but with a result, so the reading of a returned value can be tested with an
/// object among the arguments.
/// </summary>
public delegate int BoundMeasure(BoundCounter? counter, int nScale);

public sealed class HiddenThing
{
    public int Secret = 42;
}

/// <summary>
/// One getter that works, one that throws and one that makes a fresh object on each read, to show
/// that lookups recover after an error and survive collection.
/// </summary>
public sealed class BoundFaulty
{
    public int Fine => 3;

    public int Broken => throw new InvalidOperationException("read failed");

    public BoundFaulty Fresh => new();
}

public sealed class LuaBindingTests : IDisposable
{
    private readonly LuaEnv m_env = new();
    private readonly LuaBinding m_binding;

    public LuaBindingTests()
    {
        m_binding = new LuaBinding(m_env);
        // The first list holds the types scripts can reach under CS, and the second the delegates
        // and interfaces that Lua values may be turned into. The third names value types that
        // cross without boxing, and both of those are in the first list too. BoundCounter appears
        // twice in the first list, so a repeated type must be accepted. HiddenThing is only in the
        // second, which doesn't make it reachable.
        m_binding.Export(
            [typeof(BoundCounter), typeof(BoundMode), typeof(BoundSpecial), typeof(BoundCounter), typeof(BattleInterface.Vector2), typeof(BoundTag)],
            [typeof(BoundTimer), typeof(BoundCount), typeof(BoundReport), typeof(BoundMeasure), typeof(HiddenThing), typeof(Action), typeof(System.Collections.IEnumerator)],
            [typeof(BattleInterface.Vector2), typeof(BoundTag)]);
    }

    public void Dispose() => m_env.Dispose();

    private void Run(string strCode)
    {
        bool bOk = m_env.DoString(strCode, "=test", out string? strError);
        Assert.True(bOk, strError);
        // Demands an empty stack, not just an unchanged one, so a test must pop or store its own
        // values before it calls Run.
        Assert.Equal(0, LuaNative.lua_gettop(m_env.L));
    }

    [Fact]
    public void Exported_members_are_reachable_with_overloads_defaults_statics_and_enums()
    {
        // The counter starts at 5, Add(2) gives 7 and Add(1, 2) gives 10, while the string
        // overload leaves Value alone. The last line sends zero and 255 through a byte array,
        // where handling the string as text would lose them.
        Run("""
            local C = CS.Client.Tests.Runtime.BoundCounter
            local before = C.Created
            local c = C(5)
            assert(C.Created == before + 1)
            assert(c.Value == 5 and c.Name == "counter")
            assert(c:Add(2) == 7 and c:Add(1, 2) == 10)
            assert(c:Add("!") == "counter!")
            c.Name = "n"
            c.Value = 1
            assert(c:Describe() == "c:n=1" and c:Describe("x") == "x:n=1")
            assert(c.Mode == CS.Client.Tests.Runtime.BoundMode.Slow and CS.Client.Tests.Runtime.BoundMode.Fast == 2)
            c.Mode = CS.Client.Tests.Runtime.BoundMode.Fast
            assert(c.Mode == 2)
            local m = C.Make(9)
            assert(m.Value == 9 and m:Same(m) and not m:Same(c) and not m:Same(nil))
            assert(C().Value == 0)
            assert(tostring(c) == "Client.Tests.Runtime.BoundCounter")
            local s = CS.Client.Tests.Runtime.BoundSpecial()
            assert(s.Extra == 7 and s:Add(3) == 3)
            assert(c:Bytes("\0\1\255") == "\255\1\0")
            """);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public unsafe void Members_read_alike_whether_the_lookup_runs_natively_or_in_lua(bool bLuaWrappers)
    {
        // Needs its own environment because the lookup mode is fixed when the environment is made.
        using var env = new LuaEnv(LuaEnv.DefaultMemoryLimitBytes, bLuaWrappers);
        // The native entry points exist only where the runtime raises errors natively and Lua
        // wrappers were not asked for. Without this check both runs might silently test the same
        // path.
        Assert.Equal(LuaEnv.RaisesNatively && !bLuaWrappers, env.IndexEntry != null);
        Assert.Equal(LuaEnv.RaisesNatively && !bLuaWrappers, env.ItemIndexEntry != null);
        var binding = new LuaBinding(env);
        binding.Export(
            [typeof(BoundCounter), typeof(BoundSpecial), typeof(BoundMode), typeof(BoundFaulty), typeof(BattleInterface.Vector2)],
            [typeof(HiddenThing)],
            [typeof(BattleInterface.Vector2)]);
        // The rows share c and s and run in order, so a row's expected value depends on those
        // before it: 5 becomes 7, then 10, then 12 after two more calls. The coroutine row adds 12
        // and 7 to get 19. The loop at the end reads a fresh object 300 times at 3 each, giving
        // 900, while the collector frees earlier ones.
        bool bOk = env.DoString("""
            local C, S, F = CS.Client.Tests.Runtime.BoundCounter, CS.Client.Tests.Runtime.BoundSpecial, CS.Client.Tests.Runtime.BoundFaulty
            local c, s, f = C(5), S(), F()
            local h, r, sq, g = c:Hidden(), C.Range(3), C.Squares(4), C.Groups()
            local rows = {
              { "method", function() return c:Add(2) end, 7 },
              { "overload", function() return c:Add(1, 2) end, 10 },
              { "method read once, called twice", function() local add = c.Add add(c, 1) return add(c, 1) end, 12 },
              { "inherited method", function() return s:Add(3) end, 3 },
              { "field", function() return c.Value end, 12 },
              { "property", function() return c.Name end, "counter" },
              { "inherited property", function() return s.Name end, "counter" },
              { "the subclass's own property", function() return s.Extra end, 7 },
              { "enumeration property", function() return c.Mode end, 1 },
              { "value property, then its field", function() return c.Where.y end, -4 },
              { "unknown member", function() return c.Nope end, nil },
              { "the subclass's member on the base", function() return c.Extra end, nil },
              { "number key", function() return c[1] end, nil },
              { "list item", function() return r[2] end, 12 },
              { "list past its end", function() return r[3] end, nil },
              { "list count", function() return r.Count end, 3 },
              { "unknown member of a list", function() return r.Nope end, nil },
              { "array length", function() return sq.Length end, 4 },
              { "dictionary entry", function() return g.a[1] end, 2 },
              { "missing dictionary key", function() return g.c end, nil },
              { "member of an unlisted type", function() return h.Secret end, nil },
              { "getter", function() return f.Fine end, 3 },
              { "in a coroutine", function() return coroutine.wrap(function() return c.Value + s.Extra end)() end, 19 },
              { "after a setter", function() c.Value = 40 c.Name = "n" return c.Value .. c.Name end, "40n" },
            }
            for _, row in ipairs(rows) do
              local ok, v = pcall(row[2])
              assert(ok and v == row[3], row[1] .. ": " .. tostring(v))
            end
            local ok, err = pcall(function() return f.Broken end)
            assert(not ok and err == "InvalidOperationException: read failed", tostring(err))
            assert(f.Fine == 3 and c.Value == 40, "reads go on after a failed getter")
            ok, err = pcall(coroutine.wrap(function() return f.Broken end))
            assert(not ok and err:find("InvalidOperationException: read failed", 1, true), tostring(err))
            ok, err = pcall(function() return f.Broken + f.Fine end)
            assert(not ok and err == "InvalidOperationException: read failed", tostring(err))
            -- Each read makes a new object, and the collector frees the last ones meanwhile.
            local n = 0
            for i = 1, 300 do
              n = n + f.Fresh.Fine
              collectgarbage("step", 0)
            end
            assert(n == 900, n)
            ok, err = pcall(function() c.Nope = 1 end)
            assert(not ok and err:find("no settable member Nope in Client.Tests.Runtime.BoundCounter", 1, true), err)
            ok, err = pcall(function() s.Extra = 1 end)
            assert(not ok and err:find("no settable member Extra in Client.Tests.Runtime.BoundSpecial", 1, true), err)
            """, "=test", out string? strError);
        Assert.True(bOk, strError);
        Assert.Equal(0, LuaNative.lua_gettop(env.L));
    }

    [Fact]
    public void Tables_become_arrays_lists_and_dictionaries_and_returned_collections_read_by_length_index_and_pairs()
    {
        // Lua tables count from 1, but returned C# collections keep their own indexes from 0, so
        // r[0] is 10 and r[2] is 12. Reading past either end gives nil and no error. A conversion
        // error names the element that failed. The returned rectangle reads its computed Right as
        // 1.5 + 30 = 31.5 and refuses writes.
        Run("""
            local C = CS.Client.Tests.Runtime.BoundCounter
            assert(C.Sum({1, 2, 3}) == 6 and C.Sum({}) == 0)
            assert(C.Join({"x", "y"}) == "x+y")
            assert(C.Pairs({b = 2, a = 1}) == "a=1,b=2")
            local ok, err = pcall(C.Sum, {1, "two"})
            assert(not ok and err:find("element 2", 1, true), err)
            ok, err = pcall(C.Pairs, {a = "x"})
            assert(not ok and err:find("value", 1, true), err)

            local r = C.Range(3)
            assert(#r == 3 and r.Count == 3 and r[0] == 10 and r[2] == 12 and r[3] == nil and r[-1] == nil)
            local seen = {}
            for i, v in pairs(r) do seen[#seen + 1] = i .. ":" .. v end
            assert(table.concat(seen, " ") == "0:10 1:11 2:12")
            local sq = C.Squares(4)
            assert(#sq == 4 and sq.Length == 4 and sq[3] == 9)
            local g = C.Groups()
            assert(#g == 2 and #g.a == 2 and g.a[1] == 2 and #g.b == 0 and g.c == nil)
            local keys = {}
            for k, v in pairs(g) do keys[#keys + 1] = k .. #v end
            table.sort(keys)
            assert(table.concat(keys, ",") == "a2,b0")

            local area = C.Area()
            assert(area.X == 1.5 and area.Y == 2 and area.Width == 30 and area.Height == 40 and area.Right == 31.5)
            ok = pcall(function() area.X = 3 end)
            assert(not ok, "a returned struct is a copy: read-only")
            """);
    }

    [Fact]
    public void Excluded_members_get_no_access()
    {
        using var env = new LuaEnv();
        var binding = new LuaBinding(env);
        // An entry is the type name, the member and optionally parameter types. Without them the
        // method Make disappears, and with System.String only that overload of Over does. The
        // exclusions are registered before Export, and a separate environment keeps them away from
        // the fixture's binding.
        binding.ExcludeMembers([
            ["Client.Tests.Runtime.BoundCounter", "Forbidden"],
            ["Client.Tests.Runtime.BoundCounter", "Over", "System.String"],
            ["Client.Tests.Runtime.BoundCounter", "Make"],
        ]);
        binding.Export([typeof(BoundCounter)], [], []);
        // With one overload left, a string argument is reported as a failed integer conversion,
        // not as a missing overload.
        Assert.True(env.DoString("""
            local C = CS.Client.Tests.Runtime.BoundCounter
            local c = C()
            assert(c.Forbidden == nil and C.Make == nil)
            assert(c:Over(5) == 5)
            local ok, err = pcall(c.Over, c, "abc")
            assert(not ok and err:find("integer expected"), err)
            """, "=test", out string? strError), strError);
    }

    [Fact]
    public void Unlisted_types_stay_out_of_reach()
    {
        // The object itself may still be passed around as userdata. Reading a member of it gives
        // nil, but writing one raises an error, so a mistaken assignment does not pass unnoticed.
        Run("""
            assert(CS.Client.Tests.Runtime.HiddenThing == nil)
            local h = CS.Client.Tests.Runtime.BoundCounter():Hidden()
            assert(type(h) == "userdata" and h.Secret == nil)
            local ok, err = pcall(function() h.Secret = 1 end)
            assert(not ok and err:find("no settable member"), err)
            assert(CS.System == nil)
            """);
    }

    [Fact]
    public void Errors_in_calls_become_lua_errors()
    {
        // Methods are taken from the object and called with it as an explicit first argument, so
        // pcall can wrap the call directly. That object counts as argument 1, which is why the bad
        // prefix of Describe is reported as #2. The value 1.5 must be refused, not cut to 1.
        Run("""
            local c = CS.Client.Tests.Runtime.BoundCounter()
            local ok, err = pcall(c.Fail, c)
            assert(not ok and err:find("counter broke"), err)
            ok, err = pcall(c.Add, c, {})
            assert(not ok and err:find("no overload"), err)
            ok, err = pcall(c.Describe, c, {})
            assert(not ok and err:find("bad argument #2"), err)
            ok, err = pcall(c.Add, nil, 1)
            assert(not ok and err:find("bad self"), err)
            ok, err = pcall(c.Add, c, 1.5)
            assert(not ok, "1.5 is not an int")
            ok, err = pcall(function() c.Nope = 1 end)
            assert(not ok and err:find("Nope"))
            ok, err = pcall(c.Apply, c, function(x) return x end)
            assert(not ok and err:find("not exported"), err)
            """);
    }

    [Fact]
    public void Lua_functions_become_exported_delegates_and_lua_errors_come_back()
    {
        Run("""
            local c = CS.Client.Tests.Runtime.BoundCounter()
            local r = c:RunTimer(function(id, dt) return id + dt end, 3)
            assert(math.abs(r - 3.25) < 1e-6, r)
            """);
        Run("function BadTimer(id, dt) error('timer ' .. id .. ' failed') end");
        // GetGlobal leaves the function on the stack and ToDelegate does not take it off, hence
        // the pop. The delegate goes on working after that pop, so it holds the function by
        // itself.
        m_env.GetGlobal("BadTimer");
        BoundTimer? fn = m_binding.ToDelegate<BoundTimer>(-1);
        LuaNative.lua_pop(m_env.L, 1);
        Assert.NotNull(fn);
        // The Lua error has to come out of the delegate as a C# exception, with the script's
        // message and a traceback in one text.
        var e = Assert.Throws<LuaScriptException>(() => fn!(4, 1f));
        Assert.Contains("timer 4 failed", e.Message);
        Assert.Contains("stack traceback", e.Message);
        Assert.Equal(0, LuaNative.lua_gettop(m_env.L));
    }

    /// <summary>
    /// Good and bad self values alternate, so a result remembered from the previous call can't
    /// vouch for the next one. After each row, vectors and tags with the numbers 1 to 8 are tried
    /// as self and must all be refused. Each accepted call adds 1, which makes c count from 100 to
    /// 104 and s from 0 to 3; a wrongly accepted value would disturb those totals.
    /// </summary>
    [Fact]
    public void Only_objects_of_the_binding_are_taken_as_self_whatever_was_called_before()
    {
        // Value userdata whose bytes equal live handles (a tag is as large as a handle) must not
        // pass for the objects.
        Run("""
            local C, S, V = CS.Client.Tests.Runtime.BoundCounter, CS.Client.Tests.Runtime.BoundSpecial, CS.BattleInterface.Vector2
            local T = CS.Client.Tests.Runtime.BoundTag
            local c, s = C(100), S()
            local add = c.Add
            local BAD = "LuaArgumentException: bad self (an object of the binding expected; use ':' to call methods)"
            local rows = {
              { c, 101 }, { V(1, 0) }, { V(2, 0) }, { s, 1 }, { V(3, 0) }, { "text" }, { c, 102 },
              { {} }, { setmetatable({}, { __index = c }) }, { s, 2 }, { coroutine.create(print) },
              { 42 }, { print }, { true }, { c, 103 }, { V(4, 0) }, { T(1) }, { c.Where }, { s, 3 }, { c, 104 },
            }
            for i, row in ipairs(rows) do
              local ok, r = pcall(add, row[1], 1)
              if row[2] then
                assert(ok and r == row[2], i .. ": " .. tostring(r))
              else
                assert(not ok and r == BAD, i .. ": " .. tostring(r))
              end
              for h = 1, 8 do
                local okV, errV = pcall(add, V(h, 0), 1)
                assert(not okV and errV == BAD, i .. "/" .. h .. ": " .. tostring(errV))
                local okT, errT = pcall(add, T(h), 1)
                assert(not okT and errT == BAD, i .. "/tag " .. h .. ": " .. tostring(errT))
              end
            end
            assert(c.Value == 104 and s.Value == 3 and s.Extra == 7 and c.Name == "counter")
            """);
    }

    [Fact]
    public void Delegates_called_at_any_depth_and_from_within_each_other_leave_the_stack_as_it_was()
    {
        IntPtr L = m_env.L;
        // Rec calls itself through the C# function Again until id reaches 0, adding 1 on the way
        // back. With FailAtBottom set, it raises an error at the innermost level instead.
        Run("""
            Count = 0
            function Timer(id, dt) return id + dt end
            function Bump() Count = Count + 1 end
            function Broken(id, dt) error("timer " .. id .. " broke") end
            function Rec(id, dt) if id == 0 then if FailAtBottom then error("bottom reached") end return dt end return Again(id, dt) + 1 end
            function Measure(what) if what == "words" then return "many" end return #what end
            """);
        // Turns a global function into a delegate and removes it from the stack again, so the
        // caller's stack is as before.
        BoundTimer Timer(string strName)
        {
            m_env.GetGlobal(strName);
            BoundTimer fn = m_binding.ToDelegate<BoundTimer>(-1)!;
            LuaNative.lua_pop(L, 1);
            return fn;
        }
        BoundTimer timer = Timer("Timer"), broken = Timer("Broken"), rec = Timer("Rec");
        m_env.GetGlobal("Bump");
        Action bump = m_binding.ToDelegate<Action>(-1)!;
        m_env.GetGlobal("Measure");
        BoundCount count = m_binding.ToDelegate<BoundCount>(-1)!;
        // Bump and Measure are both still on the stack from the two lookups above.
        LuaNative.lua_pop(L, 2);
        // The same delegate again from inside its own call, through a C# function.
        m_env.SetGlobalFunction("Again", l =>
        {
            // Lowers id by one on each pass, which is what ends the recursion.
            LuaNative.lua_pushnumber(l, rec((int)LuaNative.ToInteger(l, 1) - 1, (float)LuaNative.ToNumber(l, 2)));
            return 1;
        });

        int iCalls = 0;
        // Lua guarantees a called C function only 20 free slots, so the depths step closely around
        // that number and then go far past it.
        foreach (int iDepth in new[] { 0, 1, 15, 16, 17, 18, 19, 20, 21, 40, 3000 })
        {
            // Pushing does not grow the Lua stack, so room is requested before the markers go on.
            Assert.NotEqual(0, LuaNative.lua_checkstack(L, iDepth + 1));
            // The markers are -1, -2 and so on, one value per slot, so a slot that was overwritten
            // or shifted can be recognised afterwards.
            for (int i = 1; i <= iDepth; i++)
                LuaNative.lua_pushinteger(L, -i);

            Assert.Equal(iDepth + 0.5f, timer(iDepth, 0.5f));
            bump();
            iCalls++;
            // Six levels add 1 each to the 0.25 returned at the bottom, giving 6.25.
            Assert.Equal(6.25f, rec(6, 0.25f));
            var e = Assert.Throws<LuaScriptException>(() => broken(iDepth, 0f));
            Assert.Contains("timer " + iDepth + " broke", e.Message);
            Assert.Contains("stack traceback", e.Message);
            // Run can't be used here, because it demands an empty stack and the markers are still
            // on it.
            Assert.True(m_env.DoString("FailAtBottom = true", "=flag", out string? strError), strError);
            // The error starts four levels down and has to pass through the Lua and C# calls in
            // turn before it reaches this one.
            e = Assert.Throws<LuaScriptException>(() => rec(4, 0f));
            Assert.Contains("bottom reached", e.Message);
            Assert.True(m_env.DoString("FailAtBottom = false", "=flag", out strError), strError);
            Assert.Equal(5, count("abcde"));
            // A result that does not convert fails the call and leaves nothing behind.
            var bad = Assert.Throws<LuaArgumentException>(() => count("words"));
            Assert.Contains("integer expected, got string", bad.Message);

            // Checked after successes and failures alike: the height and then the value of each
            // marker must be the same as before the calls.
            Assert.Equal(iDepth, LuaNative.lua_gettop(L));
            for (int i = 1; i <= iDepth; i++)
                Assert.Equal(-i, LuaNative.ToInteger(L, i));
            LuaNative.lua_settop(L, 0);
        }
        // Bump has run once per depth, so a call that was dropped or repeated would show in the
        // count.
        Run($"assert(Count == {iCalls}, Count)");
    }

    [Fact]
    public void Lua_functions_subscribe_to_events_and_unsubscribe_again()
    {
        // Subscribing the same function twice counts once: Tick(3) raises n to 3, not 6. One
        // removal is then enough, and Tick returns its -1 for no subscriber. The function is kept
        // in a local because the removal must name the same function value.
        Run("""
            local C = CS.Client.Tests.Runtime.BoundCounter
            local c = C()
            local n = 0
            local function onTick(id, dt) n = n + id return dt * 2 end
            c:Ticked("+", onTick)
            c:Ticked("+", onTick)
            assert(c:Tick(3) == 2 and n == 3, "subscribed once")
            c:Ticked("-", onTick)
            assert(c:Tick(3) == -1 and n == 3)
            local resets = 0
            local function onReset() resets = resets + 1 end
            C.Reset("+", onReset)
            C.DoReset()
            C.Reset("-", onReset)
            C.DoReset()
            assert(resets == 1)
            local ok, err = pcall(c.Ticked, c, "*", onTick)
            assert(not ok and err:find("'+' or '-'", 1, true), err)
            """);
    }

    [Fact]
    public void Values_of_an_unboxed_value_type_cross_both_ways_unchanged_and_without_allocating()
    {
        // The two ends of the int range go through Shift unchanged, and the result is a new
        // userdata that equals the old one by value but not by identity. Shift(n) makes n calls
        // that each pass a vector in and one out, moving x by 1.
        Run("""
            local V = CS.BattleInterface.Vector2
            local c = CS.Client.Tests.Runtime.BoundCounter()
            local w = c.Where
            assert(w.x == 3 and w.y == -4)
            local v = V(2147483647, -2147483648)
            local back = c:Shift(v, 0)
            assert(back.x == 2147483647 and back.y == -2147483648 and back == v and rawequal(back, v) == false)
            c.Where = V(7, 8)
            assert(c.Where.x == 7 and c.Where == V(7, 8) and c.Where ~= V(8, 7))
            assert(c:Echo(v) == v, "through object too")
            assert(V().x == 0 and tostring(V(1, 2)):find("1"))
            Shift = function(n) local s = V(0, 0) for i = 1, n do s = c:Shift(s, 1) end return s.x end
            assert(Shift(10) == 10)
            """);
        // Warm up the call path, then count managed allocations of many calls.
        Run("assert(Shift(100) == 100)");
        // Counted for this thread only, so work on other threads does not disturb the number.
        long lBefore = GC.GetAllocatedBytesForCurrentThread();
        Run("assert(Shift(10000) == 10000)");
        long lAllocated = GC.GetAllocatedBytesForCurrentThread() - lBefore;
        // The limit is under one byte per call, while one boxed vector per call would already cost
        // hundreds of thousands of bytes. What remains leaves room for the fixed cost of running
        // the script.
        Assert.True(lAllocated < 10_000, lAllocated + " bytes for 10,000 calls");
    }

    [Fact]
    public void A_lua_object_stands_in_for_an_enumerator()
    {
        // The table advances in MoveNext and sets Current itself: i runs to 4, where MoveNext
        // returns false, so 10, 20 and 30 are seen and the 40 is not. A nil Current counts as an
        // item, and an error in MoveNext comes back to the calling script.
        Run("""
            local C = CS.Client.Tests.Runtime.BoundCounter
            local seq = { i = 0 }
            function seq:MoveNext() self.i = self.i + 1 self.Current = self.i * 10 return self.i <= 3 end
            assert(C.Drain(seq) == "10,20,30", C.Drain(seq))
            local waits = { n = 0 }
            function waits:MoveNext() self.n = self.n + 1 if self.n == 1 then self.Current = nil return true end return false end
            assert(C.Drain(waits) == "nil")
            local bad = {}
            function bad:MoveNext() error("step failed") end
            local ok, err = pcall(C.Drain, bad)
            assert(not ok and err:find("step failed"), err)
            """);
    }

    [Fact]
    public async Task Calls_and_property_reads_from_lua_go_on_while_another_thread_collects()
    {
        // Every entry from Lua and return to it must leave the thread as it found it, whenever
        // a collection starts: a wrong return kills the process at a later entry.
        using var stop = new CancellationTokenSource();
        // Forces collections without pause, so that they fall at as many different points of the
        // calls as possible.
        var collector = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
                GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        });
        try
        {
            // After the call in turn i the value is i, so each turn adds zero to n. Anything else
            // means that a call was lost or a read was stale.
            Run("""
                local c = CS.Client.Tests.Runtime.BoundCounter(0)
                local n = 0
                for i = 1, 200000 do
                  c:Add(1)
                  n = n + c.Value - i
                end
                assert(n == 0 and c.Value == 200000, n)
                """);
        }
        finally
        {
            // Runs when the script fails too. The collector is awaited so that it has stopped
            // reading the token before the source is disposed.
            stop.Cancel();
            await collector;
        }
    }

    [Fact]
    public void Every_kind_of_csharp_value_pushes_as_its_lua_value()
    {
        var counter = new BoundCounter(4);
        m_env.GetGlobal("print");
        LuaCallback callback = m_env.ToCallback(-1);
        // A second callback to the same function, since ToCallback leaves the function on the
        // stack. Releasing this one must turn it into nil while the first still gives print.
        LuaCallback released = m_env.ToCallback(-1);
        LuaNative.lua_settop(m_env.L, 0);
        released.Release();
        // In the table below, each value is paired with a Lua expression over v. ulong.MaxValue is
        // expected as -1, because Lua's integers are signed and the 64 bits are kept as they are,
        // while uint.MaxValue fits and stays positive. A char arrives as its code, so 'A' is 65.
        Action action = () => { };
        (object? Value, string Check)[] rows =
        [
            (null, "v == nil"),
            (true, "v == true"),
            (-7, "math.type(v) == 'integer' and v == -7"),
            (1L << 40, "v == 1099511627776"),
            (2.5, "math.type(v) == 'float' and v == 2.5"),
            (0.25f, "math.type(v) == 'float' and v == 0.25"),
            ("text", "v == 'text'"),
            (new byte[] { 0, 1, 255 }, "v == '\\0\\1\\255'"),
            (uint.MaxValue, "v == 4294967295"),
            ((short)-3, "v == -3"),
            ((ushort)65535, "v == 65535"),
            ((byte)200, "v == 200"),
            ((sbyte)-100, "v == -100"),
            (ulong.MaxValue, "v == -1"),
            ('A', "v == 65"),
            (BoundMode.Fast, "v == 2"),
            (callback, "v == print"),
            (released, "v == nil"),
            (new BattleInterface.Vector2(3, -4), "type(v) == 'userdata' and v.x == 3 and v.y == -4 and v == CS.BattleInterface.Vector2(3, -4)"),
            (new BoundTag(9), "type(v) == 'userdata' and v.Id == 9"),
            (new System.Drawing.Point(5, 6), "type(v) == 'userdata' and v.X == 5 and v.Y == 6"),
            (counter, "v.Value == 4 and rawequal(v, Counter)"),
            (action, "type(v) == 'userdata' and tostring(v):find('Action', 1, true)"),
        ];
        // Stored first, so that the counter's row can check that a second push gives the very same
        // Lua value.
        m_binding.PushAny(m_env.L, counter);
        m_env.SetGlobal("Counter");
        for (int i = 0; i < rows.Length; i++)
        {
            m_binding.PushAny(m_env.L, rows[i].Value);
            m_env.SetGlobal("V");
            // The row number is in the message, because the expression alone may not tell which
            // value failed.
            Run($"local v = V assert({rows[i].Check}, 'row {i}: ' .. tostring(v))");
        }
    }

    [Fact]
    public void One_object_is_one_lua_value_and_collected_values_release_the_object()
    {
        var c = new BoundCounter(1);
        // Taken before the first push, so the later counts are measured against what the binding
        // already held.
        int iBase = m_binding.ObjectCount;
        m_binding.PushAny(m_env.L, c);
        m_env.SetGlobal("A");
        m_binding.PushAny(m_env.L, c);
        m_env.SetGlobal("B");
        Run("assert(rawequal(A, B)) A.Value = 11");
        Assert.Equal(11, c.Value);
        // Two pushes of one object add one entry, not two.
        Assert.Equal(iBase + 1, m_binding.ObjectCount);
        // Collected twice because Lua only calls the finalizer of a dead userdata in the first
        // cycle and frees its memory in a later one.
        Run("A, B = nil, nil collectgarbage() collectgarbage()");
        Assert.Equal(iBase, m_binding.ObjectCount);
    }

    [Fact]
    public void Objects_pushed_dropped_and_collected_in_steps_keep_their_identity()
    {
        // The value of each counter is its position in the array, so a read shows at once if a
        // handle leads to the wrong object.
        var objs = Enumerable.Range(0, 40).Select(i => new BoundCounter(i)).ToArray();
        // The incremental collector is chosen so that the small steps below stop in the middle of
        // a cycle.
        Run("Slots = {} collectgarbage('incremental')");
        for (int round = 0; round < 2000; round++)
        {
            // As 7 and 40 share no factor, the rounds visit all 40 objects before repeating: 0, 7,
            // 14, 21, 28, 35, 2 and so on.
            m_binding.PushAny(m_env.L, objs[round * 7 % objs.Length]);
            m_env.SetGlobal("X");
            int iExpected = round * 7 % objs.Length;
            // Collector steps fall right after the push and right after the global is cleared,
            // when a userdata may be dead but not yet freed. The 13 slots keep some objects alive
            // for a while, so a later push meets both living and collected ones.
            Run($"collectgarbage('step', 0) assert(X.Value == {iExpected}, tostring(X.Value)) Slots[{round % 13}] = (({round} % 3 == 0) and nil or X) X = nil collectgarbage('step', 0)");
        }
        // A last pass over the whole array, to find any object whose identity went wrong during
        // the rounds.
        for (int i = 0; i < objs.Length; i++)
        {
            m_binding.PushAny(m_env.L, objs[i]);
            m_env.SetGlobal("X");
            Run($"collectgarbage('step', 0) assert(X.Value == {i}, 'object ' .. {i} .. ' reads ' .. tostring(X.Value))");
        }
        Run("Slots, X = nil, nil collectgarbage() collectgarbage()");
        // Compared with zero itself, since this test's binding holds no object but the ones pushed
        // here.
        Assert.Equal(0, m_binding.ObjectCount);
    }

    /// <summary>
    /// Turns a named global function into a delegate and leaves the stack as it was.
    /// </summary>
    private BoundReport Report(string strName)
    {
        m_env.GetGlobal(strName);
        BoundReport fn = m_binding.ToDelegate<BoundReport>(-1)!;
        LuaNative.lua_pop(m_env.L, 1);
        return fn;
    }

    [Fact]
    public void A_delegate_passes_an_object_as_its_one_lua_value_and_keeps_no_object_alive()
    {
        // Step checks that the object it receives has the id as its value, with a collector step
        // before and after. It stores some arguments in a few reused slots, so some objects
        // outlive the call and others are dropped at once.
        Run("""
            Seen = {}
            function Keep(id, c) Seen[id] = c end
            -- Collects in steps inside the call; the argument stays the caller's object.
            function Step(id, c)
              collectgarbage('step', 0)
              assert(c.Value == id, id .. ' reads ' .. tostring(c.Value))
              if id % 3 == 0 then Seen[id % 7] = c end
              collectgarbage('step', 0)
            end
            collectgarbage('incremental', 100, 10, 0)
            """);
        BoundReport keep = Report("Keep"), step = Report("Step");
        var a = new BoundCounter(5);
        var b = new BoundCounter(6);
        int iBase = m_binding.ObjectCount;
        m_binding.PushAny(m_env.L, a);
        m_env.SetGlobal("A");
        keep(1, a);
        keep(2, a);
        keep(3, b);
        keep(4, null);
        Run("assert(rawequal(Seen[1], A) and rawequal(Seen[2], A) and Seen[3].Value == 6 and not rawequal(Seen[3], A) and Seen[4] == nil)");
        // Object a was pushed directly and passed twice, b once, and null not counted at all,
        // which makes two entries.
        Assert.Equal(iBase + 2, m_binding.ObjectCount);
        // Once Lua holds neither, the call's lookup has not kept them.
        Run("A, Seen = nil, {} collectgarbage() collectgarbage()");
        Assert.Equal(iBase, m_binding.ObjectCount);
        // Passed again after its userdata was collected, so the binding has to make a new one for
        // the same object.
        keep(5, a);
        Run("assert(Seen[5].Value == 5)");

        // With a result: read, or failing to read, it leaves the caller's values as they were.
        Run("function Measure(c, k) Seen[6] = c return c.Value * k end function BadMeasure(c, k) return {} end");
        m_env.GetGlobal("Measure");
        BoundMeasure measure = m_binding.ToDelegate<BoundMeasure>(-1)!;
        m_env.GetGlobal("BadMeasure");
        BoundMeasure badMeasure = m_binding.ToDelegate<BoundMeasure>(-1)!;
        LuaNative.lua_settop(m_env.L, 0);
        // A marker below the calls: it must still be alone on the stack after a good result and
        // after a failed one.
        LuaNative.lua_pushinteger(m_env.L, 9);
        Assert.Equal(15, measure(a, 3));
        var bad = Assert.Throws<LuaArgumentException>(() => badMeasure(a, 3));
        // The -1 is the stack index of the result, counted from the top, where the returned table
        // lies when the conversion fails.
        Assert.Equal("bad argument #-1 (integer expected, got table)", bad.Message);
        Assert.Equal(1, LuaNative.lua_gettop(m_env.L));
        Assert.Equal(9, LuaNative.ToInteger(m_env.L, 1));
        LuaNative.lua_settop(m_env.L, 0);
        // Calls through two different delegates gave Lua the same value for one object.
        Run("assert(rawequal(Seen[5], Seen[6]))");

        // Sets dropped at once and collected in small steps, between the calls and inside them:
        // each call still gives its own object, whether its userdata lived on or was remade.
        var objs = Enumerable.Range(0, 200).Select(i => new BoundCounter(i)).ToArray();
        // Start and stride change with the round: round 0 passes all 200 objects, round 1 takes 1,
        // 3, 5 and round 2 takes 2, 5, 8. The gaps decide which userdata are still alive when an
        // object comes round again.
        for (int round = 0; round < 40; round++)
        {
            for (int i = round % 5; i < objs.Length; i += 1 + round % 3)
            {
                step((uint)i, objs[i]);
                Assert.Equal(0, LuaNative.lua_gettop(m_env.L));
            }
            Run("Seen = {} collectgarbage('step', 0)");
        }
        Run("Seen = nil collectgarbage() collectgarbage()");
        Assert.Equal(iBase, m_binding.ObjectCount);
    }

    [Fact]
    public void A_failing_delegate_gives_the_error_and_traceback_a_protected_call_gives()
    {
        Run("""
            function Fail(id, c) error("report " .. id .. " of " .. c.Value) end
            function FailTable(id, c) error(setmetatable({}, { __tostring = function() return "report " .. id end })) end
            function FailInCSharp(id, c) c:Fail() end
            function FailOnNil(id, c) return c.Value end
            """.Replace("\r", ""));
        var counter = new BoundCounter(4);
        (string Name, BoundCounter? Arg, string Expected)[] rows =
        [
            ("Fail", counter, "test:1: report 7 of 4\nstack traceback:\n\t[C]: in function 'error'\n\ttest:1: in function 'Fail'"),
            ("FailTable", counter, "report 7\nstack traceback:\n\t[C]: in function 'error'\n\ttest:2: in function 'FailTable'"),
            ("FailInCSharp", counter, "InvalidOperationException: counter broke\nstack traceback:\n\t[C]: in method 'Fail'\n\ttest:3: in function 'FailInCSharp'"),
            ("FailOnNil", null, "test:4: attempt to index a nil value (local 'c')\nstack traceback:\n\ttest:4: in function 'FailOnNil'"),
        ];
        // The rows cover an error with text, an error object that gives its text through
        // __tostring, an exception from C# and an error raised by Lua itself on a nil argument.
        foreach ((string strName, BoundCounter? arg, string strExpected) in rows)
        {
            // A value of the caller's below the call stays, and nothing is left above it.
            LuaNative.lua_pushinteger(m_env.L, 9);
            // The delegate is made anew for each row, and making it leaves nothing on the stack,
            // so only the marker lies below the call.
            var e = Assert.Throws<LuaScriptException>(() => Report(strName)(7, arg));
            // Compared in full, so a frame of the binding's own that showed up in the traceback
            // would fail the test.
            Assert.Equal(strExpected, e.Message);
            Assert.Equal(1, LuaNative.lua_gettop(m_env.L));
            Assert.Equal(9, LuaNative.ToInteger(m_env.L, 1));
            LuaNative.lua_settop(m_env.L, 0);
            // The environment's own protected call of the same function says the same.
            m_env.GetGlobal(strName);
            // The arguments go on after the function and in order, 7 and then the object, as PCall
            // is told to take two.
            LuaNative.lua_pushinteger(m_env.L, 7);
            m_binding.PushAny(m_env.L, arg);
            Assert.False(m_env.PCall(2, 0, out string? strError));
            Assert.Equal(strExpected, strError);
            // The failed call must have removed the function, its arguments and the error, since
            // the text is handed out as a string.
            Assert.Equal(0, LuaNative.lua_gettop(m_env.L));
        }
    }
}
