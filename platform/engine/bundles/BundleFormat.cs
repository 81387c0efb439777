using System.Text.Json.Serialization;

namespace Zorv.Engine;

/// <summary>
/// The bundle file: a zip archive whose entry "bundle.json" lists the bundle's name, variant,
/// dependencies, assets and scenes, each asset or scene with its entry, size and SHA-256.
/// </summary>
public static class BundleFormat
{
    public const int Version = 1;
    public const string HeaderEntry = "bundle.json";

    // Settings: the largest bundle file, entry and header, and the most entries, a reader takes.
    public static long MaxBundleBytes { get; set; } = 512L * 1024 * 1024;
    public static long MaxEntryBytes { get; set; } = 256L * 1024 * 1024;
    public static int MaxHeaderBytes { get; set; } = 4 * 1024 * 1024;
    public static int MaxEntries { get; set; } = 65_536;
    public const int MaxNameLength = 256;

    /// <summary>A relative entry path that stays inside the archive's folder: no "..", ".", empty parts, roots, drive letters or backslashes.</summary>
    public static bool IsSafeEntryName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength) return false;
        if (name[0] == '/' || name.Contains('\\') || name.Contains(':')) return false;
        foreach (char c in name)
            if (char.IsControl(c)) return false;
        foreach (var part in name.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        return true;
    }

    /// <summary>A bundle name: letters, digits, '_', '-', '.', and '/' between non-empty parts.</summary>
    public static bool IsValidBundleName(string? name)
    {
        if (!IsSafeEntryName(name)) return false;
        foreach (char c in name!)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or '/')) return false;
        return true;
    }

    public static bool IsValidVariant(string? variant)
    {
        if (string.IsNullOrEmpty(variant) || variant.Length > 64) return false;
        foreach (char c in variant)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-')) return false;
        return true;
    }

    /// <summary>An asset or scene name: printable, not empty, at most <see cref="MaxNameLength"/> characters.</summary>
    public static bool IsValidAssetName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength) return false;
        foreach (char c in name)
            if (char.IsControl(c)) return false;
        return true;
    }

    public static string FullName(string name, string? variant) => string.IsNullOrEmpty(variant) ? name : name + "." + variant;
}

/// <summary>The "bundle.json" entry.</summary>
public sealed class BundleHeader
{
    [JsonPropertyName("format")] public int Format { get; set; }
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("variant")] public string? Variant { get; set; }
    [JsonPropertyName("dependencies")] public List<string> Dependencies { get; set; } = new();
    [JsonPropertyName("assets")] public List<BundleEntry> Assets { get; set; } = new();
    [JsonPropertyName("scenes")] public List<BundleEntry> Scenes { get; set; } = new();
}

/// <summary>One asset or scene of a bundle.</summary>
public sealed class BundleEntry
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("kind")] public string Kind { get; set; } = "";
    [JsonPropertyName("entry")] public string Entry { get; set; } = "";
    [JsonPropertyName("size")] public long Size { get; set; }
    [JsonPropertyName("sha256")] public string Sha256 { get; set; } = "";
}
