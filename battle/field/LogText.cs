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

    public void AppendFormatted<T>(T value) => m_text.AppendFormatted(value);

    public void AppendFormatted(string? value) => m_text.AppendFormatted(value);

    /// <summary>Hands the line to the field's log and gives the buffer back.</summary>
    public void WriteTo(IBattleField? field, int level, int sourceType)
    {
        if (!m_on || field == null) return;
        field.LogChars(level, m_text.Text, sourceType);
        m_text.Clear();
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
