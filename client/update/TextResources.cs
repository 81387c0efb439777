using System.Text;

namespace Zorv.HotUpdate;

/// <summary>
/// The program's built-in text resources (present before any download): a resource "a/b" is the
/// file "a/b.json" or "a/b.txt" under <see cref="Folder"/>. Names that would leave the folder
/// give none.
/// </summary>
public static class TextResources
{
    public static string Folder { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The text of the resource, or none when there is no such resource.</summary>
    public static string? Load(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0') || path.Contains(':') || path.Contains('\\') || Path.IsPathRooted(path))
            return null;
        string root = Path.GetFullPath(Folder) + Path.DirectorySeparatorChar;
        foreach (string ext in s_extensions)
        {
            string full = Path.GetFullPath(Path.Combine(root, path + ext));
            if (!full.StartsWith(root, StringComparison.Ordinal)) return null;
            try
            {
                if (File.Exists(full)) return File.ReadAllText(full, Encoding.UTF8);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }

    private static readonly string[] s_extensions = [".json", ".txt"];
}
