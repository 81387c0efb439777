using BattleLogic;

namespace Zorv.Common;

/// <summary>
/// Occupancy files of the occupancy editor, kept in one folder: a save replaces the file through
/// a temporary file, and a name that would leave the folder is refused.
/// </summary>
public static class MapBlockFile
{
    public static string PathIn(string folder, string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        string root = Path.GetFullPath(folder);
        string full = Path.GetFullPath(Path.Combine(root, fileName));
        if (Path.IsPathRooted(fileName) || fileName.IndexOfAny(['/', '\\']) >= 0
            || !string.Equals(Path.GetDirectoryName(full), root.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
            throw new ArgumentException("occupancy file name must be a plain file name inside the editor's folder: " + fileName, nameof(fileName));
        return full;
    }

    public static void Save(string folder, string fileName, CMapBlock block)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (!block.IsValid())
            throw new ArgumentException("occupancy grid is invalid", nameof(block));
        string path = PathIn(folder, fileName);
        using var ms = new MemoryStream();
        using (var writer = new BinaryWriter(ms, System.Text.Encoding.UTF8, true))
            block.Save(writer);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        ToolFiles.ReplaceFile(path, ms.ToArray());
    }

    /// <summary>The grid of the file; a file that does not read whole fails with the grid's reason.</summary>
    public static CMapBlock Load(string folder, string fileName)
    {
        string path = PathIn(folder, fileName);
        var block = new CMapBlock { name = fileName };
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read);
        using var reader = new BinaryReader(fs);
        if (!block.Load(reader))
            throw new InvalidDataException("occupancy file " + fileName + ": " + block.errorMsg);
        return block;
    }
}
