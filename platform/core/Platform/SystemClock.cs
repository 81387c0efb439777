using System.Globalization;

namespace Zorv.Platform;

/// <summary>
/// Wall-clock time for the texts of log lines only (never for simulation decisions). Tests replace
/// the source with <see cref="Use"/>.
/// </summary>
public static class SystemClock
{
    private sealed record Source(Func<DateTime> Utc, Func<DateTime> Local);

    private static readonly Source s_system = new(() => DateTime.UtcNow, () => DateTime.Now);
    private static volatile Source s_source = s_system;

    public static DateTime UtcNow => s_source.Utc();
    public static DateTime LocalNow => s_source.Local();

    /// <summary>Current UTC date as "yyyy-MM-dd".</summary>
    public static string UtcDateText() => UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Current local time of day as "HH:mm:ss".</summary>
    public static string LocalTimeText() => LocalNow.ToString("HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>Replaces the clock process-wide until the result is disposed.</summary>
    public static IDisposable Use(Func<DateTime> utcNow, Func<DateTime> localNow)
    {
        ArgumentNullException.ThrowIfNull(utcNow);
        ArgumentNullException.ThrowIfNull(localNow);
        var previous = s_source;
        s_source = new Source(utcNow, localNow);
        return new Restore(previous);
    }

    /// <summary>A fixed clock: the same UTC and local instant on every call.</summary>
    public static IDisposable Use(DateTime utc, DateTime local) => Use(() => utc, () => local);

    private sealed class Restore(Source previous) : IDisposable
    {
        private int m_done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref m_done, 1) == 0) s_source = previous;
        }
    }
}
