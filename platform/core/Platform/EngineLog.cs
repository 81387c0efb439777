using System.Text;

namespace Zorv.Platform;

public enum EngineLogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

/// <summary>
/// The engine log: every log line of the client ends here. Lines go to standard output, to an
/// optional log file and to any added sink (tests capture lines that way). Safe from any thread;
/// logging never throws into the caller.
/// </summary>
public static class EngineLog
{
    private static readonly object s_lock = new();
    private static StreamWriter? s_file;
    private static Action<EngineLogLevel, string>[] s_sinks = [];

    /// <summary>Whether lines are written to standard output (on by default).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    public static void Log(string message) => Write(EngineLogLevel.Info, message);
    public static void LogWarning(string message) => Write(EngineLogLevel.Warning, message);
    public static void LogError(string message) => Write(EngineLogLevel.Error, message);

    /// <summary>Also appends every line to the file (created when missing); replaces an earlier file.</summary>
    public static void OpenFile(string path)
    {
        var writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite),
            new UTF8Encoding(false)) { AutoFlush = true };
        lock (s_lock)
        {
            s_file?.Dispose();
            s_file = writer;
        }
    }

    public static void CloseFile()
    {
        lock (s_lock)
        {
            s_file?.Dispose();
            s_file = null;
        }
    }

    /// <summary>Adds a receiver of (level, message) for every line; dispose the result to remove it.</summary>
    public static IDisposable AddSink(Action<EngineLogLevel, string> sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (s_lock) s_sinks = [.. s_sinks, sink];
        return new SinkHandle(sink);
    }

    /// <summary>The text of a line as written to the console and the file.</summary>
    public static string Format(EngineLogLevel level, string message) => level switch
    {
        EngineLogLevel.Warning => "[Warning] " + message,
        EngineLogLevel.Error => "[Error] " + message,
        _ => message,
    };

    private static void Write(EngineLogLevel level, string? message)
    {
        message ??= "";
        string line = Format(level, message);
        Action<EngineLogLevel, string>[] sinks;
        lock (s_lock)
        {
            sinks = s_sinks;
            if (ConsoleEnabled)
            {
                try { Console.Out.WriteLine(line); } catch (IOException) { }
            }
            if (s_file != null)
            {
                try { s_file.WriteLine(line); }
                catch (Exception e) when (e is IOException or ObjectDisposedException)
                {
                    // A broken log file must not take the caller down; keep the console.
                    s_file.Dispose();
                    s_file = null;
                }
            }
        }
        foreach (var sink in sinks)
        {
            try { sink(level, message); }
            catch (Exception) { /* a failing sink must not break logging for everybody else */ }
        }
    }

    private sealed class SinkHandle(Action<EngineLogLevel, string> sink) : IDisposable
    {
        private Action<EngineLogLevel, string>? m_sink = sink;

        public void Dispose()
        {
            var s = Interlocked.Exchange(ref m_sink, null);
            if (s == null) return;
            lock (s_lock) s_sinks = Array.FindAll(s_sinks, x => !ReferenceEquals(x, s));
        }
    }
}
