/*
 * Turns a bundle file or byte array into a BundleContent whose header and data have been checked
 * against each other. ReadFile loads the file, Read opens it as a zip and reports format errors as
 * BundleException, and ReadArchive does the main work. That method checks the zip directory first,
 * then reads the header and validates it through CheckHeader and CheckItems, and last reads the
 * listed entries through ReadEntry. The order matters, because later steps rely on limits and
 * non-null values that earlier ones established. No state is kept between calls.
 */
using Zorv.Platform;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;

namespace Zorv.Engine;

/// <summary>The checked contents of a bundle file.</summary>
internal sealed class BundleContent(BundleHeader header, Dictionary<string, byte[]> entries)
{
    public BundleHeader Header { get; } = header;
    /// <summary>
    /// Keyed by zip entry name, such as "a/0", not by asset name; the key for an item is its
    /// BundleEntry.Entry.
    /// </summary>
    public Dictionary<string, byte[]> Entries { get; } = entries;
}

/// <summary>
/// Reads a bundle file. Everything in it is outside input: names, counts and sizes are checked
/// before anything is allocated for them, and every entry's checksum is verified.
/// </summary>
internal static class BundleReader
{
    public static BundleContent ReadFile(string path)
    {
        byte[] data;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new BundleException($"bundle file '{path}' does not exist");
            if (info.Length > BundleFormat.MaxBundleBytes) throw new BundleException($"bundle file '{path}' is larger than {BundleFormat.MaxBundleBytes} bytes");
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BundleException($"bundle file '{path}' cannot be read: {e.Message}", e);
        }
        return Read(data, path);
    }

    public static BundleContent Read(byte[] data, string source)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Repeated for callers that pass bytes directly, and because a file may have grown since
        // ReadFile looked at its length.
        if (data.Length > BundleFormat.MaxBundleBytes) throw new BundleException($"bundle '{source}' is larger than {BundleFormat.MaxBundleBytes} bytes");
        try
        {
            using var zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
            // Stays inside the try because entries are decompressed during this call, and damaged
            // data may only show then.
            return ReadArchive(zip, source);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
        {
            throw new BundleException($"bundle '{source}' is corrupted or not a bundle: {e.Message}", e);
        }
    }

    private static BundleContent ReadArchive(ZipArchive zip, string source)
    {
        // The extra one is the header, which is a zip entry itself but is not among the items it
        // lists.
        if (zip.Entries.Count > BundleFormat.MaxEntries + 1)
            throw new BundleException($"bundle '{source}' has more than {BundleFormat.MaxEntries} entries");
        var byName = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        long total = 0;
        foreach (var e in zip.Entries)
        {
            if (!BundleFormat.IsSafeEntryName(e.FullName))
                throw new BundleException($"bundle '{source}' has an entry whose name leaves its folder or is not allowed: '{e.FullName}'");
            // The zip format itself permits repeated names, which would make a lookup by name
            // ambiguous.
            if (!byName.TryAdd(e.FullName, e)) throw new BundleException($"bundle '{source}' has the entry '{e.FullName}' twice");
            if (e.Length < 0 || e.Length > BundleFormat.MaxEntryBytes)
                throw new BundleException($"bundle '{source}': entry '{e.FullName}' is larger than {BundleFormat.MaxEntryBytes} bytes");
            // Adds up the sizes the zip directory claims. ReadEntry later holds each entry it
            // reads to its claim, which is what makes this total a bound on the unpacked data.
            total += e.Length;
            if (total > BundleFormat.MaxBundleBytes) throw new BundleException($"bundle '{source}' unpacks to more than {BundleFormat.MaxBundleBytes} bytes");
        }

        if (!byName.TryGetValue(BundleFormat.HeaderEntry, out var headerEntry))
            throw new BundleException($"bundle '{source}' has no \"{BundleFormat.HeaderEntry}\": not a bundle");
        if (headerEntry.Length > BundleFormat.MaxHeaderBytes)
            throw new BundleException($"bundle '{source}': \"{BundleFormat.HeaderEntry}\" is larger than {BundleFormat.MaxHeaderBytes} bytes");
        var headerBytes = ReadEntry(headerEntry, headerEntry.Length, source);
        BundleHeader header;
        try
        {
            header = JsonText.Deserialize<BundleHeader>(headerBytes, new JsonSerializerOptions { MaxDepth = 16 })
                     ?? throw new BundleException($"bundle '{source}': empty \"{BundleFormat.HeaderEntry}\"");
        }
        catch (JsonException e) { throw new BundleException($"bundle '{source}' is corrupted: \"{BundleFormat.HeaderEntry}\" is not valid: {e.Message}", e); }
        // Has to run before the loop below, which uses the lists and each item's Entry and Size
        // without null or range checks.
        CheckHeader(header, source);

        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var item in header.Assets.Concat(header.Scenes))
        {
            if (!byName.TryGetValue(item.Entry, out var zipEntry))
                throw new BundleException($"bundle '{header.Name}' lists '{item.Name}' in entry '{item.Entry}', which is missing");
            // Together with ReadEntry this makes three sizes agree: the header's, the zip
            // directory's and the number of bytes really unpacked.
            if (zipEntry.Length != item.Size)
                throw new BundleException($"bundle '{header.Name}': '{item.Name}' is corrupted (size {zipEntry.Length}, expected {item.Size})");
            // Items may share an entry; its bytes are then read and stored once.
            if (entries.ContainsKey(item.Entry)) continue;
            var bytes = ReadEntry(zipEntry, item.Size, header.Name);
            // Case is ignored, so upper-case hex is accepted too, although BundlePacker writes
            // lower case.
            if (!string.Equals(Convert.ToHexStringLower(SHA256.HashData(bytes)), item.Sha256, StringComparison.OrdinalIgnoreCase))
                throw new BundleException($"bundle '{header.Name}': '{item.Name}' is corrupted (checksum mismatch)");
            entries[item.Entry] = bytes;
        }
        return new BundleContent(header, entries);
    }

    /// <summary>Reads exactly <paramref name="size"/> bytes; an entry that holds more or less is corrupted.
    /// The recorded size is outside input: the buffer grows with what the entry really holds, so a
    /// small file that claims a large entry cannot make the reader allocate it.</summary>
    private static byte[] ReadEntry(ZipArchiveEntry entry, long size, string source)
    {
        var buffer = new byte[Math.Min(size, 64 * 1024)];
        using var s = entry.Open();
        int read = 0;
        while (read < size)
        {
            // Grows only when full, doubling up to size: for 200000 bytes the buffer goes 65536,
            // 131072, 200000. There is thus always room for the next read, so a result of 0 means
            // the entry has ended. The 2L keeps the doubling from overflowing an int.
            if (read == buffer.Length) Array.Resize(ref buffer, (int)Math.Min(size, 2L * buffer.Length));
            int n = s.Read(buffer, read, buffer.Length - read);
            if (n == 0) break;
            read += n;
        }
        // The extra ReadByte catches an entry that holds more than it claims. Once read equals
        // size the buffer is exactly that long and needs no trimming; a size of 0 skips the loop
        // and gives an empty array.
        if (read != size || s.ReadByte() != -1)
            throw new BundleException($"bundle '{source}': entry '{entry.FullName}' is corrupted (its length does not match)");
        return buffer;
    }

    private static void CheckHeader(BundleHeader h, string source)
    {
        // Exact match: older and newer formats are both refused, before any other field is
        // interpreted.
        if (h.Format != BundleFormat.Version) throw new BundleException($"bundle '{source}' has format {h.Format}; this engine reads format {BundleFormat.Version}");
        if (!BundleFormat.IsValidBundleName(h.Name)) throw new BundleException($"bundle '{source}' has an invalid name '{h.Name}'");
        if (h.Variant != null && !BundleFormat.IsValidVariant(h.Variant)) throw new BundleException($"bundle '{h.Name}' has an invalid variant '{h.Variant}'");
        // JSON can set these lists to null; the code below and in ReadArchive needs real ones.
        h.Dependencies ??= new();
        h.Assets ??= new();
        h.Scenes ??= new();
        // The limit on zip entries does not cover this, since dependencies have no entry and
        // several items may name the same one.
        if (h.Dependencies.Count + h.Assets.Count + h.Scenes.Count > BundleFormat.MaxEntries)
            throw new BundleException($"bundle '{h.Name}' lists more than {BundleFormat.MaxEntries} items");
        foreach (var d in h.Dependencies)
            if (!BundleFormat.IsValidBundleName(d)) throw new BundleException($"bundle '{h.Name}' has an invalid dependency name '{d}'");
        CheckItems(h.Assets, h.Name, "asset", needKind: true);
        CheckItems(h.Scenes, h.Name, "scene", needKind: false);
    }

    private static void CheckItems(List<BundleEntry> items, string bundle, string what, bool needKind)
    {
        // A new set for each call, so an asset and a scene may share a name, but "Map" and "map"
        // within one list count as twice.
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var a in items)
        {
            if (a == null) throw new BundleException($"bundle '{bundle}' has an empty {what} entry");
            if (!BundleFormat.IsValidAssetName(a.Name)) throw new BundleException($"bundle '{bundle}' has an invalid {what} name '{a.Name}'");
            if (!names.Add(a.Name)) throw new BundleException($"bundle '{bundle}' has the {what} '{a.Name}' twice");
            if (needKind && string.IsNullOrWhiteSpace(a.Kind)) throw new BundleException($"bundle '{bundle}': {what} '{a.Name}' has no kind");
            // Only the form of the name is checked here; ReadArchive finds out whether the entry
            // exists.
            if (!BundleFormat.IsSafeEntryName(a.Entry)) throw new BundleException($"bundle '{bundle}': {what} '{a.Name}' names an entry that leaves its folder: '{a.Entry}'");
            if (a.Size < 0 || a.Size > BundleFormat.MaxEntryBytes) throw new BundleException($"bundle '{bundle}': {what} '{a.Name}' has an impossible size {a.Size}");
            // SHA-256 is 32 bytes, so 64 hex digits. Only the length is tested; characters that
            // are not hex fail the later comparison.
            if (a.Sha256 == null || a.Sha256.Length != 64) throw new BundleException($"bundle '{bundle}': {what} '{a.Name}' has no SHA-256");
        }
    }
}
