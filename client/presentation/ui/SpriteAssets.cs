using Zorv.Engine;
using Zorv.Platform;

namespace Zorv.UI;

/// <summary>A named set of sprites kept as a data asset: by index from its list, by name from the map built when it is enabled.</summary>
public sealed class SpriteAssets : EngineObject
{
    public List<Sprite?>? m_SpriteList;
    private readonly Dictionary<string, Sprite> m_SpriteMaps = new(StringComparer.Ordinal);

    public SpriteAssets(string name, IEnumerable<Sprite?>? sprites = null) : base(name)
    {
        if (sprites != null) m_SpriteList = sprites.ToList();
        OnEnable();
    }

    /// <summary>Builds the map by name from the list, in list order: the first of a name wins.</summary>
    public void OnEnable()
    {
        m_SpriteMaps.Clear();
        if (m_SpriteList == null) return;
        foreach (var sprite in m_SpriteList)
        {
            if (sprite == null)
            {
                EngineLog.LogError(string.Format("[{0}]SpriteAsset中有Sprite为空！", Name));
                continue;
            }
            if (!m_SpriteMaps.TryAdd(sprite.Name, sprite))
                EngineLog.LogError(string.Format("[{0}]SpriteAsset中已存在名叫[{1}]的Sprite！", Name, sprite.Name));
        }
    }

    /// <summary>Appends to the list only: the new sprites are found by name after the asset is enabled again.</summary>
    public void AddSpriteList(List<Sprite?> list)
    {
        m_SpriteList ??= new List<Sprite?>();
        m_SpriteList.AddRange(list);
    }

    public Sprite? GetSpriteByIndex(int index) => (m_SpriteList ?? throw new NullReferenceException(Name + " has no sprite list"))[index];

    public Sprite? GetSpriteByName(string name) => m_SpriteMaps.GetValueOrDefault(name);
}
