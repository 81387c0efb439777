/*
 * Supplies the machine-dependent values of AndroidDevice.ThisMachine from Linux's /proc and /sys
 * files and from the .NET runtime. Where those paths are missing, or reading them raises an I/O or
 * access error, the fallback is returned instead, so building the device goes on.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Zorv.Platform.Services;

/// <summary>What the OS tells about this machine; every read falls back to a neutral value.</summary>
internal static class MachineInfo
{
    private static string? ReadLine(string path)
    {
        // Reads lazily and stops after one line; an empty file gives null, just like a missing
        // one.
        try { return File.Exists(path) ? File.ReadLines(path).FirstOrDefault()?.Trim() : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    public static string ProcessorName()
    {
        try
        {
            // The first matching line wins: "model name : X1" gives "X1".
            if (File.Exists("/proc/cpuinfo"))
                foreach (string line in File.ReadLines("/proc/cpuinfo"))
                    if (line.StartsWith("model name", StringComparison.Ordinal) && line.IndexOf(':') is int colon and > 0)
                        return line[(colon + 1)..].Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return RuntimeInformation.ProcessArchitecture.ToString();
    }

    /// <summary>Physical memory (or the process's limit, in a container) in megabytes.</summary>
    public static int MemoryMB() =>
        (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    public static string Model()
    {
        string? product = ReadLine("/sys/devices/virtual/dmi/id/product_name");
        return string.IsNullOrEmpty(product) ? RuntimeInformation.OSArchitecture + " desktop" : product;
    }

    /// <summary>The first battery of the power supply: level 0..1 and the engine's status code; (-1, 0) without one.</summary>
    public static (float Level, int Status) Battery()
    {
        const string root = "/sys/class/power_supply";
        try
        {
            if (!Directory.Exists(root)) return (-1f, 0);
            // Directory enumeration guarantees no order, so the ordinal sort settles which battery
            // is reported: BAT0 before BAT1.
            foreach (string dir in Directory.GetDirectories(root).Order(StringComparer.Ordinal))
            {
                if (ReadLine(Path.Combine(dir, "type")) != "Battery") continue;
                // NumberStyles.None accepts digits only; a sign, or null from an unreadable file,
                // moves on to the next supply.
                if (!int.TryParse(ReadLine(Path.Combine(dir, "capacity")), NumberStyles.None, CultureInfo.InvariantCulture, out int percent))
                    continue;
                int status = ReadLine(Path.Combine(dir, "status")) switch
                {
                    "Charging" => 1,
                    "Discharging" => 2,
                    "Not charging" => 3,
                    "Full" => 4,
                    _ => 0,
                };
                // The float divisor avoids integer division: 57 gives 0.57, while 104 is clamped
                // to 1.
                return (Math.Clamp(percent, 0, 100) / 100f, status);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return (-1f, 0);
    }
}
