using Zorv.Engine;

namespace Zorv.UI;

/// <summary>
/// Lists of sprites in scene data: each { "name", "texture" } (a pixel-less texture, by default the name) or
/// { "sprite" (a texture asset), "region" [x, y, width, height] in pixels, "name" }.
/// </summary>
internal static class SpriteValues
{
    public static Sprite[] ReadList(SceneValues values, string key, string owner)
    {
        var items = values.GetObjects(key);
        var sprites = new Sprite[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            var item = items[i];
            string name = item.GetString("name", "") ?? "";
            var image = item.GetAsset<Texture>("sprite");
            if (image != null)
            {
                var g = item.GetFloats("region", [0, 0, image.Width, image.Height]);
                if (g.Length != 4) throw new SceneDataException($"{owner}: \"region\" is [x, y, width, height] in pixels");
                try { sprites[i] = new Sprite(image, new Rect(0, 0, g[2], g[3]), new Rect(g[0], g[1], g[2], g[3]), name.Length > 0 ? name : null); }
                catch (ArgumentOutOfRangeException e) { throw new SceneDataException($"{owner}: " + e.Message); }
                continue;
            }
            string texture = item.GetString("texture", "") ?? "";
            if (name.Length == 0) name = texture;
            if (name.Length == 0) throw new SceneDataException($"{owner}: a sprite of \"{key}\" needs a name, a texture or a sprite");
            sprites[i] = new Sprite(Texture.Shared(texture.Length > 0 ? texture : name), new Rect(0, 0, 1, 1), name);
        }
        return sprites;
    }
}
