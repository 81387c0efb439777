using System.Numerics;
using Zorv.Engine;

namespace Zorv.Game;

/// <summary>Gives a UI card its authored size each time it is enabled.</summary>
public sealed class CardItem : Behaviour
{
    public float width;
    public float height;
    private LayoutRect? m_LayoutRect;

    protected override void ApplySceneValues(SceneValues values)
    {
        width = values.GetFloat("width", width);
        height = values.GetFloat("height", height);
    }

    protected override void Awake() => m_LayoutRect = GetComponent<LayoutRect>();

    protected override void OnEnable()
    {
        if (m_LayoutRect == null)
            throw new NullReferenceException($"CardItem on '{SceneObject.Name}' has no layout rectangle");
        // Anchors coincide, so the size delta is the size along both axes.
        m_LayoutRect.SizeDelta = new Vector2(width, height);
    }
}
