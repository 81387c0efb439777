using Zorv.Engine;

namespace Zorv.UI;

/// <summary>Steps its object's image through a sprite list, from an offset, wrapping. Scene values: "spriteList", "offset".</summary>
public sealed class SpriteChange : Behaviour
{
    public Sprite[] spriteList = [];
    public int offset;
    private UIImage? m_Image;
    private int m_SpriteListLength;
    private int m_Current;

    protected override void ApplySceneValues(SceneValues values)
    {
        if (values.Has("spriteList")) spriteList = SpriteValues.ReadList(values, "spriteList", "SpriteChange");
        offset = values.GetInt("offset", offset);
    }

    protected override void Start()
    {
        m_SpriteListLength = spriteList.Length;
        m_Image = GetComponent<UIImage>();
        m_Current = 0;
        if (m_SpriteListLength > 0) Show(offset % m_SpriteListLength);
    }

    /// <summary>Moves on by <paramref name="i"/>; a step that comes out negative, or an empty list, fails and keeps the sprite.</summary>
    public void Change(int i)
    {
        m_Current += i;
        if (m_SpriteListLength == 0) throw new DivideByZeroException(SceneObject.Name + ": SpriteChange has no sprites");
        int index = (m_Current + offset) % m_SpriteListLength;
        if (index < 0) throw new IndexOutOfRangeException($"{SceneObject.Name}: SpriteChange index {index}");
        Show(index);
    }

    private void Show(int index)
    {
        if (m_Image == null) throw new NullReferenceException(SceneObject.Name + " has no UI image");
        m_Image.sprite = spriteList[index];
    }
}
