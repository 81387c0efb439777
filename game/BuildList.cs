/*
 * Reads the scene list of a folder and turns each entry into a path under it, keeping the order
 * because the position is the build index; the first problem found ends the read with a message
 * and an empty list.
 */
using Zorv.Platform;
using System.Text.Json;
using Zorv.Engine;

namespace Zorv.Game;

/// <summary>The scene build list: "build.json" in the scenes folder names the scene files by build index.</summary>
public static class BuildList
{
    public const string FileName = "build.json";

    private sealed class Document
    {
        [System.Text.Json.Serialization.JsonPropertyName("scenes")] public List<string>? Scenes { get; set; }
    }

    public static bool TryRead(string folder, out IReadOnlyList<string> scenes, out string problem)
    {
        scenes = [];
        string path = Path.Combine(folder, FileName);
        Document? doc;
        // A missing file is an IOException and so becomes a problem text too; exceptions outside
        // the filter reach the caller.
        try { doc = JsonText.Deserialize<Document>(File.ReadAllBytes(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            problem = $"the scene build list '{path}' cannot be read: {e.Message}";
            return false;
        }
        // The JSON text "null" gives a null document, hence the "?.".
        if (doc?.Scenes == null || doc.Scenes.Count == 0)
        {
            problem = $"the scene build list '{path}' lists no scenes";
            return false;
        }
        // Filled aside and handed out only once each name has passed, so a bad last entry exposes
        // no partial list.
        var list = new List<string>();
        foreach (var s in doc.Scenes)
        {
            // Entries are file names inside the scenes folder, never paths out of it.
            if (!BundleFormat.IsSafeEntryName(s))
            {
                problem = $"the scene build list '{path}' names '{s}', which is not a file inside its folder";
                return false;
            }
            list.Add(Path.Combine(folder, s));
        }
        scenes = list;
        problem = "";
        return true;
    }
}
