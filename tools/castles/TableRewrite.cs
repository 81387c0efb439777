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

    /// <summary>
    /// Rewrites the rows of every stored key where they stand, so that a save of an unchanged layout
    /// writes the table back as it was read: a key's rebuilt rows take the places of its old rows in
    /// turn (extra rows follow its last place, missing ones leave its later places empty), keys with no
    /// row yet come first in record order, and every other row keeps its place. <paramref name="rebuild"/>
    /// makes a key's rows from its record and its old rows; <paramref name="kept"/> sees every other row.
    /// </summary>
    internal static void RewriteKeyedRows<TRecord>(CsvData table, OrderedDictionary<string, TRecord> records,
        Func<TRecord, List<string[]>, List<string[]>> rebuild, Action<string[]> kept)
    {
        var oldRows = new Dictionary<string, List<string[]>>(StringComparer.Ordinal);
        var places = new List<(string? Key, string[] Row)>();
        foreach (var row in table.DataLines)
        {
            string key = row.Length > 0 ? row[0] ?? "" : "";
            if (!records.ContainsKey(key))
            {
                places.Add((null, row));
                continue;
            }
            if (!oldRows.TryGetValue(key, out var list)) oldRows[key] = list = new List<string[]>();
            list.Add(row);
            places.Add((key, row));
        }
        table.CleanData();
        var rebuilt = new Dictionary<string, Queue<string[]>>(StringComparer.Ordinal);
        foreach (var (key, record) in records)
        {
            bool hadRows = oldRows.TryGetValue(key, out var old);
            var rows = rebuild(record, hadRows ? new List<string[]>(old!) : new List<string[]>());
            if (hadRows) rebuilt[key] = new Queue<string[]>(rows);
            else foreach (var row in rows) Add(table, row);
        }
        for (int i = 0; i < places.Count; i++)
        {
            var (key, row) = places[i];
            if (key == null)
            {
                kept(row);
                table.RestoreLines([row]);
                continue;
            }
            var queue = rebuilt[key];
            bool lastPlace = oldRows[key][^1] == row;
            while (queue.Count > 0)
            {
                Add(table, queue.Dequeue());
                if (!lastPlace) break;
            }
        }
    }

    /// <summary>Adds a rebuilt row: through the checked append when it has the header's count, else as read.</summary>
    internal static void Add(CsvData table, string[] row)
    {
        if (row.Length == (table.HeaderLine?.Length ?? 0)) table.Append(row);
        else table.RestoreLines([row]);
    }
}
