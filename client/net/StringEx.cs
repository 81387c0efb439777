/*
 * Formats text in a reused StringBuilder, pre-sized from a rough length estimate to limit
 * regrowth.
 */
using System.Text;

namespace Zorv.Net;

/// <summary>Composite formatting with one shared builder; main thread only.</summary>
public static class StringEx
{
    private static readonly StringBuilder s_builder = new(256);

    public static string? Format(string? format, params object?[]? args)
    {
        // Without arguments the text returns unparsed, so "{0}" and doubled braces stay as
        // written.
        if (format == null || args == null)
            return format;
        int estimate = format.Length;
        foreach (object? arg in args)
        {
            // Only a sizing hint: "{0}:{1}" with "ab" and 5 gives 7 + 2 + 16 = 25.
            estimate += arg switch
            {
                string s => s.Length,
                int or double or float => 16,
                _ => 8,
            };
        }
        if (s_builder.Capacity < estimate)
            s_builder.Capacity = estimate;
        // Also discards partial text left when an earlier AppendFormat threw.
        s_builder.Clear();
        s_builder.AppendFormat(format, args);
        return s_builder.ToString();
    }
}
