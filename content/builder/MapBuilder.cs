/*
 * Converts text maps to binary blocks, one file at a time: Parse fills a block, ToBytes serialises
 * it, and Verify reads the bytes back before they are written. Parse and Verify signal bad content
 * with FormatException, which BuildAll prints and turns into a false result while going on to the
 * next map. Parse and ToBytes touch no files, so BattleContentSources also uses them to make a map
 * in memory.
 */
using System.Text;
using BattleLogic;

namespace ContentBuilder;

/// <summary>
/// Turns the ASCII occupancy maps under maps/ into occupancy block files (maps/&lt;name&gt;.bytes).
/// One character per cell; the top line is the north edge (highest y). '#' walls and '~' water
/// are blocked, '.' open ground and '=' crossings are free; lines starting with ';' are comments.
/// </summary>
public static class MapBuilder
{
    public static bool BuildAll(string src, string dst)
    {
        string dir = Path.Combine(src, "maps");
        if (!Directory.Exists(dir))
            return true;
        string outDir = Path.Combine(dst, "maps");
        Directory.CreateDirectory(outDir);
        bool ok = true;
        foreach (string file in Directory.GetFiles(dir, "*.txt").OrderBy(f => f, StringComparer.Ordinal))
        {
            string target = Path.Combine(outDir, Path.GetFileNameWithoutExtension(file) + ".bytes");
            try
            {
                CMapBlock block = Parse(File.ReadAllLines(file, Encoding.UTF8), file);
                byte[] bytes = ToBytes(block);
                // Checked before the write, so a map that fails leaves its target file untouched.
                Verify(block, bytes, file);
                File.WriteAllBytes(target, bytes);
                Console.WriteLine($"map: {file} -> {target} ({block.Width} x {block.Height})");
            }
            catch (FormatException e)
            {
                Console.Error.WriteLine($"map: {e.Message}");
                ok = false;
            }
        }
        return ok;
    }

    public static CMapBlock Parse(string[] lines, string fileName)
    {
        var rows = new List<(int lineNo, string text)>();
        for (int i = 0; i < lines.Length; i++)
        {
            // Only carriage returns are trimmed. A trailing space stays in the row and is rejected
            // as an extra or unknown cell.
            string line = lines[i].TrimEnd('\r');
            if (line.Length == 0 || line.StartsWith(';'))
                continue;
            rows.Add((i + 1, line));
        }
        // The width is taken from the first row, so there must be one.
        if (rows.Count == 0)
            throw new FormatException($"{fileName}: no grid lines");
        int width = rows[0].text.Length;
        int height = rows.Count;
        var block = new CMapBlock();
        if (!block.Init(width, height))
            throw new FormatException($"{fileName}: {block.errorMsg}");
        for (int r = 0; r < height; r++)
        {
            var (lineNo, text) = rows[r];
            // Rows must be equally long: a shorter one would be indexed past its end below, and a
            // longer one would lose cells unnoticed.
            if (text.Length != width)
                throw new FormatException($"{fileName}:{lineNo}: {text.Length} cells, the first grid line has {width}");
            // Text runs from the top down while y grows upwards: with height 3, row 0 becomes y 2
            // and row 2 becomes y 0.
            int y = height - 1 - r;
            for (int x = 0; x < width; x++)
            {
                switch (text[x])
                {
                    case '#':
                    case '~':
                        block.SetBlocked(x, y, true);
                        break;
                    case '.':
                    case '=':
                        // Nothing is set for free cells, so this relies on Init leaving the grid
                        // unblocked.
                        break;
                    default:
                        throw new FormatException($"{fileName}:{lineNo}:{x + 1}: unknown cell '{text[x]}'");
                }
            }
        }
        return block;
    }

    public static byte[] ToBytes(CMapBlock block)
    {
        var ms = new MemoryStream();
        // The writer is disposed, and so flushed, before the bytes are taken from the stream.
        using (var writer = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
            block.Save(writer);
        return ms.ToArray();
    }

    // The file must load back into the same grid, or the client would see another map.
    private static void Verify(CMapBlock block, byte[] bytes, string fileName)
    {
        var loaded = new CMapBlock();
        using var reader = new BinaryReader(new MemoryStream(bytes));
        if (!loaded.Load(reader))
            throw new FormatException($"{fileName}: written file does not load: {loaded.errorMsg}");
        for (int y = 0; y < block.Height; y++)
            for (int x = 0; x < block.Width; x++)
                if (loaded.IsBlocked(x, y) != block.IsBlocked(x, y))
                    throw new FormatException($"{fileName}: cell ({x}, {y}) differs after loading");
    }
}
