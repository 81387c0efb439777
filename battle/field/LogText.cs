using System.Globalization;
using System.Runtime.CompilerServices;
using BattleInterface;

namespace BattleLogic;

/// <summary>
/// A log line written from an interpolated string straight into a pooled buffer, numbers in the
/// invariant culture: no piece of the line is made as a string of its own.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogText
{
    private DefaultInterpolatedStringHandler m_text;

    public LogText(int literalLength, int formattedCount) =>
        m_text = new DefaultInterpolatedStringHandler(literalLength, formattedCount, CultureInfo.InvariantCulture);

    public void AppendLiteral(string value) => m_text.AppendLiteral(value);

    public void AppendFormatted<T>(T value) => m_text.AppendFormatted(value);

    public void AppendFormatted(string? value) => m_text.AppendFormatted(value);

    /// <summary>Hands the line to the field's log and gives the buffer back.</summary>
    public void WriteTo(IBattleField field, int level, int sourceType)
    {
        field.LogChars(level, m_text.Text, sourceType);
        m_text.Clear();
    }
}

public static class LogTextExtensions
{
    /// <summary>The field's log with the line written in place (see <see cref="LogText"/>).</summary>
    public static void LogLine(this IBattleField field, int level, int sourceType, ref LogText text) =>
        text.WriteTo(field, level, sourceType);
}
