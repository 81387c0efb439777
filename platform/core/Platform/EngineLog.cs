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

    /// <summary>Once the file grows past this many bytes it is moved to "FILE.1" (replacing an older one) and started afresh.</summary>
    public static long MaxFileBytes { get; set; } = 4 * 1024 * 1024;

    private static string? s_path;
    private static long s_fileBytes;

    /// <summary>
    /// Also appends every line, with its local date and time, to the file (created when missing);
    /// replaces an earlier file. The file and its one older copy together stay within twice
    /// <see cref="MaxFileBytes"/>.
    /// </summary>
    public static void OpenFile(string path)
    {
        string full = Path.GetFullPath(path);
        lock (s_lock)
        {
            s_file?.Dispose();
            s_file = null;
            var info = new FileInfo(full);
            if (info.Exists && info.Length >= MaxFileBytes) MoveAside(full);
            s_file = Open(full);
            s_path = full;
            s_fileBytes = s_file.BaseStream.Length;
        }
    }

    private static StreamWriter Open(string path) =>
        new(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };

    private static void MoveAside(string path) => File.Move(path, path + ".1", overwrite: true);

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

    /// <summary>The text of a line as written to the console; the file puts the date and time before it.</summary>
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
                try
                {
                    string stamped = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff ", System.Globalization.CultureInfo.InvariantCulture) + line;
                    long bytes = Encoding.UTF8.GetByteCount(stamped) + Environment.NewLine.Length;
                    if (s_fileBytes + bytes > MaxFileBytes && s_fileBytes > 0 && s_path != null)
                    {
                        s_file.Dispose();
                        s_file = null;
                        MoveAside(s_path);
                        s_file = Open(s_path);
                        s_fileBytes = 0;
                    }
                    s_file.WriteLine(stamped);
                    s_fileBytes += bytes;
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
                {
                    // A broken log file must not take the caller down; keep the console.
                    s_file?.Dispose();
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
