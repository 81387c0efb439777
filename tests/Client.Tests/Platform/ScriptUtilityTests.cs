/*
 * Exercises the static helpers that scripts call: hashing, random numbers, bit tables, colours,
 * digests, text files, clipboard, host look-ups and device values. The helpers keep process-wide
 * state (the seed and the LuaEnvironment delegate), so Dispose puts both back after each test.
 * Device behaviour comes from the fixture's fake device, which a test configures before calling
 * the helper that reads it. File tests work inside a folder made for the one test instance and
 * deleted with it.
 */
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Zorv.Engine;
using Zorv.Platform;
using Zorv.Script;
using SU = Zorv.Script.Utility;

namespace Client.Tests.Platform;

[Collection(PlatformCollection.Name)]
public sealed class ScriptUtilityTests : IDisposable
{
    private readonly PlatformFixture m_fx = new();
    /// <summary>
    /// The GUID gives each test instance its own folder, so a leftover from an aborted run cannot
    /// affect the file counts.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "zorv-utility-" + Guid.NewGuid().ToString("N"));

    public ScriptUtilityTests() => Directory.CreateDirectory(m_dir);

    /// <summary>
    /// Seed 1 is the state the generator starts in, and the delegate goes back to looking up the
    /// manager's environment at call time. Without the second reset, later callers would get the
    /// environment that the bit-table test has already disposed.
    /// </summary>
    public void Dispose()
    {
        SU.SetSeed(1);
        SU.LuaEnvironment = () => LuaManager.Instance?.luaEnv;
        m_fx.Dispose();
        Directory.Delete(m_dir, true);
    }

    /// <summary>
    /// Each step multiplies the hash by 131, adds the UTF-16 code unit and reduces modulo 32749.
    /// For "abc": 97, then 97 * 131 + 98 = 12805, then 12805 * 131 + 99 = 1677554, which leaves
    /// 7355.
    /// </summary>
    [Theory]
    [InlineData("", 0u)]
    [InlineData("a", 97u)]
    [InlineData("ab", 12805u)]
    [InlineData("abc", 7355u)]
    [InlineData("战斗", 8030u)]   // (0x6218 * 131 + 0x6597) mod 32749
    public void BKDRHash_stays_below_the_modulus(string text, uint expected) => Assert.Equal(expected, SU.BKDRHash(text));

    [Fact]
    public void The_sequence_repeats_from_its_seed()
    {
        SU.SetSeed(1);   // the start state
        Assert.Equal([41.0, 18467, 6334, 26500, 19169], Enumerable.Range(0, 5).Select(_ => SU.GenerateNum()));
        SU.SetSeed(0);
        Assert.Equal([38.0, 7719, 21238], Enumerable.Range(0, 3).Select(_ => SU.GenerateNum()));
        SU.SetSeed(-1);  // wraps modulo 2^64 without failing
        double d = SU.GenerateNum();
        Assert.InRange(d, 0, 32767);
        Assert.Throws<ArgumentNullException>(() => SU.BKDRHash(null!));
    }

    /// <summary>
    /// The string lists the values of keys 0 to 31 in order, lowest bit first: 5 is binary 101, so
    /// keys 0 and 2 hold 1. For -1 the expected table has 1 in keys 0 to 30 and 0 in key 31.
    /// </summary>
    [Theory]
    [InlineData(5L, "10100000000000000000000000000000")]
    [InlineData(2147483648L, "00000000000000000000000000000001")]
    [InlineData(-1L, "11111111111111111111111111111110")]
    [InlineData(0L, "00000000000000000000000000000000")]
    [InlineData(4294967296L, "00000000000000000000000000000001")]   // bit 32 only: key 31 still 1
    public void IntToBiteArray_makes_a_lua_table_of_keys_0_to_31(long num, string bits)
    {
        using var env = new LuaEnv();
        var binding = new LuaBinding(env);
        binding.Export([typeof(SU)], [], []);
        SU.LuaEnvironment = () => env;
        // The count goes through pairs because Lua's length operator starts at index 1 and would
        // miss key 0. A failed assert in the script makes DoString return false, and its error
        // text becomes the message of this assertion.
        Assert.True(env.DoString($$"""
            local t = CS.Zorv.Script.Utility.IntToBiteArray({{num}})
            local s = {}
            for i = 0, 31 do s[#s + 1] = tostring(t[i]) end
            local n = 0
            for k, v in pairs(t) do assert(math.type(k) == "integer" and math.type(v) == "integer"); n = n + 1 end
            assert(n == 32)
            S = table.concat(s)
            """, "=test", out string? strError), strError);
        env.State.GetGlobal("S");
        Assert.Equal(bits, env.State.ToString(-1));
    }

    /// <summary>
    /// A red value of -1 marks a row that must throw. The third row has nine characters; four pairs
    /// are read from the front, so the final "3" has no effect.
    /// </summary>
    [Theory]
    [InlineData("00FF00FF", 0, 255, 0, 255)]
    [InlineData("FF000080", 255, 0, 0, 128)]
    [InlineData(" F0a1b2c3", 15, 10, 27, 44)]   // white space inside a piece is allowed: " F" "0a" "1b" "2c"
    [InlineData("#00FF00FF", -1, 0, 0, 0)]
    [InlineData("00FF00", -1, 0, 0, 0)]
    [InlineData("00GG00FF", -1, 0, 0, 0)]
    public void HexToColor_reads_red_green_blue_alpha(string hex, int r, int g, int b, int a)
    {
        if (r < 0)
        {
            Assert.ThrowsAny<FormatException>(() => SU.HexToColor(hex));
            return;
        }
        Assert.Equal(new Color((byte)r, (byte)g, (byte)b, (byte)a), SU.HexToColor(hex));
    }

    [Fact]
    public void Digests_guids_constants_and_the_clock()
    {
        Assert.Equal("A9993E364706816ABA3E25717850C26C9CD0D89D", SU.SHA1("abc"));
        // The name "utf-16" must select little-endian code units without a byte-order mark, which
        // is what Encoding.Unicode.GetBytes yields.
        Assert.Equal(Convert.ToHexString(System.Security.Cryptography.SHA1.HashData(Encoding.Unicode.GetBytes("战"))), SU.SHA1("战", "utf-16"));
        var e = Assert.Throws<InvalidOperationException>(() => SU.SHA1("abc", "no-such-encoding"));
        Assert.StartsWith("SHA1加密出错：", e.Message);
        Assert.Equal("nomacaddress", SU.GetMacAddress());
        Assert.False(SU.IsInEditor());
        Assert.Matches(new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$"), SU.NewGUID());
        double now = SU.GetNowMiliseconds();
        Assert.Equal(Math.Floor(now), now);
        // Both bounds are read after the value, so the lower one allows five seconds of delay
        // between the calls.
        Assert.InRange(now, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 5000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 5);
        var go = new SceneObject("x");
        Assert.False(SU.IsObjNull(go));
        EngineObject.DestroyNow(go);
        // The C# reference is still non-null here; the helper must also report an engine object
        // that has been destroyed.
        Assert.True(SU.IsObjNull(go));
        Assert.True(SU.IsObjNull(null));
    }

    [Fact]
    public void Text_files_round_trip_and_bad_paths_write_nothing()
    {
        m_fx.Device.DataPath = m_dir;   // script files stay in the persistent and data folders
        string path = Path.Combine(m_dir, "save.txt");
        Assert.False(SU.FileIsExist(path));
        Assert.Equal("", SU.ReadTextFile(path));
        Assert.False(SU.WriteTextFile("", "x"));
        Assert.False(SU.WriteTextFile(null!, "x"));
        Assert.Empty(Directory.GetFiles(m_dir));
        Assert.True(SU.WriteTextFile(path, "战斗 1"));
        Assert.Equal(Encoding.UTF8.GetBytes("战斗 1"), File.ReadAllBytes(path));   // no byte-order mark
        Assert.Equal("战斗 1", SU.ReadTextFile(path));
        File.WriteAllText(path, "utf16 text", Encoding.Unicode);                 // the mark decides
        Assert.Equal("utf16 text", SU.ReadTextFile(path));
        // The path lies in an allowed folder but its directory does not exist, so the I/O error
        // reaches the caller instead of turning into false.
        Assert.ThrowsAny<IOException>(() => SU.WriteTextFile(Path.Combine(m_dir, "no", "such", "dir.txt"), "x"));

        Assert.Throws<ArgumentException>(() => SU.WriteTextFile(Path.Combine(m_dir, "..", "escaped.txt"), "x"));
        Assert.Throws<ArgumentException>(() => SU.SearchFiles("..", "*"));
        Directory.CreateDirectory(Path.Combine(m_dir, "lua", "sub"));
        File.WriteAllText(Path.Combine(m_dir, "lua", "a.lua"), "");
        File.WriteAllText(Path.Combine(m_dir, "lua", "sub", "b.lua"), "");
        File.WriteAllText(Path.Combine(m_dir, "lua", "sub", "c.txt"), "");
        // The search descends into subfolders and applies the pattern there too. Sorting the names
        // keeps the check independent of the order in which the file system lists them.
        Assert.Equal(["a.lua", "b.lua"], SU.SearchFiles("lua", "*.lua").Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Device_clipboard_and_host_look_ups()
    {
        // The stub covers four outcomes: several addresses, an IPv6 address, an empty answer and a
        // failed look-up. The helper returns the first address as text, and an empty string for
        // the last two.
        m_fx.Device.ResolveHost = name => name == "game.example" ? [IPAddress.Parse("10.1.2.3"), IPAddress.Parse("10.1.2.4")]
            : name == "v6.example" ? [IPAddress.Parse("2001:db8::1")]
            : name == "none.example" ? [] : throw new System.Net.Sockets.SocketException(11001);
        Assert.Equal("10.1.2.3", SU.GetHostAddresses("game.example"));
        Assert.Equal("2001:db8::1", SU.GetHostAddresses("v6.example"));
        Assert.Equal("", SU.GetHostAddresses("none.example"));
        Assert.Equal("", SU.GetHostAddresses("bad.example"));
        Assert.Single(m_fx.Logged(_ => true), l => l.Level == EngineLogLevel.Warning);

        SU.CopyTextToClipboard("invite 123");
        Assert.Equal("invite 123", SU.GetTextFromClipboard());
        m_fx.Device.CurrentActivity = null;
        SU.CopyTextToClipboard("lost");
        // Without a current activity neither copying nor reading fails; the read gives an empty
        // string although "invite 123" was copied before.
        Assert.Equal("", SU.GetTextFromClipboard());

        m_fx.Device.OperatingSystem = "Android OS 10 / API-29";
        m_fx.Device.BatteryLevel = 0.25f;
        m_fx.Device.BatteryStatus = 1;
        Assert.Equal("Android OS 10 / API-29", SU.GetOperatingSystem());
        // 0.25 has an exact binary form, so widening the float to double keeps the equality exact.
        Assert.Equal(0.25, SU.GetBatteryLevel());
        Assert.Equal(1.0, SU.GetBatteryStatus());
        m_fx.Device.IsEditor = true;
        Assert.DoesNotContain("\\", SU.GetPersistentDataPath());
    }
}
