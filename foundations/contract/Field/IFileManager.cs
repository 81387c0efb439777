namespace BattleInterface;

/// <summary>Read access to the AI configuration files.</summary>
public interface IFileManager
{
    /// <summary>The file's bytes; null when absent.</summary>
    byte[]? FileOpen(string path, string extension);

    /// <summary>Hands a buffer back.</summary>
    void FileClose(string path, string extension, byte[]? buffer);

    bool FileExist(string path, string extension);

    /// <summary>The bytes of every file under the directory with that extension.</summary>
    List<byte[]> DirOpen(string directory, string extension);
}
