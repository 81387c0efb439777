/*
 * Turns the JSON of a "spriteanim" asset into a ready SpriteAnimation. The callback given to
 * AssetDecoders runs Parse with a resolver that finds the texture in the asset's own bundle or in
 * another loaded one. Parse checks the header, cuts the frames from that texture, reads the bones
 * and finishes with Init. The small readers at the end raise FormatException for a value of the
 * wrong kind, and the callback rewraps it as a BundleException that names the asset.
 */
using System.Numerics;
using System.Text.Json;
using Zorv.Engine;

namespace Zorv.Render;

/// <summary>
/// Sprite animations stored in bundles as the asset kind "spriteanim", JSON:
/// { "name": "walk", "texture": "asset in the same bundle" | "bundle:asset", "directionType": 6,
///   "loop": true, "selfInterrupt": false, "pixelsPerUnit": 100, "pivot": [0.5, 0],
///   "frames": [ [ [x, y, w, h], ... ] per angle index ], "bones": [ { "name", "type", "offsets": [[x, y, z] per angle index] } ] }.
/// Every frame is a region of the one texture (pixels, y from the top).
/// </summary>
public static class SpriteAnimationAsset
{
    public const string AssetKind = "spriteanim";

    // Bounds that keep a bad file from making huge arrays.
    private const int MaxLists = 64;
    private const int MaxFrames = 256;
    private const int MaxBones = 32;

    /// <summary>
    /// Only FormatException is translated here, so a check that fails with another exception type
    /// would reach the loader without the asset's name.
    /// </summary>
    public static void RegisterAssetKind() => AssetDecoders.Register(AssetKind, (name, bytes, bundle) =>
    {
        try { return Parse(name, bytes, texture => ResolveTexture(texture, bundle)); }
        catch (FormatException e) { throw new BundleException($"asset '{name}' is not a valid sprite animation: {e.Message}", e); }
    });

    private static Texture ResolveTexture(string reference, AssetBundle bundle)
    {
        // The first colon splits the reference: "fx:smoke" is asset "smoke" of bundle "fx", and
        // "a:b:c" is asset "b:c" of bundle "a".
        int colon = reference.IndexOf(':');
        // The ?? binds tighter than the ?:, so the throw belongs to the failed bundle look-up
        // alone.
        var from = colon < 0 ? bundle : Engine.Engine.Current.Bundles.Get(reference[..colon])
            ?? throw new FormatException($"texture bundle '{reference[..colon]}' is not loaded");
        string asset = colon < 0 ? reference : reference[(colon + 1)..];
        return from.LoadAsset(asset) as Texture ?? throw new FormatException($"bundle '{from.Name}' has no texture '{asset}'");
    }

    /// <summary>Reads an animation; <paramref name="texture"/> finds the texture its frames cut from.</summary>
    public static SpriteAnimation Parse(string assetName, ReadOnlySpan<byte> json, Func<string, Texture> texture)
    {
        JsonDocument doc;
        try
        {
            // The format nests five levels at most (root, bones, bone, offsets, one offset), so a
            // depth of 8 fits it, and deeper input fails as a JsonException.
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 8 });
            doc = JsonDocument.ParseValue(ref reader);
        }
        catch (JsonException e) { throw new FormatException(e.Message, e); }
        // Elements are unusable once the document is disposed, so all values must be copied into
        // the animation inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("a sprite animation is a JSON object");
            string name = Text(root, "name") ?? assetName;
            string textureName = Text(root, "texture") ?? throw new FormatException("\"texture\" names the frames' texture");
            var tex = texture(textureName);
            if (!tex.HasPixels) throw new FormatException($"texture '{textureName}' has no pixels");
            int dirType = Int(root, "directionType", (int)DirectionType.Six);
            // The cast below would accept any number, and Init divides 360 by it: type 6 gives 60
            // degrees per list.
            if (!Enum.IsDefined(typeof(DirectionType), dirType)) throw new FormatException($"\"directionType\" is 1, 6 or 36, not {dirType}");
            float ppu = Number(root, "pixelsPerUnit", 100f);
            if (!(ppu > 0)) throw new FormatException("\"pixelsPerUnit\" is a positive number");
            var pivot = root.TryGetProperty("pivot", out var pv) ? Floats(pv, 2, "pivot") : [0.5f, 0f];

            var anim = new SpriteAnimation(name)
            {
                m_DirectionType = (DirectionType)dirType,
                loop = Bool(root, "loop"),
                selfInterrupt = Bool(root, "selfInterrupt"),
            };
            // The kind is tested before the length because GetArrayLength throws
            // InvalidOperationException on anything but an array. The count is not compared with
            // the direction type; CalcAngleIndex clamps to the last list.
            if (!root.TryGetProperty("frames", out var frames) || frames.ValueKind != JsonValueKind.Array || frames.GetArrayLength() is 0 or > MaxLists)
                throw new FormatException($"\"frames\" is a list of 1 to {MaxLists} frame lists");
            var lists = new SpriteList?[frames.GetArrayLength()];
            int li = 0;
            foreach (var list in frames.EnumerateArray())
            {
                if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() is 0 or > MaxFrames)
                    throw new FormatException($"frame list {li} holds 1 to {MaxFrames} regions");
                var sprites = new Sprite?[list.GetArrayLength()];
                int fi = 0;
                foreach (var region in list.EnumerateArray())
                {
                    var r = Floats(region, 4, $"frame {fi} of list {li}");
                    // The name carries zero-based positions: "walk_0_2" is the third frame of the
                    // first list. A rejected region is reported with the same two numbers.
                    try { sprites[fi] = Sprite.Create(tex, new Rect(r[0], r[1], r[2], r[3]), ppu, pivot[0], pivot[1], $"{name}_{li}_{fi}"); }
                    catch (ArgumentOutOfRangeException e) { throw new FormatException($"frame {fi} of list {li}: {e.Message}"); }
                    fi++;
                }
                lists[li++] = new SpriteList { sprites = sprites };
            }
            anim.m_SpritesWithDirs = lists;

            if (root.TryGetProperty("bones", out var bones))
            {
                if (bones.ValueKind != JsonValueKind.Array || bones.GetArrayLength() > MaxBones) throw new FormatException($"\"bones\" is a list of at most {MaxBones} bones");
                var nodes = new List<BoneNode>();
                foreach (var b in bones.EnumerateArray())
                {
                    if (b.ValueKind != JsonValueKind.Object) throw new FormatException("a bone is an object");
                    var node = new BoneNode { name = Text(b, "name") ?? throw new FormatException("a bone has a \"name\""), type = (BoneType)Int(b, "type", 0) };
                    // GetBoneNodeOffset indexes the offsets with the list index from
                    // CalcAngleIndex, so the lengths must match: with three lists, index 2 needs a
                    // third offset.
                    if (!b.TryGetProperty("offsets", out var offs) || offs.ValueKind != JsonValueKind.Array || offs.GetArrayLength() != lists.Length)
                        throw new FormatException($"bone '{node.name}' has one offset per frame list ({lists.Length})");
                    // ToArray runs the lazy Select at once, while the document is still open.
                    node.offset = offs.EnumerateArray().Select(o => { var f = Floats(o, 3, $"bone '{node.name}'"); return new Vector3(f[0], f[1], f[2]); }).ToArray();
                    nodes.Add(node);
                }
                // No bones is stored as null, the same state RemoveBoneNode leaves.
                anim.m_BoneNodes = nodes.Count > 0 ? nodes.ToArray() : null;
            }
            // Init has to come after the direction type and lists are set, since it derives the
            // angle unit from the one and baseFrameNum from the length of list 0.
            anim.Init();
            return anim;
        }
    }

    /// <summary>
    /// A missing key gives null, which lets the caller choose a default or fail; an explicit JSON
    /// null counts as present and is refused.
    /// </summary>
    private static string? Text(JsonElement o, string key) =>
        !o.TryGetProperty(key, out var v) ? null
        : v.ValueKind == JsonValueKind.String ? v.GetString() : throw new FormatException($"\"{key}\" is a text");

    /// <summary>
    /// The default covers only a missing key; 6.5 or a number beyond 32 bits is an error.
    /// </summary>
    private static int Int(JsonElement o, string key, int dflt) =>
        !o.TryGetProperty(key, out var v) ? dflt
        : v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : throw new FormatException($"\"{key}\" is a whole number");

    /// <summary>
    /// The finite test catches numbers too large for a float, such as 1e40, which can parse as
    /// infinity.
    /// </summary>
    private static float Number(JsonElement o, string key, float dflt) =>
        !o.TryGetProperty(key, out var v) ? dflt
        : v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f) ? f : throw new FormatException($"\"{key}\" is a number");

    private static bool Bool(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && (v.ValueKind == JsonValueKind.True || (v.ValueKind != JsonValueKind.False ? throw new FormatException($"\"{key}\" is true or false") : false));

    /// <summary>
    /// The result has exactly the requested length, so callers index it without checks.
    /// </summary>
    private static float[] Floats(JsonElement v, int count, string what)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) throw new FormatException($"{what} is a list of {count} numbers");
        var f = new float[count];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out f[i]) || !float.IsFinite(f[i])) throw new FormatException($"{what} is a list of {count} numbers");
            i++;
        }
        return f;
    }
}
