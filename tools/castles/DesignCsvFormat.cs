using System.Text;
using basetools;

namespace CityTools;

/// <summary>
/// The text format of the design tables: GBK text (a byte-order mark names another encoding),
/// comma cells with double-quote qualifiers, quoted sections across line breaks, a TAB fallback
/// for lines without commas, rows written with single LF ends.
/// </summary>
internal static class DesignCsvFormat
{
    /// <summary>One row as read, with the physical line it starts on (1-based) and its text as it stood (lines joined by LF).</summary>
    internal readonly record struct Row(string[] Cells, int Line, string Text);

    private static readonly Lazy<Encoding> s_gbk = new(() =>
    {
        CStringEncodings.EnsureRegistered();
        // Exception fallbacks: a byte or character GBK cannot hold must stop the read or the
        // save, never turn silently into '?' and be written back over the designer's text.
        return Encoding.GetEncoding("gbk", EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback);
    });

    internal static Encoding Gbk => s_gbk.Value;

    /// <summary>Decodes a whole file: the encoding a byte-order mark names, else GBK.</summary>
    internal static string Decode(byte[] bytes, string file)
    {
        var (encoding, skip) = DetectEncoding(bytes);
        bool lfIsSingleByte = encoding.CodePage is not (1200 or 1201 or 12000 or 12001);
        if (!lfIsSingleByte)
        {
            try
            {
                return encoding.GetString(bytes, skip, bytes.Length - skip);
            }
            catch (DecoderFallbackException ex)
            {
                throw new DesignTableException(file, 0, "", "the text is not valid " + encoding.WebName, ex);
            }
        }
        // Decoded line by line so that a bad byte is reported with its line; in GBK and UTF-8
        // the byte 0x0A only ever stands for a line feed.
        var sb = new StringBuilder(bytes.Length);
        int line = 1;
        int start = skip;
        while (start <= bytes.Length)
        {
            int end = Array.IndexOf(bytes, (byte)'\n', start);
            int stop = end < 0 ? bytes.Length : end;
            try
            {
                sb.Append(encoding.GetString(bytes, start, stop - start));
            }
            catch (DecoderFallbackException ex)
            {
                int at = FindBadByte(encoding, bytes, start, stop);
                throw new DesignTableException(file, line, "",
                    $"byte {at + 1} of the line is not valid {encoding.WebName} text (the design tables are GBK)", ex);
            }
            if (end < 0) break;
            sb.Append('\n');
            start = end + 1;
            line++;
        }
        return sb.ToString();
    }

    /// <summary>Position in the line of the first byte the decoder refuses.</summary>
    private static int FindBadByte(Encoding encoding, byte[] bytes, int start, int stop)
    {
        var decoder = encoding.GetDecoder();
        var chars = new char[8];
        for (int i = start; i < stop; i++)
        {
            try { decoder.GetChars(bytes, i, 1, chars, 0, false); }
            catch (DecoderFallbackException) { return i - start; }
        }
        return Math.Max(0, stop - start - 1); // a sequence cut off by the line end
    }

    private static (Encoding, int) DetectEncoding(byte[] b)
    {
        if (b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF)
            return (new UTF8Encoding(false, true), 3);
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xFE && b[2] == 0 && b[3] == 0)
            return (new UTF32Encoding(false, false, true), 4);
        if (b.Length >= 4 && b[0] == 0 && b[1] == 0 && b[2] == 0xFE && b[3] == 0xFF)
            return (new UTF32Encoding(true, false, true), 4);
        if (b.Length >= 2 && b[0] == 0xFF && b[1] == 0xFE)
            return (new UnicodeEncoding(false, false, true), 2);
        if (b.Length >= 2 && b[0] == 0xFE && b[1] == 0xFF)
            return (new UnicodeEncoding(true, false, true), 2);
        return (Gbk, 0);
    }

    /// <summary>Every row of the text, in order.</summary>
    internal static List<Row> ReadRows(string text)
    {
        var rows = new List<Row>();
        int pos = 0;
        int line = 1;
        var comma = new CellParser(',');
        while (pos < text.Length)
        {
            int rowLine = line;
            var sb = new StringBuilder();
            comma.Reset();
            // A row in an open quoted section takes the next line too; the parser goes on where it
            // stopped, so one unclosed quote costs one pass over the rest of the file, not one per line.
            do
            {
                if (sb.Length > 0) { sb.Append('\n'); comma.Feed("\n"); }
                var physical = ReadPhysicalLine(text, ref pos, ref line);
                sb.Append(physical);
                comma.Feed(physical);
            } while (comma.InQuote && pos < text.Length);
            var cells = comma.Cells();
            if (cells.Count == 1)
            {
                var tab = new CellParser('\t');
                tab.Feed(sb.ToString());
                var tabCells = tab.Cells();
                if (tabCells.Count > 1) cells = tabCells;
            }
            rows.Add(new Row(cells.ToArray(), rowLine, sb.ToString()));
        }
        return rows;
    }

    private static ReadOnlySpan<char> ReadPhysicalLine(string text, ref int pos, ref int line)
    {
        int start = pos;
        while (pos < text.Length && text[pos] != '\n' && text[pos] != '\r') pos++;
        var physical = text.AsSpan(start, pos - start);
        if (pos < text.Length)
        {
            if (text[pos] == '\r' && pos + 1 < text.Length && text[pos + 1] == '\n') pos += 2;
            else pos++;
            line++;
        }
        return physical;
    }

    /// <summary>
    /// Splits a row fed in pieces. A piece always ends at a line end or at the row's end, so a
    /// look-ahead past a piece would only ever see a line feed or nothing: neither matches, and
    /// feeding in pieces gives the cells of feeding the whole text at once.
    /// </summary>
    private sealed class CellParser(char delimiter)
    {
        private readonly List<string> m_cells = new();
        private readonly StringBuilder m_cur = new();
        private bool m_started; // the cell holds text or has had a quoted section

        public bool InQuote { get; private set; }

        public void Reset()
        {
            m_cells.Clear();
            m_cur.Clear();
            m_started = false;
            InQuote = false;
        }

        public void Feed(ReadOnlySpan<char> text)
        {
            int n = text.Length;
            for (int i = 0; i < n; i++)
            {
                char c = text[i];
                if (InQuote)
                {
                    if (c == '"')
                    {
                        if (i + 1 < n && text[i + 1] == '"') { m_cur.Append('"'); i++; }
                        else InQuote = false;
                    }
                    else m_cur.Append(c);
                    continue;
                }
                if (c == '"' && !m_started)
                {
                    InQuote = true;
                    m_started = true;
                }
                else if (c == delimiter)
                {
                    m_cells.Add(m_cur.ToString());
                    m_cur.Clear();
                    m_started = false;
                    if (i + 2 < n && text[i + 1] == ' ' && text[i + 2] == '"') i++;
                }
                else
                {
                    m_cur.Append(c);
                    m_started = true;
                }
            }
        }

        /// <summary>The cells so far, the open one included.</summary>
        public List<string> Cells() => [.. m_cells, m_cur.ToString()];
    }

    /// <summary>One row's text without its line end.</summary>
    internal static string FormatRow(string?[] cells)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < cells.Length; i++)
        {
            if (i > 0) sb.Append(',');
            string? cell = cells[i];
            if (string.IsNullOrEmpty(cell)) continue;
            // A CR would read back as a line break; a TAB in a row's only cell would read back as
            // TAB-separated cells. Both are quoted so that what is written reads back the same.
            bool quote = cell.AsSpan().IndexOfAny(",\"\n\r") >= 0 || (cells.Length == 1 && cell.Contains('\t'));
            if (quote) sb.Append('"').Append(cell.Replace("\"", "\"\"")).Append('"');
            else sb.Append(cell);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Writes the rows as GBK into a temporary file beside <paramref name="path"/> and then puts it
    /// in place, so that a failed save leaves the old file whole.
    /// </summary>
    internal static void WriteRows(string path, IEnumerable<string?[]> rows) => WriteRows(path, rows, _ => null);

    /// <summary>Writes the rows; a row whose text <paramref name="textOf"/> gives is written as that text.</summary>
    internal static void WriteRows(string path, IEnumerable<string?[]> rows, Func<string?[], string?> textOf)
    {
        var bytes = new List<byte>(4096);
        int line = 0;
        foreach (var row in rows)
        {
            line++;
            string text = (textOf(row) ?? FormatRow(row)) + "\n";
            try
            {
                bytes.AddRange(Gbk.GetBytes(text));
            }
            catch (EncoderFallbackException ex)
            {
                int col = Array.FindIndex(row, c => c != null && !CanEncode(c));
                throw new DesignTableException(path, line, col < 0 ? "" : "#" + (col + 1),
                    "the text holds a character GBK cannot hold; nothing was written", ex);
            }
        }
        Zorv.Common.ToolFiles.ReplaceFile(path, bytes.ToArray());
    }

    private static bool CanEncode(string s)
    {
        try { Gbk.GetBytes(s); return true; }
        catch (EncoderFallbackException) { return false; }
    }
}
