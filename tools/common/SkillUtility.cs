using System.Text;
using CityTools;
using Zorv.Engine;
using Zorv.Platform;

namespace Zorv.Common;

/// <summary>Small utilities of the design tools: one record's row in a design table, text conversion, components, attack types.</summary>
public class SkillUtility
{
    /// <summary>
    /// Replaces the row of <paramref name="cfg"/> in a design table: the first data row (rows
    /// starting with "{" are headers) whose first cell is the text of the record's first field.
    /// False when no row has that key or the file cannot be read or written; the file is then
    /// left as it was.
    /// </summary>
    public static bool SaveConfigToCsv<T>(string filePath, T cfg)
    {
        var sw = new StringWriter();
        CsvUtil.SaveObjects([cfg], sw);
        string[] written = sw.ToString().Split(Environment.NewLine);
        if (written.Length < 2) return false;
        string row = written[1];
        var fields = CsvUtil.FieldsOf(typeof(T));
        if (fields.Length == 0) return false;
        string key = FieldText(fields[0].GetValue(cfg));

        try
        {
            // The design tables are GBK, the code page their editors save with.
            string text = DesignTableText.Read(filePath);
            var lines = SplitLines(text);
            int found = -1;
            for (int i = 0; i < lines.Count && found < 0; i++)
            {
                string line = lines[i];
                if (line.StartsWith('{')) continue;
                int comma = line.IndexOf(',');
                if ((comma < 0 ? line : line[..comma]) == key) found = i;
            }
            if (found < 0) return false;
            lines[found] = EncodingConvert(row, Encoding.UTF8, DesignTableText.ReplacingGbk);
            var sb = new StringBuilder();
            foreach (var line in lines) sb.Append(line).Append(Environment.NewLine);
            DesignTableText.Write(filePath, sb.ToString());
            return true;
        }
        catch (IOException ex)
        {
            EngineLog.LogError("SkillUtility: " + filePath + ": " + ex.Message);
            return false;
        }
        catch (UnauthorizedAccessException ex)
        {
            EngineLog.LogError("SkillUtility: " + filePath + ": " + ex.Message);
            return false;
        }
    }

    /// <summary>Text as <paramref name="toEncoding"/> can hold it: characters it cannot hold come back replaced.</summary>
    public static string EncodingConvert(string fromString, Encoding fromEncoding, Encoding toEncoding)
    {
        byte[] bytes = fromEncoding.GetBytes(fromString ?? "");
        byte[] converted = Encoding.Convert(fromEncoding, toEncoding, bytes);
        return toEncoding.GetString(converted);
    }

    /// <summary>
    /// Adds a <typeparamref name="T"/> to the object when it has every component T requires
    /// (<see cref="RequireComponentAttribute"/>) and no T yet.
    /// </summary>
    public static bool TryAddComponent<T>(Transform transform) where T : Component, new()
    {
        var obj = transform.SceneObject;
        foreach (var req in typeof(T).GetCustomAttributes(typeof(RequireComponentAttribute), true).Cast<RequireComponentAttribute>())
            foreach (var type in req.Types)
                if (!Has(obj, type)) return false;
        if (Has(obj, typeof(T))) return false;
        obj.AddComponent<T>();
        return true;
    }

    /// <summary><see cref="TryAddComponent{T}"/> on the object and, depth first, on every child.</summary>
    public static bool TryAddComponentRecursive<T>(Transform transform) where T : Component, new()
    {
        bool added = TryAddComponent<T>(transform);
        foreach (var child in transform.Children.ToArray())
            added |= TryAddComponentRecursive<T>(child);
        return added;
    }

    /// <summary>The attack types whose skills throw a projectile.</summary>
    public static bool IsBulletType(int attackType) => attackType is 1 or 3 or 5 or 6 or 7;

    /// <summary>Editor hook: in the game client no asset is loaded this way.</summary>
    public static object? GetAssetBundle(string assetBundleName, string assetName) => null;

    private static bool Has(SceneObject obj, Type type) =>
        obj.Components.Any(c => !c.IsDestroyed && type.IsInstanceOfType(c));

    private static string FieldText(object? value)
    {
        // The key is the first cell as written, without the quotes a comma would add.
        string text = CsvUtil.CellText(value);
        return text.Length >= 2 && text[0] == '"' && text[^1] == '"' ? text[1..^1] : text;
    }

    private static List<string> SplitLines(string text)
    {
        var lines = new List<string>();
        var reader = new StringReader(text);
        for (string? line = reader.ReadLine(); line != null; line = reader.ReadLine()) lines.Add(line);
        return lines;
    }
}
