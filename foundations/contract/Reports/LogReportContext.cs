namespace BattleInterface;

/// <summary>A log line of the field.</summary>
/// <remarks>The field writes a line into the record's own buffer, kept when the pool hands the
/// record out again; the line becomes a string only when <see cref="Content"/> is read, so lines
/// nobody reads make no garbage.</remarks>
public class LogReportContext : ReportContext
{
    private string? m_content;
    private char[] m_text = [];
    private int m_length;
    // The buffer holds the line and no string of it has been made yet.
    private bool m_inBuffer;

    public int Level { get; set; }

    public string? Content
    {
        get
        {
            if (m_inBuffer)
            {
                m_content = new string(m_text, 0, m_length);
                m_inBuffer = false;
            }
            return m_content;
        }
        set
        {
            m_content = value;
            m_inBuffer = false;
        }
    }

    public int SourceType { get; set; }

    /// <summary>Room for a line of the given length, which becomes the content; the caller fills all of it.</summary>
    public Span<char> WriteContent(int length)
    {
        if (m_text.Length < length)
            m_text = new char[Math.Max(length, Math.Max(256, m_text.Length * 2))];
        m_length = length;
        m_content = null;
        m_inBuffer = true;
        return m_text.AsSpan(0, length);
    }

    public override void Reset()
    {
        Level = 0;
        Content = string.Empty;
        SourceType = 0;
    }
}
