using Zorv.Platform;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using BattleInterface;

namespace Zorv.Game;

/// <summary>
/// A battle written out as frame commands: the battle's identity and seed, then per frame number
/// the commands of that frame. A command is an object whose "type" names the frame-command record
/// without its "Context" ending ("AddPlayer", "UseCard", ...); its other keys are the record's
/// fields by name. Positions are [x, y]. Frames left out are sent with no command.
/// </summary>
public sealed class SampleBattleFile
{
    /// <summary>The command records a file may hold; the runner itself destroys the battle at the end.</summary>
    private static readonly Dictionary<string, Func<IFrameCommandContext>> s_commands = new(StringComparer.Ordinal)
    {
        ["AddPlayer"] = () => new AddPlayerContext(),
        ["CreateEntity"] = () => new CreateEntityContext(),
        ["UseCard"] = () => new UseCardContext(),
        ["CardUseUp"] = () => new CardUseUpContext(),
        ["BattleTimeOut"] = () => new BattleTimeOutContext(),
        ["BattleSpeedUp"] = () => new BattleSpeedUpContext(),
        ["PlayerGameOver"] = () => new PlayerGameOverContext(),
        ["EmptyFrame"] = () => new EmptyFrameContext(),
    };

    /// <summary>The highest frame a file may name: six hours of battle time at 100 ms a frame. Every frame
    /// up to the last is sent, so an unbounded number would queue commands until memory runs out.</summary>
    public const int MaxFrame = 216_000;

    private readonly SortedDictionary<int, List<IFrameCommandContext>> m_frames = new();

    public uint World { get; private set; } = 1;
    public uint Room { get; private set; } = 1;
    public uint BattleId { get; private set; } = 1001;
    public uint FieldNo { get; private set; } = 1;
    public int Seed { get; private set; } = 1;
    public uint Master { get; private set; }

    /// <summary>The occupancy file of the battle's world, relative to the built content (and kept inside it).</summary>
    public string Map { get; private set; } = "maps/sample_battle.bytes";

    /// <summary>The last frame that carries commands.</summary>
    public int LastFrame => m_frames.Count == 0 ? 0 : m_frames.Keys.Max();

    /// <summary>The frame's commands; an empty list for a frame the file leaves out.</summary>
    public IReadOnlyList<IFrameCommandContext> CommandsOf(int frame) =>
        m_frames.TryGetValue(frame, out var list) ? list : NoCommands;

    // One for every frame without commands: a new empty list per frame was garbage in every frame
    // that the benchmarks measure.
    private static readonly IReadOnlyList<IFrameCommandContext> NoCommands = Array.Empty<IFrameCommandContext>();

    public static SampleBattleFile Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"{path}: cannot be read: {e.Message}", e);
        }
        return Parse(text, path);
    }

    /// <summary>Reads the file's text; a mistake throws a <see cref="FormatException"/> that says where it is.</summary>
    public static SampleBattleFile Parse(string json, string name)
    {
        JsonDocument doc;
        try
        {
            doc = JsonText.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new FormatException($"{name}: not JSON: {e.Message}", e);
        }
        using (doc)
        {
            var file = new SampleBattleFile();
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"{name}: the top level must be an object");
            bool framesSeen = false;
            foreach (JsonProperty p in root.EnumerateObject())
            {
                string where = $"{name}: \"{p.Name}\"";
                switch (p.Name)
                {
                    case "world": file.World = (uint)Number(p.Value, where, 0, uint.MaxValue); break;
                    case "room": file.Room = (uint)Number(p.Value, where, 0, uint.MaxValue); break;
                    case "battle": file.BattleId = (uint)Number(p.Value, where, 1, uint.MaxValue); break;
                    case "fieldNo": file.FieldNo = (uint)Number(p.Value, where, 0, uint.MaxValue); break;
                    case "seed": file.Seed = (int)Number(p.Value, where, int.MinValue, int.MaxValue); break;
                    case "master": file.Master = (uint)Number(p.Value, where, 0, uint.MaxValue); break;
                    case "map":
                        file.Map = p.Value.ValueKind == JsonValueKind.String && IsContentPath(p.Value.GetString()!)
                            ? p.Value.GetString()! : throw new FormatException(where + " must be a file name inside the built content (folders separated by '/')");
                        break;
                    case "frames":
                        ReadFrames(file, p.Value, name);
                        framesSeen = true;
                        break;
                    default:
                        if (!p.Name.StartsWith("//", StringComparison.Ordinal)) throw new FormatException($"{where}: unknown key");
                        break;
                }
            }
            if (!framesSeen) throw new FormatException($"{name}: no \"frames\"");
            return file;
        }
    }

    /// <summary>A relative path of plain names: no root, no drive, no "." or ".." step, no backslash.</summary>
    public static bool IsContentPath(string path)
    {
        if (path.Length == 0 || path.Length > 260 || path.Contains('\\') || path.Contains(':') || path.Contains('\0')) return false;
        foreach (string step in path.Split('/'))
            if (step.Length == 0 || step == "." || step == "..") return false;
        return true;
    }

    private static void ReadFrames(SampleBattleFile file, JsonElement frames, string name)
    {
        if (frames.ValueKind != JsonValueKind.Object)
            throw new FormatException($"{name}: \"frames\" must be an object of frame numbers");
        foreach (JsonProperty f in frames.EnumerateObject())
        {
            if (!int.TryParse(f.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1 || frame > MaxFrame)
                throw new FormatException($"{name}: frame \"{f.Name}\" is not a frame number from 1 to {MaxFrame}");
            if (f.Value.ValueKind != JsonValueKind.Array)
                throw new FormatException($"{name}: frame {frame} must be a list of commands");
            if (file.m_frames.ContainsKey(frame))
                throw new FormatException($"{name}: frame {frame} is given twice");
            var list = new List<IFrameCommandContext>();
            int i = 0;
            foreach (JsonElement c in f.Value.EnumerateArray())
                list.Add(ReadCommand(c, $"{name}: frame {frame}, command {++i}"));
            file.m_frames.Add(frame, list);
        }
    }

    private static IFrameCommandContext ReadCommand(JsonElement c, string where)
    {
        if (c.ValueKind != JsonValueKind.Object) throw new FormatException(where + ": must be an object");
        if (!c.TryGetProperty("type", out JsonElement typeName) || typeName.ValueKind != JsonValueKind.String)
            throw new FormatException(where + ": no \"type\"");
        if (!s_commands.TryGetValue(typeName.GetString()!, out var make))
            throw new FormatException($"{where}: unknown type \"{typeName.GetString()}\" (one of {string.Join(", ", s_commands.Keys)})");
        IFrameCommandContext command = make();
        Type type = command.GetType();
        foreach (JsonProperty p in c.EnumerateObject())
        {
            if (p.Name == "type") continue;
            string at = $"{where} ({typeName.GetString()}): \"{p.Name}\"";
            PropertyInfo? prop = type.GetProperty(p.Name, BindingFlags.Public | BindingFlags.Instance);
            FieldInfo? field = prop == null ? type.GetField(p.Name, BindingFlags.Public | BindingFlags.Instance) : null;
            Type? valueType = prop is { CanWrite: true } ? prop.PropertyType : field?.FieldType;
            if (valueType == null) throw new FormatException(at + ": no such field");
            object value = Value(p.Value, valueType, at);
            if (prop != null) prop.SetValue(command, value);
            else field!.SetValue(command, value);
        }
        // the talent list and its size travel together
        if (command is UseCardContext card && card.TalentLevel != null) card.TalentSize = card.TalentLevel.Length;
        if (command is CreateEntityContext create && create.TalentLevel != null) create.TalentSize = create.TalentLevel.Length;
        return command;
    }

    private static object Value(JsonElement v, Type type, string where)
    {
        if (type == typeof(uint)) return (uint)Number(v, where, 0, uint.MaxValue);
        if (type == typeof(int)) return (int)Number(v, where, int.MinValue, int.MaxValue);
        if (type == typeof(bool))
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new FormatException(where + ": must be true or false"),
            };
        if (type == typeof(Vector2))
        {
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2)
                throw new FormatException(where + ": must be [x, y]");
            return new Vector2((int)Number(v[0], where, int.MinValue, int.MaxValue), (int)Number(v[1], where, int.MinValue, int.MaxValue));
        }
        if (type == typeof(uint[]))
        {
            if (v.ValueKind != JsonValueKind.Array) throw new FormatException(where + ": must be a list of numbers");
            return v.EnumerateArray().Select(e => (uint)Number(e, where, 0, uint.MaxValue)).ToArray();
        }
        throw new FormatException($"{where}: a field of type {type.Name} cannot be written");
    }

    private static long Number(JsonElement v, string where, long min, long max)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long n) || n < min || n > max)
            throw new FormatException($"{where}: must be a whole number from {min} to {max}");
        return n;
    }
}
