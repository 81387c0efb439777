using System.IO.Compression;
using Zorv.Platform;

namespace Zorv.HotUpdate;

/// <summary>
/// Installs one patch archive into the persistent bundle folder. The archive comes from the
/// network: entries whose names would leave the folder are skipped, each entry's size and CRC-32
/// are checked while copying, no link inside the folder is followed, and everything is written to a staging folder first and moved into place only once
/// the whole archive was read, so a damaged archive leaves the installed files as they were.
/// </summary>
public static class PatchArchive
{
    /// <summary>The most bytes one archive may unpack to.</summary>
    public static long MaxExtractedBytes { get; set; } = 2L * 1024 * 1024 * 1024;

    /// <summary>The most entries one archive may hold.</summary>
    public static int MaxEntries { get; set; } = 10_000;

    /// <summary>
    /// Extracts <paramref name="data"/> into <paramref name="root"/> through <paramref name="staging"/>
    /// (a folder beside it, emptied first). Fails with an exception that says why; nothing is
    /// moved into <paramref name="root"/> then.
    /// </summary>
    public static void Extract(byte[] data, string root, string staging, int chunkSize)
    {
        string rootFull = WithSeparator(Path.GetFullPath(root));
        string stagingFull = WithSeparator(Path.GetFullPath(staging));
        if (Directory.Exists(stagingFull)) Directory.Delete(stagingFull, true);
        Directory.CreateDirectory(stagingFull);
        try
        {
            var staged = new List<(string from, string to)>();
            long total = 0;
            byte[] buffer = new byte[chunkSize];
            using (var archive = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read))
            {
                if (archive.Entries.Count > MaxEntries)
                    throw new InvalidDataException($"the archive holds {archive.Entries.Count} entries, more than {MaxEntries}");
                foreach (var entry in archive.Entries)
                {
                    string name = entry.FullName.Replace('\\', '/');
                    if (name.Length == 0 || name.EndsWith('/')) continue; // a directory entry
                    string? relative = SafeRelativePath(name, rootFull);
                    if (relative == null)
                    {
                        EngineLog.LogError($"Skipping patch entry [{entry.FullName}]: it would leave the persistent folder");
                        continue;
                    }
                    string target = Path.Combine(rootFull, relative);
                    string temp = Path.Combine(stagingFull, relative);
                    EngineLog.LogWarning($"Extracting file: {target}");
                    Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
                    long written = 0;
                    uint crc = Crc32.Start;
                    using (var input = entry.Open())
                    using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write))
                    {
                        int n;
                        while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
                        {
                            written += n;
                            total += n;
                            if (written > entry.Length)
                                throw new InvalidDataException($"entry [{entry.FullName}] unpacks to more than its recorded {entry.Length} bytes");
                            if (total > MaxExtractedBytes)
                                throw new InvalidDataException($"the archive unpacks to more than {MaxExtractedBytes} bytes");
                            crc = Crc32.Update(crc, buffer.AsSpan(0, n));
                            output.Write(buffer, 0, n);
                        }
                    }
                    if (written != entry.Length)
                        throw new InvalidDataException($"entry [{entry.FullName}] unpacks to {written} bytes, not its recorded {entry.Length}");
                    // The reader stops at the recorded length, so a short record shows only here.
                    if (Crc32.Finish(crc) != entry.Crc32)
                        throw new InvalidDataException($"entry [{entry.FullName}] is corrupted: its CRC-32 does not match");
                    staged.RemoveAll(s => s.to == target); // a later entry of the same name wins
                    staged.Add((temp, target));
                }
            }
            foreach (var (_, to) in staged)
                RefuseLinks(rootFull, to);
            foreach (var (_, to) in staged)
                if (Directory.Exists(to))
                    throw new IOException($"[{to}] is a folder and cannot be replaced by a file");
            foreach (var (from, to) in staged)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Move(from, to, overwrite: true);
            }
        }
        finally
        {
            try { Directory.Delete(stagingFull, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { EngineLog.LogWarning($"cannot remove [{stagingFull}]: {e.Message}"); }
        }
    }

    /// <summary>A link on the way from the folder to a target (the target included) could send the
    /// file anywhere: such a target is refused before anything is moved.</summary>
    private static void RefuseLinks(string rootFull, string target)
    {
        string? link = ConfinedPath.LinkOnTheWay(rootFull, target);
        if (link != null)
            throw new IOException($"[{link}] is a link; the patch does not follow links out of the persistent folder");
    }

    /// <summary>The entry's path relative to the folder, or none when it would lie outside it.</summary>
    public static string? SafeRelativePath(string entryName, string rootFull)
    {
        if (entryName.Contains('\0') || entryName.Contains(':') || Path.IsPathRooted(entryName) || entryName.StartsWith('/'))
            return null;
        string full = Path.GetFullPath(Path.Combine(rootFull, entryName));
        if (!full.StartsWith(WithSeparator(rootFull), StringComparison.Ordinal) || full.Length <= WithSeparator(rootFull).Length)
            return null;
        return full[WithSeparator(rootFull).Length..];
    }

    private static string WithSeparator(string path) => ConfinedPath.WithSeparator(path);
}

/// <summary>The zip format's CRC-32 (reflected, polynomial 0xEDB88320).</summary>
internal static class Crc32
{
    private static readonly uint[] s_table = MakeTable();

    public const uint Start = 0xFFFFFFFF;

    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = s_table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    public static uint Finish(uint crc) => ~crc;

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }
}
