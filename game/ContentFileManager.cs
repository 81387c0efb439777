using BattleInterface;

namespace Zorv.Game;

/// <summary>
/// Files handed to battles by path, keyed in lower case with "/" separators as the scripts' AI
/// file manager keys them. Filled once before any battle starts and never changed, so the battle
/// thread reads it without a lock.
/// </summary>
public sealed class ContentFileManager : IFileManager
{
    private readonly Dictionary<string, byte[]> m_files = new(StringComparer.Ordinal);
    private readonly List<string> m_order = new();

    /// <param name="files">Path to bytes; directory walks see the paths in the order given.</param>
    public ContentFileManager(IEnumerable<KeyValuePair<string, byte[]>> files)
    {
        foreach (var (path, bytes) in files)
        {
            string key = path.Replace('\\', '/').ToLowerInvariant();
            if (!m_files.ContainsKey(key)) m_order.Add(key);
            m_files[key] = bytes;
        }
    }

    public int Count => m_order.Count;

    public byte[]? FileOpen(string path, string extension) => m_files.GetValueOrDefault((path + extension).ToLowerInvariant());

    public void FileClose(string path, string extension, byte[]? buffer) { }

    public bool FileExist(string path, string extension) => m_files.ContainsKey((path + extension).ToLowerInvariant());

    public List<byte[]> DirOpen(string directory, string extension)
    {
        string dir = directory.Replace('\\', '/').ToLowerInvariant();
        string ext = extension.ToLowerInvariant();
        var list = new List<byte[]>();
        foreach (string key in m_order)
        {
            if (key.StartsWith(dir, StringComparison.Ordinal) && key.EndsWith(ext, StringComparison.Ordinal)) list.Add(m_files[key]);
        }
        return list;
    }
}
