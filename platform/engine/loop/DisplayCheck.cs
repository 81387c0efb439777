using System.Runtime.InteropServices;

namespace Zorv.Engine;

/// <summary>
/// Whether a window can be opened. The window library crashes the process when its display
/// cannot be reached, and it speaks X only (a Wayland session needs XWayland), so the X display is
/// opened here first. That connection is held until the window is open: closing the only client of
/// a fresh X server makes it reset, and the window library's own connection can fail during the reset.
/// </summary>
public static partial class DisplayCheck
{
    public const string NoDisplayMessage =
        "no display: neither DISPLAY nor WAYLAND_DISPLAY is set; run under a display (for example xvfb-run) or run headless (--headless)";

    public const string WaylandOnlyMessage =
        "no X display: WAYLAND_DISPLAY is set but DISPLAY is not, and the window needs X (XWayland); set DISPLAY, run under xvfb-run, or run headless (--headless)";

    /// <summary>Whether the environment names a display at all.</summary>
    public static bool HasDisplay(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (!OperatingSystem.IsLinux()) return true;
        return !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));
    }

    /// <summary>
    /// Connects to the display a window would use; on success <paramref name="connection"/> holds
    /// it (none off Linux) until disposed, otherwise <paramref name="reason"/> says why and what to do.
    /// </summary>
    internal static bool TryHoldDisplay(Func<string, string?>? environment, out IDisposable? connection, out string reason)
    {
        environment ??= Environment.GetEnvironmentVariable;
        reason = "";
        connection = null;
        if (!OperatingSystem.IsLinux()) return true;
        string? display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")) ? NoDisplayMessage : WaylandOnlyMessage;
            return false;
        }
        IntPtr handle;
        try { handle = XOpenDisplay(display); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = $"the display '{display}' cannot be used: the X library is missing ({e.Message}); install libx11-6 or run headless (--headless)";
            return false;
        }
        if (handle == IntPtr.Zero)
        {
            reason = $"the display '{display}' cannot be opened; run under a display (for example xvfb-run) or run headless (--headless)";
            return false;
        }
        connection = new XConnection(handle);
        return true;
    }

    private sealed class XConnection(IntPtr handle) : IDisposable
    {
        private IntPtr m_handle = handle;

        public void Dispose()
        {
            var h = Interlocked.Exchange(ref m_handle, IntPtr.Zero);
            if (h != IntPtr.Zero) XCloseDisplay(h);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
