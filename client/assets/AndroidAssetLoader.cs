using Zorv.Engine;

namespace Zorv.AssetBundles;

/// <summary>
/// The reader of files inside the application package. Our package is the program's built-in
/// content folder; names are relative to it and may not leave it.
/// </summary>
public static class AndroidAssetLoader
{
    private static volatile string? ms_packageRoot;

    /// <summary>Points the reader at the package folder; <paramref name="dataPath"/> is the program's data folder, kept for the log.</summary>
    public static void SetupAssetManager(string assetManager, string dataPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetManager);
        _ = dataPath;
        ms_packageRoot = Path.GetFullPath(assetManager);
    }

    /// <summary>The byte count of a package file; −1 when there is no such file or the name leaves the package.</summary>
    public static int GetStreamAssetLength(string filename)
    {
        string? path = Resolve(filename);
        if (path == null) return -1;
        var info = new FileInfo(path);
        if (!info.Exists || info.Length > int.MaxValue) return -1;
        return (int)info.Length;
    }

    /// <summary>Copies up to <paramref name="count"/> bytes of a package file into <paramref name="data"/>; the number copied, −1 on failure.</summary>
    public static int GetStreamAssetContent(string filename, byte[] data, int count)
    {
        ArgumentNullException.ThrowIfNull(data);
        string? path = Resolve(filename);
        if (path == null || count < 0 || count > data.Length) return -1;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        int total = 0;
        while (total < count)
        {
            int n = stream.Read(data, total, count - total);
            if (n == 0) break;
            total += n;
        }
        return total;
    }

    private static string? Resolve(string filename)
    {
        string? root = ms_packageRoot;
        if (root == null || !BundleFormat.IsSafeEntryName(filename)) return null;
        return Path.Combine(root, filename);
    }
}
