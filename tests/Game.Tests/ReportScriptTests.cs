/*
 * Plays the sample battle with a Lua handler on the battle manager and compares what Lua reads
 * from a report with what reflection reads from the same object. For each report the handler asks
 * FieldList for names and kinds, formats the values in Lua and hands the text to Check, which
 * formats them in C# and records a difference. Both sides must therefore use the same field order
 * and number format. The test feeds commands frame by frame, drives the engine with a manual
 * clock, and looks at the collected mismatches and counts after the battle has been destroyed.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using BattleCommon;
using BattleInterface;
using ContentBuilder;
using Zorv.Battle;
using Zorv.Engine;
using Zorv.Game;
using Zorv.Script;

namespace Game.Tests;

/// <summary>
/// The sample battle played through the script-side battle manager with a Lua report handler:
/// the handler reads every field of every report, and what it read must be the record's values
/// while the record is still the one handed over.
/// </summary>
[Collection(SampleBattleTests.Battles)]
public sealed class ReportScriptTests : IDisposable
{
    /// <summary>
    /// Time moves only when the test advances it, by 0.02 seconds before each engine frame, so the
    /// pace does not depend on the machine.
    /// </summary>
    private readonly ManualClock m_clock = new();
    private readonly Engine m_engine;
    private readonly LuaEnv m_env = new();
    private readonly LuaBinding m_binding;
    /// <summary>
    /// Filled by Check during the battle and examined at the end; it holds at most 20 entries, so
    /// that a general fault does not flood the message.
    /// </summary>
    private readonly List<string> m_mismatches = new();
    /// <summary>
    /// How many reports of each kind reached Check; the end of the test uses it to prove that no
    /// expected kind was missing.
    /// </summary>
    private readonly Dictionary<string, int> m_checked = new();

    public ReportScriptTests()
    {
        m_engine = new Engine(new EngineSettings { Clock = m_clock });
        m_binding = new LuaBinding(m_env);
        LuaExportConfig.Apply(m_binding);
    }

    public void Dispose()
    {
        // The Lua environment goes first, while the engine whose objects it may refer to still
        // runs.
        m_env.Dispose();
        m_engine.Shutdown();
    }

    private void Run(string strCode) => Assert.True(m_env.DoString(strCode, "=test", out string? strError), strError);

    /// <summary>
    /// Walks up from the test output folder to the one that holds Zorv.slnx, so the content is
    /// found wherever the build puts its output. Reaching the root without it throws.
    /// </summary>
    private static string Content
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Zorv.slnx"))) return Path.Combine(dir.FullName, "content");
            }
            throw new InvalidOperationException("no Zorv.slnx above " + AppContext.BaseDirectory);
        }
    }

    // ---- what the record holds, formatted the way the Lua side formats what it read ----

    private static IEnumerable<(string Name, Type Type, Func<object, object?> Get)> FieldsOf(Type t)
    {
        // Yields public instance fields first and then readable properties; the callers sort by
        // name, so this order does not matter.
        foreach (FieldInfo f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
            yield return (f.Name, f.FieldType, f.GetValue);
        foreach (PropertyInfo p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            // An indexer has parameters and cannot be read without an argument, so it is left out.
            if (p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true })
                yield return (p.Name, p.PropertyType, p.GetValue);
        }
    }

    /// <summary>
    /// Chooses the Lua formatter by the declared type, so that a null list still counts as a list.
    /// The float test stands before IsPrimitive because float and double are primitive too. An
    /// unknown type throws: a new kind of field needs a case here, in Format and in the Lua table.
    /// </summary>
    private static string KindOf(Type t) => t == typeof(Vector2) ? "vector"
        : t == typeof(FixedPoint.Fixed) ? "fixed"
        : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(SlotMap<,>) ? "map"
        : t.IsArray || t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? "list"
        : t == typeof(float) || t == typeof(double) ? "float"
        : t.IsPrimitive || t.IsEnum || t == typeof(string) ? "plain"
        : throw new InvalidOperationException("no formatting for a field of type " + t);

    /// <summary>
    /// The order of cases matters: a string is also enumerable, and bool and enums are also
    /// IConvertible, so they are matched before the general cases. A float is widened to double
    /// first because Lua holds it that way; 0.1f becomes 0.10000000149011612 on both sides with 17
    /// digits.
    /// </summary>
    private static string Format(object? v) => v switch
    {
        null => "nil",
        bool b => b ? "true" : "false",
        string s => s,
        float f => ((double)f).ToString("G17", CultureInfo.InvariantCulture),
        double d => d.ToString("G17", CultureInfo.InvariantCulture),
        Enum e => Convert.ToInt64(e).ToString(CultureInfo.InvariantCulture),
        Vector2 p => $"({p.x},{p.y})",
        FixedPoint.Fixed x => x.RawValue.ToString(CultureInfo.InvariantCulture),
        IDictionary<uint, List<uint>> => throw new InvalidOperationException("unexpected dictionary"),
        SlotMap<uint, List<uint>> m => "{" + string.Join(",", m.Select(kv => kv.Key + ":" + Format(kv.Value))) + "}",
        IEnumerable list => "[" + string.Join(",", list.Cast<object?>().Select(Format)) + "]",
        IConvertible c => c.ToString(CultureInfo.InvariantCulture),
        _ => throw new InvalidOperationException("no formatting for " + v.GetType()),
    };

    /// <summary>
    /// Called from Lua with the report at stack index 1. Pushes one string of name:kind pairs, such
    /// as Winner:plain for a game-over report, and returns 1, the number of results. The ordinal
    /// sort is the same as in Check.
    /// </summary>
    private int FieldList(IntPtr L)
    {
        object report = m_binding.ToObject(L, 1)!;
        LuaNative.PushUtf8(L, string.Join(",", FieldsOf(report.GetType()).OrderBy(f => f.Name, StringComparer.Ordinal).Select(f => f.Name + ":" + KindOf(f.Type))));
        return 1;
    }

    /// <summary>
    /// Takes the report and the text Lua made of it, and builds the expected text while the handler
    /// is still running, so both sides see the same state of the record. It returns no results to
    /// Lua.
    /// </summary>
    private int Check(IntPtr L)
    {
        var report = (ReportContext)m_binding.ToObject(L, 1)!;
        string read = LuaMarshal.ToStringValue(L, 2)!;
        string expected = string.Join(";", FieldsOf(report.GetType()).OrderBy(f => f.Name, StringComparer.Ordinal).Select(f => f.Name + "=" + Format(f.Get(report))));
        string kind = SampleBattle.KindOf(report);
        // Counted before the comparison, so a kind with mismatches still counts as read.
        m_checked[kind] = m_checked.GetValueOrDefault(kind) + 1;
        if (read != expected && m_mismatches.Count < 20)
            m_mismatches.Add($"{kind}: Lua read {read}, the record holds {expected}");
        return 0;
    }

    [Fact]
    public void The_lua_report_handler_reads_every_field_of_every_report_kind_the_battle_fires()
    {
        // Both functions must be globals before the handler below runs, as it calls them by name.
        m_env.SetGlobalFunction("FieldList", FieldList);
        m_env.SetGlobalFunction("Check", Check);
        var host = new SceneObject("BattleManager");
        BattleManager manager = host.AddComponent<BattleManager>();
        // The manager is reached through a process-wide instance; this makes sure it is the one
        // just added and not one left by an earlier test.
        Assert.Same(manager, BattleManager.GetInstance());
        m_binding.PushAny(m_env.L, manager);
        m_env.SetGlobal("Manager");
        // Lists and maps are walked with pairs, and each element is also read by index or key, so
        // both ways of access are tried. MapEntries stays nil until a map that is not nil has been
        // walked, which the test checks at the end.
        Run("""
            local function plain(v)
              if math.type(v) == "float" then return string.format("%.17g", v) end
              return tostring(v)
            end
            local function list(v)
              local parts, n = {}, 0
              for i, e in pairs(v) do
                assert(i == n and v[i] == e, "a walk goes by index from 0")
                n = n + 1
                parts[n] = plain(e)
              end
              assert(n == #v, "the walk and the length agree")
              return "[" .. table.concat(parts, ",") .. "]"
            end
            local format = {
              plain = plain,
              float = function(v) return string.format("%.17g", v) end,
              vector = function(v) return "(" .. v.x .. "," .. v.y .. ")" end,
              fixed = function(v) return tostring(v.RawValue) end,
              list = function(v) if v == nil then return "nil" end return list(v) end,
              map = function(v)
                if v == nil then return "nil" end
                local parts, n = {}, 0
                for k, e in pairs(v) do
                  assert(v[k] == e, "a key reads its value")
                  n = n + 1
                  parts[n] = k .. ":" .. list(e)
                end
                assert(n == #v and v.Count == n)
                MapEntries = (MapEntries or 0) + n
                return "{" .. table.concat(parts, ",") .. "}"
              end,
            }
            Manager.onBattleReport = function(battleId, report)
              local read = {}
              for name, kind in FieldList(report):gmatch("([%w_]+):(%a+)") do
                read[#read + 1] = name .. "=" .. format[kind](report[name])
              end
              Check(report, table.concat(read, ";"))
            end
            Manager.onEventBattleDestroyed = function(battleId) Destroyed = battleId end
            """);

        SampleBattleFile file = SampleBattleFile.Load(Path.Combine(Content, "battles", "sample_battle.json"));
        IBattleProcessor processor = manager.GetBattleProcessor()!;
        // Scheme, AI files and map are handed over before the battle is created. The map is stored
        // under the world id that the battle is then created with.
        processor.SetScheme(BattleContentSources.Scheme(Content));
        processor.SetFileManager(new ContentFileManager(BattleContentSources.AIFiles(Content)));
        processor.SetMapBlock(file.World, BattleContentSources.Map(Content, "sample_battle"));
        manager.CreateBattle(new BuildFieldContext
        {
            BattleRoomID = file.Room, WorldID = file.World, FieldID = file.BattleId,
            FieldNo = file.FieldNo, RandSeed = file.Seed, MasterID = file.Master,
        });
        try
        {
            // Runs one frame past the file's last, as the direct run in SampleBattleTests does, so
            // that the last frame is closed too.
            for (int frame = 1; frame <= file.LastFrame + 1; frame++)
            {
                IReadOnlyList<IFrameCommandContext> commands = file.CommandsOf(frame);
                // A frame without commands still gets an empty one, so no frame number is left
                // out.
                if (commands.Count == 0) manager.AddBattleCommand(file.World, file.Room, file.BattleId, frame, new EmptyFrameContext());
                foreach (IFrameCommandContext command in commands)
                    manager.AddBattleCommand(file.World, file.Room, file.BattleId, frame, command);
                m_clock.Advance(0.02);
                m_engine.RunFrame();
            }
            manager.DestroyBattle(new DestroyFieldContext { BattleRoomID = file.Room, WorldID = file.World, FieldID = file.BattleId });
            // The deadline uses real time, not the manual clock, which keeps moving in the loop
            // and would not bound a battle that hangs.
            var deadline = System.Diagnostics.Stopwatch.StartNew();
            while (m_env.GetGlobal("Destroyed") == LuaNative.LUA_TNIL)
            {
                // GetGlobal leaves the value it read on the Lua stack; clearing the stack keeps it
                // from growing on each turn of the loop.
                LuaNative.lua_settop(m_env.L, 0);
                Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(30), "the battle ends: " + string.Join(" ", m_checked));
                Thread.Sleep(1);
                m_clock.Advance(0.02);
                m_engine.RunFrame();
            }
        }
        finally
        {
            // Runs after a failed check as well, so neither a battle nor the manager's object is
            // left over for the next test in the process.
            processor.DestroyAllBattleImmediately();
            EngineObject.DestroyNow(host);
        }

        Assert.Empty(m_mismatches);
        // Every report kind, map and list was read through access code made at build time.
        Assert.Empty(m_binding.BuiltAtRunTime);
        // A number here proves that the map formatter ran at least once; without it a battle with
        // no map would pass unnoticed.
        Assert.Equal(LuaNative.LUA_TNUMBER, m_env.GetGlobal("MapEntries"));
        // The sample battle has to fire all these kinds. If a change to the battle file drops one,
        // this check fails although the reading code is sound.
        foreach (string kind in new[] { "SkillMove", "AddBuff", "RemoveBuff", "EntityUseSkill", "SkillCreateBullet", "UseCard", "PopoTalk",
                     "GameOver", "Damage", "Cure", "EntityCreate", "EntityDie", "EntityMove", "EntityStopMove", "KO", "TrapCreate", "TrapRemove", "Log" })
            Assert.True(m_checked.GetValueOrDefault(kind) > 0, kind + " was read: " + string.Join(" ", m_checked));
    }
}
