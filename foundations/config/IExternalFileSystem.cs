namespace basetools;

/// <summary>The file access the configuration library reads through: plain files, or a bundle's files.</summary>
public interface IExternalFileSystem
{
    /// <summary>The whole file, or null when it can't be read (the reason is then in <see cref="GetLastError"/>).</summary>
    byte[]? ReadAllBytes(string strFilePath);

    bool IsFileExist(string strFilePath);

    string GetLastError();
}
