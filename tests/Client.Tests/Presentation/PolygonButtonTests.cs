/*
 * Places a button with a polygon collider on the canvas and clicks inside its rectangle twice,
 * once outside and once inside the polygon, to show that the polygon decides the hit.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.UI;

namespace Client.Tests.Presentation;

public sealed class PolygonButtonTests : IDisposable
{
    private readonly UIPointerWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void A_press_reaches_a_polygon_image_only_inside_its_polygon()
    {
        var badge = new SceneObject("Badge");
        badge.Transform.SetParent(m_world.Canvas.Transform, false);
        var rect = badge.AddComponent<LayoutRect>();
        (rect.Pivot, rect.SizeDelta, rect.AnchoredPosition) = (Vector2.Zero, new Vector2(60, 60), new Vector2(200, 100));
        badge.AddComponent<IrregularImage>();
        // A right triangle in local units, covering the points where x + y is at most 60.
        badge.AddComponent<PolygonCollider2D>().points = [new(0, 0), new(60, 0), new(0, 60)];
        var button = badge.AddComponent<ClickButton>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        m_world.Frame();

        // Locally this is (50, 50), a sum of 100 and so outside; (210, 110) is (10, 10), a sum of
        // 20 and inside.
        m_world.Click(250, 150);          // in the rectangle, past the diagonal
        Assert.Equal(0, clicks);
        m_world.Click(210, 110);          // in the corner the polygon covers
        Assert.Equal(1, clicks);
    }
}
