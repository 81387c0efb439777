using System.Globalization;
using Zorv.Platform;

/// <summary>Timing lines in the engine log for the design tools and test scenes.</summary>
public class LogHelp
{
    private static LogHelp? s_instance;

    public static LogHelp Instance => s_instance ??= new LogHelp();

    /// <summary>The first time of the measurement; absent until set.</summary>
    public DateTime? startTime;

    /// <summary>The time of the previous line (the zero date before the first <see cref="Reset"/>).</summary>
    public DateTime last;

    /// <summary>The system clipboard's text, through the engine's text facility.</summary>
    public static string clipboard
    {
        get => Zorv.Engine.SystemClipboard.Text;
        set => Zorv.Engine.SystemClipboard.Text = value;
    }

    public void Reset()
    {
        var now = SystemClock.LocalNow;
        startTime = now;
        last = now;
    }

    public void Log(string title)
    {
        var now = SystemClock.LocalNow;
        startTime ??= now;
        EngineLog.Log(string.Format(CultureInfo.CurrentCulture, "LogHelp:{3}==now:{0} lastItvl:{1} since_start:{2}",
            now.ToShortTimeString(), (now - last).TotalSeconds, (now - startTime.Value).TotalSeconds, title));
        last = now;
    }
}
