using Zorv.Engine;

namespace Zorv.UI;

/// <summary>Reads a sprite scene value: "&lt;key&gt;" names the texture, "&lt;key&gt;Rect" (x, y, width, height) its rectangle.</summary>
internal static class UISpriteValue
{
    public static Sprite? Read(SceneValues values, string key, Sprite? current)
    {
        var texture = values.GetString(key);
        if (string.IsNullOrEmpty(texture)) return current;
        var r = values.GetFloats(key + "Rect", [0f, 0f, 1f, 1f]);
        if (r.Length != 4) throw new SceneDataException($"\"{key}Rect\" is four numbers");
        return new Sprite(Texture.Shared(texture), new Rect(r[0], r[1], r[2], r[3]));
    }
}
