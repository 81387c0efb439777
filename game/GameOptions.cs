using System.Globalization;

namespace Zorv.Game;

/// <summary>The program's command-line options.</summary>
public sealed class GameOptions
{
    public bool Headless { get; private set; }
    public bool Help { get; private set; }
    public int? Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string? ScenesFolder { get; private set; }
    public string? LogPath { get; private set; }
    public int Width { get; private set; } = 960;
    public int Height { get; private set; } = 540;

    /// <summary>Set by --battle: plays this battle file headless instead of opening the window; "" for the sample battle.</summary>
    public string? BattleFile { get; private set; }

    public static bool TryParse(string[] args, out GameOptions options, out string problem)
    {
        options = new GameOptions();
        problem = "";
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless": options.Headless = true; break;
                case "--help" or "-h": options.Help = true; break;
                case "--frames":
                    if (!TryCount(Value(), 0, out int frames)) { problem = "--frames needs a whole number of 0 or more"; return false; }
                    options.Frames = frames;
                    break;
                case "--width":
                    if (!TryCount(Value(), 1, out int w) || w > 8192) { problem = "--width needs a number from 1 to 8192"; return false; }
                    options.Width = w;
                    break;
                case "--height":
                    if (!TryCount(Value(), 1, out int h) || h > 8192) { problem = "--height needs a number from 1 to 8192"; return false; }
                    options.Height = h;
                    break;
                case "--screenshot":
                    options.ScreenshotPath = Value();
                    if (string.IsNullOrEmpty(options.ScreenshotPath)) { problem = "--screenshot needs a file name"; return false; }
                    break;
                case "--scenes":
                    options.ScenesFolder = Value();
                    if (string.IsNullOrEmpty(options.ScenesFolder)) { problem = "--scenes needs a folder"; return false; }
                    break;
                case "--log":
                    options.LogPath = Value();
                    if (string.IsNullOrEmpty(options.LogPath)) { problem = "--log needs a file name"; return false; }
                    break;
                case "--battle":
                    options.BattleFile = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : "";
                    break;
                default:
                    problem = $"unknown option '{a}'";
                    return false;
            }
        }
        if (options.BattleFile != null && (options.Frames != null || options.ScreenshotPath != null || options.ScenesFolder != null))
        {
            problem = "--battle plays a battle without the window: drop --frames, --screenshot and --scenes";
            return false;
        }
        if (options.ScreenshotPath != null && options.Headless) { problem = "--screenshot needs a window: drop --headless"; return false; }
        if (options.ScreenshotPath != null && options.Frames is not > 0) { problem = "--screenshot needs --frames N (N of 1 or more)"; return false; }
        return true;
    }

    private static bool TryCount(string? text, int min, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min;
}
