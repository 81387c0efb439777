using Zorv.Engine;

namespace Zorv.UI;

/// <summary>Named sprites for inline images. Scene value: "sprites", a list of { "name", "texture", "rect" }.</summary>
public sealed class SpritePools : Component
{
    public List<Sprite> m_SpriteList = new();

    protected override void ApplySceneValues(SceneValues values)
    {
        if (values.Has("sprites")) m_SpriteList.AddRange(SpriteValues.ReadList(values, "sprites", "SpritePools"));
    }

    public Sprite? GetByIndex(int index) => index >= 0 && index < m_SpriteList.Count ? m_SpriteList[index] : null;

    public Sprite? GetByName(string name)
    {
        foreach (var s in m_SpriteList)
            if (s != null && s.Name == name) return s;
        return null;
    }
}
