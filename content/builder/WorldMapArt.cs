/*
 * Builds the world map's bundles in memory, each holding one object template written as a JSON
 * string. Bundles is a lazy iterator: a caller pulls one packer at a time, and nothing is made
 * before enumeration starts. The JSON comes from small string templates (Quad, Patch, Decoration,
 * CityIcon), which Object encodes as UTF-8 into a one-asset packer. No state is kept between
 * calls; the only randomness is a generator seeded inside the iterator, so each enumeration yields
 * the same map.
 */
using System.Globalization;
using System.Text;
using Zorv.Engine;

namespace ContentBuilder;

/// <summary>
/// The world map's art bundles: per chunk a terrain and a water object, the outer sea, decorations, fog clouds
/// and quads, city icons and castle markers. Bundle names follow the folders the map's components ask for,
/// so they are made here rather than from folders.
/// </summary>
public static class WorldMapArt
{
    public const int ChunkCount = 12;
    public const string TerrainPath = "art/maps/terrain/world";
    public const string WaterPath = "art/maps/water/world";

    /// <summary>
    /// Numbers go straight into JSON text, so the invariant culture is needed: a culture with a
    /// decimal comma would turn 0.45 into two array elements. At most three decimals are kept.
    /// </summary>
    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static BundlePacker Object(string bundle, string asset, string json) =>
        new BundlePacker(bundle).AddAsset(asset, "object", Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// In these templates doubled braces insert a value and single braces are literal JSON. Values
    /// are pasted in without escaping, so a name or colour must not hold quotes or backslashes.
    /// </summary>
    private static string Quad(string name, string color, int order) => $$"""
        { "name": "{{name}}", "components": [ { "type": "Zorv.Engine.MeshFilter", "values": { "mesh": "quad" } },
          { "type": "Zorv.Engine.MeshRenderer", "values": { "color": "{{color}}", "sortingOrder": {{order}} } } ] }
        """;

    /// <summary>A ground-hugging sprite child (the sprite plane turned onto the ground), in chunk units 0..1.</summary>
    private static string Patch(string name, float x, float z, float w, float h, string color, int order) => $$"""
        { "name": "{{name}}", "rotation": [90, 0, 0], "components": [ { "type": "Zorv.Engine.SpriteRenderer",
          "values": { "texture": "{{name}}", "rect": [{{F(x)}}, {{F(z)}}, {{F(w)}}, {{F(h)}}], "color": "{{color}}", "sortingOrder": {{order}} } } ] }
        """;

    public static IEnumerable<BundlePacker> Bundles()
    {
        // Draws are consumed in loop order: one per chunk, plus a second for a chunk with a lake.
        // Adding a draw or swapping the loops moves the lakes of the chunks that follow.
        var random = new Random(7);
        for (int x = 0; x < ChunkCount; x++)
            for (int z = 0; z < ChunkCount; z++)
            {
                // Checkered meadows, a little lighter towards the map's middle.
                int shade = ((x + z) % 2 == 0 ? 0x5f : 0x6a) + 12 - Math.Abs(x - 6) - Math.Abs(z - 6);
                // Shade runs from 95 at corner (0, 0) to 117 beside the middle, so each channel
                // fits the two hex digits it is given. Chunk (6, 6) has shade 107, which gives 53,
                // 155 and 35, or "#359b23".
                string green = $"#{shade / 2:x2}{shade + 0x30:x2}{shade / 3:x2}";
                yield return Object($"{TerrainPath}/terrain_{x}_{z}.prefab", "terrain", Quad("Terrain", green, -30));
                // Some chunks hold a lake.
                bool lake = random.Next(5) == 0;
                // The lake starts at x 0.2 to 0.4 and is 0.45 wide, so its right edge stays below
                // 0.85 and inside the chunk. A dry chunk still gets a water object, only without
                // children, so all 144 chunks have both bundles.
                string water = lake
                    ? $$"""{ "name": "Water", "children": [ {{Patch("lake", 0.2f + (float)random.NextDouble() * 0.2f, 0.2f, 0.45f, 0.4f, "#3d7fc4", -25)}} ] }"""
                    : """{ "name": "Water" }""";
                yield return Object($"{WaterPath}/water_{x}_{z}.prefab", "water", water);
            }
        // Sorting order -31 puts the sea just below the terrain at -30; lakes follow at -25.
        yield return Object("art/maps/terrain/common/water_outter.prefab", "water_outter", Quad("Sea", "#1d4f8c", -31));

        // The rectangle is passed as ready JSON text because Decoration uses it twice, for the
        // sprite and for the tile's local bounds, which keeps the two equal.
        yield return Object("art/maps/deco/tree.prefab", "tree", Decoration("Tree", "#2e6b2a", "[-0.35, -0.1, 0.7, 1.6]"));
        yield return Object("art/maps/deco/rock.prefab", "rock", Decoration("Rock", "#8a8a80", "[-0.4, -0.1, 0.8, 0.6]"));
        yield return Object("art/maps/deco/house.prefab", "house", Decoration("House", "#b5653a", "[-0.6, -0.2, 1.2, 1.1]"));

        for (int v = 1; v <= 3; v++)
        {
            // The three clouds differ only in tint. Each has a larger, offset shadow child sorted
            // at 99, right under the cloud's 100.
            string c = v switch { 1 => "#e8eef6c8", 2 => "#dfe6f0c8", _ => "#f2f5f9c8" };
            yield return Object($"art/zorvfog/yun_{v}.prefab", "cloud", $$"""
                { "name": "Yun{{v}}", "rotation": [48.59, 45, 0],
                  "components": [ { "type": "Zorv.Engine.SpriteRenderer", "values": { "texture": "cloud", "rect": [-6, -4.2, 12, 8.4], "color": "{{c}}", "sortingOrder": 100 } } ],
                  "children": [ { "name": "Shadow", "position": [0.6, -0.6, 0.2],
                    "components": [ { "type": "Zorv.Engine.SpriteRenderer", "values": { "texture": "cloud", "rect": [-7, -5, 14, 10], "color": "#9aa4b460", "sortingOrder": 99 } } ] } ] }
                """);
        }
        // Patch uses its name as the texture name too, so this object asks for the texture "Quad".
        // The rectangle is centred on the origin, unlike the lake's.
        yield return Object("art/zorvfog/quad_white.prefab", "Quad_white", Patch("Quad", -0.5f, -0.5f, 1, 1, "#ffffff", -20));

        // The size is half the badge's width and also the collider's radius, so the touch area
        // grows with the picture. Size 1.3 gives a 2.6 wide badge with the name at height 2.2.
        yield return Object("art/zorvfog/city_l2.prefab", "City_l2", CityIcon("City_l2", "#d9b44a", 1.0f));
        yield return Object("art/zorvfog/city_l4.prefab", "City_l4", CityIcon("City_l4", "#e0903a", 1.3f));
        yield return Object("art/zorvfog/city_l8.prefab", "City_l8", CityIcon("City_l8", "#d8563a", 1.6f));
        yield return Object("art/zorvfog/icondefence.prefab", "icondefence", CityIcon("icondefence", "#c03030", 1.3f));
    }

    private static string Decoration(string name, string color, string rect) => $$"""
        { "name": "{{name}}", "components": [
            { "type": "Zorv.Engine.SpriteRenderer", "values": { "texture": "{{name}}", "rect": {{rect}}, "color": "{{color}}" } },
            { "type": "Scene.TileBase", "values": { "tileWidth": 1, "tileHeight": 1, "localRect": {{rect}} } },
            { "type": "Scene.ZorvFogCullingObject" } ] }
        """;

    /// <summary>An icon over the clouds: a touchable badge with the city's name above it.</summary>
    private static string CityIcon(string name, string color, float size) => $$"""
        { "name": "{{name}}", "rotation": [48.59, 45, 0],
          "components": [ { "type": "Zorv.Engine.SpriteRenderer", "values": { "texture": "cityicon", "rect": [{{F(-size)}}, {{F(-size)}}, {{F(2 * size)}}, {{F(2 * size)}}], "color": "{{color}}", "sortingOrder": 200 } },
                          { "type": "Zorv.Game.SelectableObject" },
                          { "type": "Zorv.Engine.SphereCollider", "values": { "radius": {{F(size)}} } } ],
          "children": [ { "name": "name", "position": [0, {{F(size + 0.9f)}}, -0.1],
            "components": [ { "type": "Zorv.Engine.TextMesh", "values": { "text": "", "characterSize": 1.1, "color": "#ffffff", "sortingOrder": 202 } } ],
            "children": [ { "name": "shadow", "position": [0.08, -0.08, 0.05],
              "components": [ { "type": "Zorv.Engine.TextMesh", "values": { "text": "", "characterSize": 1.1, "color": "#202020", "sortingOrder": 201 } } ] } ] } ] }
        """;
}
