using System.Globalization;
using System.Runtime.CompilerServices;
using BattleInterface;

namespace BattleLogic;

/// <summary>
/// A log line written from an interpolated string straight into a pooled buffer, numbers in the
/// invariant culture: no piece of the line is made as a string of its own. For a field whose log
/// reports are off (or no field) nothing of the line is built: its holes are not even evaluated.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogText
{
    private DefaultInterpolatedStringHandler m_text;
    private readonly bool m_on;

    public LogText(int literalLength, int formattedCount, IBattleField? field, out bool on)
    {
        m_on = on = field != null && field.LogReportsOn;
        m_text = on ? new DefaultInterpolatedStringHandler(literalLength, formattedCount, CultureInfo.InvariantCulture) : default;
    }

    public void AppendLiteral(string value) => m_text.AppendLiteral(value);

    public void AppendFormatted<T>(T value)
    {
        if (typeof(T).IsEnum && EnumNames<T>.Find(value) is { } name)
            m_text.AppendLiteral(name);
        else
            m_text.AppendFormatted(value);
    }

    public void AppendFormatted(string? value) => m_text.AppendFormatted(value);

    /// <summary>Hands the line to the field's log and gives the buffer back.</summary>
    public void WriteTo(IBattleField? field, int level, int sourceType)
    {
        if (!m_on || field == null) return;
        field.LogChars(level, m_text.Text, sourceType);
        m_text.Clear();
    }
}

// The text of each defined value of an enum as the enum's own formatting writes it, held for the
// process: the runtime keeps its table of names only in a type cache that a collection may drop,
// after which the next line with such a hole made the table again.
internal static class EnumNames<T>
{
    private static readonly T[] s_values = Values();
    private static readonly string[] s_names = Array.ConvertAll(s_values, v => v!.ToString()!);

    private static T[] Values()
    {
        var values = new List<T>();
        foreach (T value in Enum.GetValues(typeof(T)))
        {
            // Two names of one value: the enum writes one of them for both.
            if (!values.Contains(value)) values.Add(value);
        }
        return values.ToArray();
    }

    /// <summary>The value's text, or null for a value the enum does not define (combined flags, casts).</summary>
    public static string? Find(T value)
    {
        T[] values = s_values;
        for (int i = 0; i < values.Length; i++)
        {
            if (EqualityComparer<T>.Default.Equals(values[i], value)) return s_names[i];
        }
        return null;
    }
}

public static class LogTextExtensions
{
    /// <summary>The field's log with the line written in place (see <see cref="LogText"/>); the one
    /// check of the field's log switch, so callers write the line without one.</summary>
    public static void LogLine(this IBattleField? field, int level, int sourceType,
        [InterpolatedStringHandlerArgument("field")] ref LogText text) =>
        text.WriteTo(field, level, sourceType);
}
