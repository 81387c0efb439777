/*
 * Offers the scripts static helpers for hashing, files, device facts, the clipboard, random
 * numbers, Lua bit tables, colours and pointer events. Many only forward to AndroidDevice.Current
 * or the running engine. Text-file access goes through ScriptFile, which confines a path to the
 * persistent and data folders, while SearchFiles allows the data folder alone. The one piece of
 * changing number state is nNext, set by SetSeed and advanced by GenerateNum.
 */
using System.Globalization;
using System.Net;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Zorv.Engine;
using Zorv.Platform;
using Zorv.Platform.Services;

namespace Zorv.Script;

/// <summary>Small services for the scripts; everything runs on the main thread and answers directly.</summary>
public static class Utility
{
    private static readonly DateTime baseTime;
    private static ulong nNext;

    /// <summary>The Lua environment bit tables are made in: the Lua host's.</summary>
    internal static Func<LuaEnv?> LuaEnvironment = () => LuaManager.Instance?.luaEnv;

    static Utility()
    {
        baseTime = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // Without a SetSeed call the generator starts from 1, so its sequence is the same in each
        // run.
        nNext = 1;
    }

    /// <summary>
    /// Multiplies by 131 and adds each UTF-16 unit, reducing modulo 32749 at each step. The result
    /// lies in 0 to 32748 and the uint cannot overflow. "ab" gives 97, then 97 * 131 + 98 = 12805;
    /// an empty text gives 0.
    /// </summary>
    public static uint BKDRHash(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        uint h = 0;
        foreach (char c in text)
            h = (h * 131 + c) % 32749;
        return h;
    }

    /// <summary>
    /// The editor uses the working directory with forward slashes. Otherwise the running engine's
    /// setting wins, and the device's path serves when there is no engine or no setting.
    /// </summary>
    public static string GetPersistentDataPath()
    {
        if (AndroidDevice.Current.IsEditor)
            return Directory.GetCurrentDirectory().Replace("\\", "/");
        return Zorv.Engine.Engine.CurrentOrNull?.Settings.PersistentDataPath ?? AndroidDevice.Current.PersistentDataPath;
    }

    public static void QuitGame()
    {
        // Set before the engine is asked to quit, so the request is recorded even when no engine
        // is running.
        AndroidDevice.Current.QuitRequested = true;
        Zorv.Engine.Engine.CurrentOrNull?.Quit();
    }

    public static bool IsInEditor() => false;

    /// <summary>The world map camera's start target (hundredths of a world unit; y is world z).</summary>
    public static void SetStartPosition(float x, float y) => SceneLua.SetStartPosition(x, y);

    /// <summary>The chunk manager's loading progress; 0 without a chunk manager.</summary>
    public static float GetSceneLoadingProgress() =>
        Scene.SceneChunkManager.Instance is { IsDestroyed: false } manager ? manager.GetLoadingProgress() : 0f;

    public static string GetMacAddress() => "nomacaddress";

    /// <summary>The scripts' files lie in the persistent and data folders; any other path
    /// (one that leaves them, or goes through a link) is an error the script sees.</summary>
    private static string ScriptFile(string path) =>
        ConfinedPath.Resolve(path, GetPersistentDataPath(), AndroidDevice.Current.DataPath)
        ?? throw new ArgumentException($"the path '{path}' is outside the persistent and data folders");

    /// <summary>
    /// An empty or null path is simply false, but a non-empty path outside the allowed folders
    /// throws from ScriptFile.
    /// </summary>
    public static bool FileIsExist(string path) => !string.IsNullOrEmpty(path) && File.Exists(ScriptFile(path));

    public static string ReadTextFile(string path)
    {
        if (string.IsNullOrEmpty(path))
            return "";
        string file = ScriptFile(path);
        if (!File.Exists(file))
            return "";
        // The byte-order mark decides the encoding; UTF-8 without one.
        return File.ReadAllText(file, new UTF8Encoding(false));
    }

    public static bool WriteTextFile(string path, string szData)
    {
        if (string.IsNullOrEmpty(path))
            return false;
        // Replaces existing content and writes no byte-order mark; null data leaves an empty file.
        // The folder must already exist, or the write throws.
        File.WriteAllText(ScriptFile(path), szData ?? "", new UTF8Encoding(false));
        return true;
    }

    public static int GetCPUCount() => AndroidDevice.Current.ProcessorCount;

    public static string GetCPUType() => AndroidDevice.Current.ProcessorType;

    public static int GetSystemMemory() => AndroidDevice.Current.SystemMemoryMB;

    public static string GetDeviceModel() => AndroidDevice.Current.DeviceModel;

    public static string GetOperatingSystem() => AndroidDevice.Current.OperatingSystem;

    public static string[] SearchFiles(string path, string pattern)
    {
        // Path.Combine drops its first part when path is rooted, so Resolve also has to check
        // absolute paths. A null path searches the whole data folder.
        string folder = ConfinedPath.Resolve(Path.Combine(AndroidDevice.Current.DataPath, path ?? ""), AndroidDevice.Current.DataPath)
            ?? throw new ArgumentException($"the folder '{path}' is outside the data folder");
        return Directory.GetFiles(folder, pattern, SearchOption.AllDirectories);
    }

    public static void CopyTextToClipboard(string text)
    {
        var clipboard = new OrvexClipboard(AndroidDevice.Current);
        AndroidActivity? activity = AndroidDevice.Current.GetCurrentActivity();
        // Without a current activity the text is not copied, and the caller is not told.
        if (activity != null)
            clipboard.copyTextToClipboard(activity, text);
    }

    public static string GetTextFromClipboard()
    {
        var clipboard = new OrvexClipboard(AndroidDevice.Current);
        return AndroidDevice.Current.GetCurrentActivity() != null ? clipboard.getTextFromClipboard() : "";
    }

    /// <summary>
    /// A tick is 100 ns, so 10000 ticks make a millisecond. The division is done on integers and
    /// drops the fraction before the conversion to double: 15000 ticks give 1.
    /// </summary>
    public static double GetNowMiliseconds() => (DateTime.UtcNow - baseTime).Ticks / 10000;

    public static double GetBatteryLevel() => AndroidDevice.Current.BatteryLevel;

    public static double GetBatteryStatus() => AndroidDevice.Current.BatteryStatus;

    public static Vector2 GetTouchPosition()
    {
        var (x, y) = AndroidDevice.Current.PointerPosition;
        return new Vector2(x, y);
    }

    /// <summary>
    /// Returns 40 upper-case hexadecimal digits. The text is encoded as UTF-8 unless an encoding is
    /// named, so another encoding can change the hash. Null content or an unknown encoding name
    /// surfaces as InvalidOperationException with the cause inside.
    /// </summary>
    public static string SHA1(string content, string? encoding = null)
    {
        try
        {
            Encoding enc = encoding == null ? Encoding.UTF8 : Encoding.GetEncoding(encoding);
            return Convert.ToHexString(System.Security.Cryptography.SHA1.HashData(enc.GetBytes(content)));
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("SHA1加密出错：" + e.Message, e);
        }
    }

    /// <summary>
    /// A negative seed is reinterpreted, not rejected: -1 becomes the largest ulong.
    /// </summary>
    public static void SetSeed(long seed) => nNext = unchecked((ulong)seed);

    public static double GenerateNum()
    {
        // A linear congruential step that wraps modulo 2^64. The result is bits 16 to 30 of the
        // new state, so it lies in 0 to 32767. From state 1 the next state is 2745024, which gives
        // 41.
        nNext = unchecked(nNext * 214013 + 2531011);
        return (nNext >> 16) & 0x7FFF;
    }

    /// <summary>A new Lua table of keys 0 to 31 holding 1 or 0 (the binding pushes the reference as the table).</summary>
    public static LuaCallback IntToBiteArray(long num)
    {
        LuaEnv env = LuaEnvironment() ?? throw new InvalidOperationException("IntToBiteArray: no Lua environment");
        IntPtr L = env.L;
        // Room for the two values held at once: the table and the number being stored in it.
        LuaNative.lua_checkstack(L, 2);
        LuaNative.lua_createtable(L, 31, 1);
        for (int i = 0; i < 32; i++)
        {
            long m = 1 << i;   // 32-bit shift, sign-extended: bit 31 gives a negative mask
            // For num = 5 the keys 0 and 2 receive 1, and the other keys receive 0.
            LuaNative.lua_pushinteger(L, (num & m) > 0 ? 1 : 0);
            // The number is on top of the stack, so the table sits at -2; the call pops the number
            // and leaves the table on top for the next round.
            LuaNative.lua_rawseti(L, -2, i);
        }
        // The reference must be taken while the table is still on top; the pop that follows then
        // leaves the stack as it was found.
        var table = new LuaCallback(env, env.Ref(-1));
        LuaNative.lua_pop(L, 1);
        return table;
    }

    /// <summary>
    /// Copies position and rotation only; the scale and parent of dst stay as they are.
    /// </summary>
    public static void SyncPositionAndRotate(Transform src, Transform dst)
    {
        dst.Position = src.Position;
        dst.Rotation = src.Rotation;
    }

    public static string GetHostAddresses(string serverAddress)
    {
        try
        {
            IPAddress[] addresses = AndroidDevice.Current.ResolveHost(serverAddress);
            // Only the first address is used. An empty string stands for both an empty answer and
            // a failed lookup, and the failure is also logged.
            return addresses.Length > 0 ? addresses[0].ToString() : "";
        }
        catch (Exception e)
        {
            EngineLog.LogWarning(e.Message);
            return "";
        }
    }

    public static Color HexToColor(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        // Only the first eight characters are read, as four pairs: "FF8000FF" gives the bytes 255,
        // 128, 0 and 255. A leading # is not accepted and fails in the parse.
        if (hex.Length < 8)
            throw new FormatException("HexToColor: eight hexadecimal digits expected, got \"" + hex + "\"");
        byte Piece(int at) => byte.Parse(hex.AsSpan(at, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Color(Piece(0), Piece(2), Piece(4), Piece(6));
    }

    public static bool IsObjNull(EngineObject? obj) => EngineObject.IsGone(obj);

    /// <summary>
    /// Sends a fresh pointer event of the current event system to the handlers on go itself, chosen
    /// by nType and go's widget: 2 press-button down, 3 press-button up, 4 state-button up; -1 a click
    /// for a clickable widget, else press-button down, else state-button up. Anything else sends nothing.
    /// </summary>
    public static void ExecuteUIEvents(SceneObject? go, int nType)
    {
        if (go == null || EngineObject.IsGone(go)) return;
        var data = new PointerEventData(EventSystem.current);
        bool press = go.GetComponent<Zorv.UI.PressButton>() != null;
        bool state = go.GetComponent<Zorv.UI.StateButton>() != null;
        // One and the same component must be both selectable and a click handler; two components
        // that each meet half of the test do not count.
        bool clickable = go.GetComponents<Component>().Any(c => c is Selectable and IPointerClickHandler);
        switch (nType)
        {
            case 2 when press: Down(go, data); break;
            case 3 when press: Up(go, data); break;
            case 4 when state: Up(go, data); break;
            case -1 when clickable: ExecuteEvents.Execute<IPointerClickHandler>(go, data, (h, d) => h.OnPointerClick((PointerEventData)d)); break;
            case -1 when press: Down(go, data); break;
            case -1 when state: Up(go, data); break;
        }
    }

    private static void Down(SceneObject go, PointerEventData data) =>
        ExecuteEvents.Execute<IPointerDownHandler>(go, data, (h, d) => h.OnPointerDown((PointerEventData)d));

    private static void Up(SceneObject go, PointerEventData data) =>
        ExecuteEvents.Execute<IPointerUpHandler>(go, data, (h, d) => h.OnPointerUp((PointerEventData)d));

    /// <summary>
    /// Format D gives 36 characters, lower-case digits in hyphenated groups without braces.
    /// </summary>
    public static string NewGUID() => Guid.NewGuid().ToString("D");
}
