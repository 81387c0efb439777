namespace Zorv.Common;

/// <summary>File writes of the design tools.</summary>
public static class ToolFiles
{
    /// <summary>
    /// Replaces the file's content through a temporary file in the same folder, so that a write
    /// that fails half-way leaves the old file whole.
    /// </summary>
    public static void ReplaceFile(string path, byte[] content)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full) ?? ".";
        string tmp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
            {
                fs.Write(content);
                fs.Flush(true);
            }
            File.Move(tmp, full, true);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }
}
