using System.Globalization;

namespace CityTools;

/// <summary>Row edits shared by the registries' table rewrites.</summary>
internal static class TableRewrite
{
    /// <summary>Sets a cell of data row <paramref name="index"/>; a missing column is logged and left alone.</summary>
    internal static void Set(CsvData table, int index, string column, string value, HashSet<string> missingLogged)
    {
        int col = table.FieldToCol(column);
        if (col < 0)
        {
            if (missingLogged.Add(column)) table.LogMissingField(column);
            return;
        }
        table.SetCell(index, col, value);
    }

    /// <summary>Sets a cell of a row built in memory (always as long as the header).</summary>
    internal static void Set(CsvData table, string[] row, string column, string value, HashSet<string> missingLogged)
    {
        int col = table.FieldToCol(column);
        if (col < 0)
        {
            if (missingLogged.Add(column)) table.LogMissingField(column);
            return;
        }
        row[col] = value;
    }

    internal static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    internal static string Cell(CsvData table, string[] row, string column)
    {
        int col = table.FieldToCol(column);
        return col >= 0 && col < row.Length ? row[col] ?? "" : "";
    }

    /// <summary>
    /// A new row for a rebuilt key: the cells of the old row it stands for (columns the editor does
    /// not write keep their text), else all empty.
    /// </summary>
    internal static string[] NewRowFrom(CsvData table, string[]? old)
    {
        var row = table.CreateNewLine();
        if (old == null) return row;
        if (old.Length > row.Length) Array.Resize(ref row, old.Length);
        for (int i = 0; i < old.Length; i++) row[i] = old[i] ?? "";
        table.KeepReadText(row, old);
        return row;
    }

    /// <summary>Takes out of <paramref name="pool"/> the first row whose column holds the text, if any.</summary>
    internal static string[]? TakeMatch(CsvData table, List<string[]> pool, string column, string text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        int i = pool.FindIndex(r => Cell(table, r, column) == text);
        if (i < 0) return null;
        var row = pool[i];
        pool.RemoveAt(i);
        return row;
    }

    /// <summary>Adds a rebuilt row: through the checked append when it has the header's count, else as read.</summary>
    internal static void Add(CsvData table, string[] row)
    {
        if (row.Length == (table.HeaderLine?.Length ?? 0)) table.Append(row);
        else table.RestoreLines([row]);
    }
}
