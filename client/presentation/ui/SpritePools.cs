using Zorv.Engine;

namespace Zorv.UI;

/// <summary>Named sprites for inline images. Scene value: "sprites", a list of { "name", "texture", "rect" }.</summary>
public sealed class SpritePools : Component
{
    public List<Sprite> m_SpriteList = new();

    protected override void ApplySceneValues(SceneValues values)
    {
        if (!values.TryGetRaw("sprites", out var e)) return;
        if (e.ValueKind != System.Text.Json.JsonValueKind.Array) throw new SceneDataException("SpritePools: \"sprites\" is a list");
        foreach (var s in e.EnumerateArray())
        {
            string name = s.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";
            string texture = s.TryGetProperty("texture", out var t) ? t.GetString() ?? name : name;
            if (name.Length == 0) throw new SceneDataException("SpritePools: a sprite needs a name");
            var sprite = new Sprite(Texture.Shared(texture.Length > 0 ? texture : name), new Rect(0, 0, 1, 1), name);
            m_SpriteList.Add(sprite);
        }
    }

    public Sprite? GetByIndex(int index) => index >= 0 && index < m_SpriteList.Count ? m_SpriteList[index] : null;

    public Sprite? GetByName(string name)
    {
        foreach (var s in m_SpriteList)
            if (s != null && s.Name == name) return s;
        return null;
    }
}
