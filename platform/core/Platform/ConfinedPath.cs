namespace Zorv.Platform;

/// <summary>
/// Paths from outside (scripts, archives) confined to the program's folders: a path counts as
/// inside a folder when its full form lies below it and no link on the way from the folder (the
/// path itself included) could send it elsewhere.
/// </summary>
public static class ConfinedPath
{
    /// <summary>The full path when it is one of the folders or lies inside one (empty folders are skipped), else null.</summary>
    public static string? Resolve(string path, params string?[] folders)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0'))
            return null;
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        foreach (string? folder in folders)
        {
            if (string.IsNullOrEmpty(folder))
                continue;
            string root = WithSeparator(Path.GetFullPath(folder));
            if ((full.StartsWith(root, StringComparison.Ordinal) || full + Path.DirectorySeparatorChar == root) && LinkOnTheWay(root, full) == null)
                return full;
        }
        return null;
    }

    /// <summary>The first link from below <paramref name="folder"/> down to <paramref name="target"/>
    /// (both full paths, the target inside the folder), or null.</summary>
    public static string? LinkOnTheWay(string folder, string target)
    {
        string root = WithSeparator(folder);
        string path = root.TrimEnd(Path.DirectorySeparatorChar);
        foreach (string step in target[Math.Min(root.Length, target.Length)..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            path = Path.Combine(path, step);
            if (new FileInfo(path).LinkTarget != null)
                return path;
        }
        return null;
    }

    public static string WithSeparator(string path) =>
        path.EndsWith(Path.DirectorySeparatorChar) ? path : path + Path.DirectorySeparatorChar;
}
