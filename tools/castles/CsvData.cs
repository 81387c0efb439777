using System.Globalization;
using System.Text;
using CityTools.MetaData;
using Zorv.Platform;

namespace CityTools;

/// <summary>
/// One loaded design table: its header rows, its data rows and the column map of the first
/// header row. Look-ups hand out the stored row arrays; callers edit cells in place.
/// </summary>
public class CsvData
{
    /// <summary>The path the table was loaded from; empty until a load succeeds.</summary>
    public string csvFile = "";
    public Dictionary<string, int> fieldNameToColIndex_ = new();
    public List<string[]> headerLines = new();
    public List<string[]> dataLines = new();

    // Where each row read from the file started, for error texts; rows built later have none.
    private readonly Dictionary<string[], int> m_sourceLines = new(ReferenceEqualityComparer.Instance);

    // Each row's text as read with a copy of its cells: a row saved with the cells it was read with
    // is written back as that text, byte for byte, whatever quoting the designer's tool chose.
    private readonly Dictionary<string[], (string Text, string[] Cells)> m_readText = new(ReferenceEqualityComparer.Instance);
    private string m_name = "";

    public int HeaderLineCount => headerLines.Count;

    /// <summary>The first header row, or none before a load.</summary>
    public string[]? HeaderLine => headerLines.Count > 0 ? headerLines[0] : null;

    public List<string[]> DataLines => dataLines;

    /// <summary>The file named in messages: the loaded path, else the one a load was tried on.</summary>
    public string FileName => csvFile.Length > 0 ? csvFile : m_name;

    private int HeaderCellCount => HeaderLine?.Length ?? 0;

    /// <summary>
    /// The column name a header cell gives: the text after the first "}" when the cell begins
    /// with "{" (the braces hold the column's type), else the whole cell.
    /// </summary>
    public static string ColumnName(string cell) => SplitHeaderCell(cell).Name;

    /// <summary>The type text in braces at the start of a header cell; empty when there is none.</summary>
    public static string ColumnType(string cell) => SplitHeaderCell(cell).Type;

    private static (string Type, string Name) SplitHeaderCell(string? cell)
    {
        cell ??= "";
        if (!cell.StartsWith(CsvHeader.HeaderPrefix, StringComparison.Ordinal)) return ("", cell);
        int close = cell.IndexOf('}');
        if (close < 0) return ("", cell);
        return (cell.Substring(1, close - 1), cell[(close + 1)..]);
    }

    private static bool IsHeaderRow(string[] row) =>
        row.Length > 0 && row[0].StartsWith(CsvHeader.HeaderPrefix, StringComparison.Ordinal);

    /// <summary>
    /// Reads the file into header and data rows. False (with a logged error) when it holds no
    /// header row or no data row; a file that cannot be opened or decoded throws.
    /// </summary>
    public bool Load(string fileName)
    {
        m_name = fileName;
        csvFile = "";
        headerLines.Clear();
        dataLines.Clear();
        m_sourceLines.Clear();
        m_readText.Clear();
        byte[] bytes = File.ReadAllBytes(fileName);
        string text = DesignCsvFormat.Decode(bytes, fileName);
        foreach (var row in DesignCsvFormat.ReadRows(text))
        {
            (IsHeaderRow(row.Cells) ? headerLines : dataLines).Add(row.Cells);
            m_sourceLines[row.Cells] = row.Line;
            m_readText[row.Cells] = (row.Text, (string[])row.Cells.Clone());
        }
        fieldNameToColIndex_.Clear();
        if (headerLines.Count > 0)
        {
            var first = headerLines[0];
            for (int i = 0; i < first.Length; i++) fieldNameToColIndex_[ColumnName(first[i])] = i;
        }
        string? reason = headerLines.Count == 0 ? "no header row"
            : fieldNameToColIndex_.Count == 0 ? "no column names"
            : dataLines.Count == 0 ? "no data row" : null;
        if (reason != null)
        {
            EngineLog.LogError($"CsvData: loading the CSV file failed: {fileName} ({reason})");
            return false;
        }
        csvFile = fileName;
        return true;
    }

    /// <summary>Writes header rows, then data rows, over the loaded file; false when nothing was loaded.</summary>
    public bool Save()
    {
        if (string.IsNullOrEmpty(csvFile)) return false;
        DesignCsvFormat.WriteRows(csvFile, headerLines.Concat(dataLines), TextAsRead);
        return true;
    }

    public int FieldToCol(string fieldName) =>
        fieldName != null && fieldNameToColIndex_.TryGetValue(fieldName, out int col) ? col : -1;

    public string[]? GetLine(int index)
    {
        if ((uint)index >= (uint)dataLines.Count)
        {
            LogLineRange(index);
            return null;
        }
        return dataLines[index];
    }

    public string[]? GetLine(object?[] field_keys)
    {
        int i = GetLineIndex(field_keys);
        return i < 0 ? null : dataLines[i];
    }

    public string[][] GetAllLine(object?[] field_keys)
    {
        var result = new List<string[]>();
        foreach (int i in GetAllLineIndex(field_keys)) result.Add(dataLines[i]);
        return result.ToArray();
    }

    public int GetLineIndex(object?[] field_keys)
    {
        var keys = ResolveKeys(field_keys);
        if (keys == null) return -1;
        for (int i = 0; i < dataLines.Count; i++)
            if (Matches(dataLines[i], keys)) return i;
        return -1;
    }

    public int[] GetAllLineIndex(object?[] field_keys)
    {
        var keys = ResolveKeys(field_keys);
        if (keys == null) return [];
        var result = new List<int>();
        for (int i = 0; i < dataLines.Count; i++)
            if (Matches(dataLines[i], keys)) result.Add(i);
        return result.ToArray();
    }

    /// <summary>The row's cell in the named column; a cell beyond the row's end reads as empty.</summary>
    public string GetValue(string[] line, string field, string defaultVal)
    {
        int col = FieldToCol(field);
        if (col < 0)
        {
            LogMissingField(field);
            return defaultVal;
        }
        return col < line.Length ? line[col] ?? "" : "";
    }

    /// <summary>Writes <paramref name="val"/> into the column of every matching row.</summary>
    public bool SetValue(string field, object? val, object?[] field_keys)
    {
        if (field_keys == null || field_keys.Length == 0 || field_keys.Length % 2 != 0) return false;
        int col = FieldToCol(field);
        if (col < 0) return false;
        string text = KeyText(val);
        foreach (int i in GetAllLineIndex(field_keys)) SetCell(i, col, text);
        return true;
    }

    public string[] CreateNewLine()
    {
        var row = new string[HeaderCellCount];
        Array.Fill(row, "");
        return row;
    }

    public void Replace(int index, string[] newLine)
    {
        if ((uint)index >= (uint)dataLines.Count)
        {
            LogLineRange(index);
            return;
        }
        if (newLine == null || newLine.Length != HeaderCellCount)
        {
            EngineLog.LogError(ColumnCountNotice(newLine?.Length ?? 0));
            return;
        }
        dataLines[index] = newLine;
    }

    public void Append(string[] line)
    {
        if (line == null || line.Length != HeaderCellCount)
        {
            EngineLog.LogError("Append() : col length not match! " + ColumnCountNotice(line?.Length ?? 0));
            return;
        }
        dataLines.Add(line);
    }

    public bool AppendRange(List<string[]> newDatas)
    {
        if (newDatas == null || newDatas.Count == 0) return false;
        if (newDatas[0] == null || newDatas[0].Length != HeaderCellCount)
        {
            EngineLog.LogError(ColumnCountNotice(newDatas[0]?.Length ?? 0));
            return false;
        }
        dataLines.AddRange(newDatas);
        return true;
    }

    public void CleanData() => dataLines.Clear();

    /// <summary>
    /// Puts rows that came from this table back as they were, whatever their cell count: a
    /// rewrite must not lose rows the editor does not understand.
    /// </summary>
    internal void RestoreLines(IEnumerable<string[]> rows) => dataLines.AddRange(rows);

    /// <summary>
    /// Writes one cell of a data row; a row read shorter than the header grows to the header's
    /// cell count (or to the column) first, and the grown row takes the old one's place.
    /// </summary>
    internal string[] SetCell(int index, int col, string value)
    {
        var row = dataLines[index];
        if (col >= row.Length)
        {
            var grown = new string[Math.Max(HeaderCellCount, col + 1)];
            Array.Fill(grown, "");
            Array.Copy(row, grown, row.Length);
            if (m_sourceLines.TryGetValue(row, out int line)) m_sourceLines[grown] = line;
            dataLines[index] = row = grown;
        }
        row[col] = value;
        return row;
    }

    /// <summary>A row rebuilt from a row read: it is written as the read text while its cells stay those read.</summary>
    internal void KeepReadText(string[] rebuilt, string[] old)
    {
        if (m_readText.TryGetValue(old, out var read)) m_readText[rebuilt] = read;
    }

    private string? TextAsRead(string?[] row)
    {
        var cells = (string[])(object)row;
        return m_readText.TryGetValue(cells, out var read) && read.Cells.AsSpan().SequenceEqual(cells) ? read.Text : null;
    }

    /// <summary>The file line a row was read from, 0 for a row built in memory.</summary>
    public int SourceLine(string[] row) => m_sourceLines.TryGetValue(row, out int line) ? line : 0;

    /// <summary>
    /// The id list in the named column: decimal ids joined by '#', an empty cell an empty list.
    /// A part that is not a decimal integer throws, naming file, line and column.
    /// </summary>
    public List<int> GetIdList(string[] line, string field)
    {
        string cell = RequireCell(line, field);
        try
        {
            return ParseIdList(cell);
        }
        catch (FormatException ex)
        {
            throw new DesignTableException(FileName, SourceLine(line), field, ex.Message, ex);
        }
    }

    /// <summary>The cell in the named column as a decimal integer; anything else throws, naming file, line and column.</summary>
    public int GetInt(string[] line, string field)
    {
        string cell = RequireCell(line, field);
        if (int.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) return v;
        throw new DesignTableException(FileName, SourceLine(line), field, $"'{cell}' is not a decimal integer");
    }

    private string RequireCell(string[] line, string field)
    {
        int col = FieldToCol(field);
        if (col < 0) throw new DesignTableException(FileName, SourceLine(line), field, "the table has no such column");
        return col < line.Length ? line[col] ?? "" : "";
    }

    /// <summary>Splits an id-list cell at every '#'; an empty cell is an empty list.</summary>
    public static List<int> ParseIdList(string? cell)
    {
        var ids = new List<int>();
        if (string.IsNullOrEmpty(cell)) return ids;
        foreach (var part in cell.Split('#'))
        {
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
                throw new FormatException($"id list '{cell}': '{part}' is not a decimal integer");
            ids.Add(id);
        }
        return ids;
    }

    /// <summary>The ids in order as decimal text joined by '#'; an empty list is the empty text.</summary>
    public static string FormatIdList(IEnumerable<int>? ids)
    {
        if (ids == null) return "";
        var sb = new StringBuilder();
        foreach (int id in ids)
        {
            if (sb.Length > 0) sb.Append('#');
            sb.Append(id.ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    private static string KeyText(object? value) => value switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private (int Col, string Text)[]? ResolveKeys(object?[] field_keys)
    {
        if (field_keys == null || field_keys.Length == 0 || field_keys.Length % 2 != 0) return null;
        var keys = new (int, string)[field_keys.Length / 2];
        for (int k = 0; k < keys.Length; k++)
            keys[k] = (FieldToCol(KeyText(field_keys[2 * k])), KeyText(field_keys[2 * k + 1]));
        return keys;
    }

    private static bool Matches(string[] row, (int Col, string Text)[] keys)
    {
        foreach (var (col, text) in keys)
        {
            if (col < 0 || col >= row.Length) return false;
            if (!string.Equals(row[col] ?? "", text, StringComparison.Ordinal)) return false;
        }
        return true;
    }

    private void LogLineRange(int index) =>
        EngineLog.LogWarning($"CsvData: line number {index} is out of range ({dataLines.Count} data rows): {FileName}");

    private string ColumnCountNotice(int count) =>
        $"CsvData: the new row has {count} columns, the header has {HeaderCellCount}: {FileName}";

    internal void LogMissingField(string field) =>
        EngineLog.LogError($"CsvData: field '{field}' not found, the column may have been changed: {FileName}");
}
