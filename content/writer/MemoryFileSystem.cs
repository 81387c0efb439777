using basetools;

namespace ContentWriter;

/// <summary>Files held in memory by path, for fixtures and benchmarks.</summary>
public sealed class MemoryFileSystem : IExternalFileSystem
{
    private readonly Dictionary<string, byte[]> m_files = new(StringComparer.Ordinal);
    private string m_strLastError = string.Empty;

    public MemoryFileSystem()
    {
    }

    /// <summary>Every file of <paramref name="files"/>, each under <paramref name="folder"/> + "/" + its name when a folder is given.</summary>
    public MemoryFileSystem(IReadOnlyDictionary<string, byte[]> files, string folder = "")
    {
        foreach (var (name, bytes) in files)
            m_files[folder.Length == 0 ? name : folder + "/" + name] = bytes;
    }

    public byte[] this[string path]
    {
        get => m_files[path];
        set => m_files[path] = value;
    }

    public bool Remove(string path) => m_files.Remove(path);

    public byte[]? ReadAllBytes(string strFilePath)
    {
        if (m_files.TryGetValue(strFilePath, out var b))
            return b;
        m_strLastError = "no file " + strFilePath;
        return null;
    }

    public bool IsFileExist(string strFilePath) => m_files.ContainsKey(strFilePath);

    public string GetLastError() => m_strLastError;
}
