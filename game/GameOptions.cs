using System.Globalization;

namespace Zorv.Game;

/// <summary>One command-line option: its name, its value's placeholder (none for a flag), one line of help,
/// and what it sets. <see cref="Apply"/> returns the problem with the value, or null.</summary>
public sealed record GameOption(string Name, string? Value, string Help, Func<GameOptions, string?, string?> Apply)
{
    /// <summary>Another name for the same option (e.g. "-h").</summary>
    public string? Alias { get; init; }

    /// <summary>The value may be left out (the next argument is then another option, or there is none).</summary>
    public bool ValueOptional { get; init; }

    public static GameOption Flag(string name, string help, Action<GameOptions> set) =>
        new(name, null, help, (o, _) => { set(o); return null; });

    /// <summary>A whole number from min to max.</summary>
    public static GameOption Number(string name, string value, int min, int max, string help, Action<GameOptions, int> set) =>
        new(name, value, help, (o, text) =>
        {
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                return max == int.MaxValue ? $"{name} needs a whole number of {min} or more" : $"{name} needs a number from {min} to {max}";
            set(o, n);
            return null;
        });

    /// <summary>A file or folder; a relative one is taken from the folder the program was started in.</summary>
    public static GameOption Path(string name, string value, string help, Action<GameOptions, string> set, bool folder = false) =>
        new(name, value, help, (o, text) =>
        {
            if (string.IsNullOrEmpty(text)) return $"{name} needs {(folder ? "a folder" : "a file name")}";
            set(o, System.IO.Path.GetFullPath(text));
            return null;
        });

    /// <summary>The help line: name and value, then the help text in a column.</summary>
    public string HelpLine
    {
        get
        {
            string head = (Alias != null ? Alias + ", " : "") + Name + (Value != null ? " " + Value : "");
            return "  " + head.PadRight(30) + " " + Help;
        }
    }
}

/// <summary>The program's command-line options, as set by the option table in <see cref="Program.Options"/>.</summary>
public sealed class GameOptions
{
    public bool Headless { get; set; }
    public bool Help { get; set; }
    public int? Frames { get; set; }
    public string? ScreenshotPath { get; set; }
    public string? ScenesFolder { get; set; }
    public string? LogPath { get; set; }
    public int Width { get; set; } = 960;
    public int Height { get; set; } = 540;

    /// <summary>Set by --battle: the battle file the window draws.</summary>
    public string? WatchFile { get; set; }

    /// <summary>Set by --shots: where the pictures of the battle go.</summary>
    public string? ShotsFolder { get; set; }

    /// <summary>Set by --summary: plays this battle file headless instead of opening the window; "" for the sample battle.</summary>
    public string? BattleFile { get; set; }

    /// <summary>Set by --aieditor: the window opens the AI battle editor's scene instead of the boot scene.</summary>
    public bool AiEditor { get; set; }

    /// <summary>Set by --castles: the window opens the castle layout editor's scene instead of the boot scene.</summary>
    public bool CastleEditor { get; set; }

    /// <summary>The scene opened first instead of the boot scene (its name in the build list), or none.</summary>
    public string? StartScene { get; set; }

    public static bool TryParse(string[] args, out GameOptions options, out string problem) =>
        TryParse(args, Program.Options, out options, out problem);

    public static bool TryParse(string[] args, IReadOnlyList<GameOption> table, out GameOptions options, out string problem)
    {
        options = new GameOptions();
        problem = "";
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            GameOption? option = null;
            foreach (var o in table)
                if (o.Name == a || o.Alias == a) { option = o; break; }
            if (option == null) { problem = $"unknown option '{a}'"; return false; }
            string? value = null;
            if (option.Value != null)
            {
                bool present = i + 1 < args.Length && !(option.ValueOptional && args[i + 1].StartsWith("--", StringComparison.Ordinal));
                if (present) value = args[++i];
                else if (option.ValueOptional) value = "";
            }
            string? p = option.Apply(options, value);
            if (p != null) { problem = p; return false; }
        }
        if (options.BattleFile != null && (options.Frames != null || options.ScreenshotPath != null || options.ScenesFolder != null
                                           || options.WatchFile != null || options.ShotsFolder != null))
        {
            problem = "--summary plays a battle without the window: drop --frames, --screenshot, --scenes, --battle and --shots";
            return false;
        }
        if (options.AiEditor && (options.BattleFile != null || options.WatchFile != null || options.ShotsFolder != null))
        {
            problem = "--aieditor opens the editor: drop --summary, --battle and --shots";
            return false;
        }
        if (options.ShotsFolder != null && options.Headless) { problem = "--shots needs a window: drop --headless"; return false; }
        if (options.ScreenshotPath != null && options.Headless) { problem = "--screenshot needs a window: drop --headless"; return false; }
        if (options.ScreenshotPath != null && options.Frames is not > 0) { problem = "--screenshot needs --frames N (N of 1 or more)"; return false; }
        return true;
    }

    /// <summary>"usage:" and one line per option of the table.</summary>
    public static string Usage(IReadOnlyList<GameOption> table) =>
        "usage: Game [OPTIONS]\n" + string.Join("\n", table.Select(o => o.HelpLine));
}
