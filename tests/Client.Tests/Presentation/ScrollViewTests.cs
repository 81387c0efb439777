/*
 * Checks scroll views by simulated pointer input, from the press through the moves to the release.
 * The first test follows one horizontal view and its drag callbacks, with each step starting from
 * the offset the previous one left. The second nests a vertical view in a horizontal one and
 * checks which of the two moves for each drag direction.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.UI;

namespace Client.Tests.Presentation;

public sealed class ScrollViewTests : IDisposable
{
    private readonly UIPointerWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>A 300 x 100 viewport at (100, 100) over a 1000 x 100 strip of ten items.</summary>
    private T View<T>() where T : ScrollRect, new()
    {
        var view = m_world.Control<T>("View", 100, 100);
        view.GetComponent<LayoutRect>()!.SizeDelta = new Vector2(300, 100);
        var content = new SceneObject("Content");
        content.Transform.SetParent(view.Transform, false);
        var rect = content.AddComponent<LayoutRect>();
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(1000, 100);
        // With 1000 of content in a viewport of 300, the horizontal offset can run from 0 down to
        // -700.
        view.content = rect;
        view.vertical = false;
        return view;
    }

    /// <summary>
    /// Moves in five equal steps with a frame after each, so the view sees a press, several moves
    /// and a release rather than one jump. The start point has to lie over the view.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to)
    {
        m_world.Press(from.X, from.Y);
        for (int i = 1; i <= 5; i++)
        {
            var p = Vector2.Lerp(from, to, i / 5f);
            m_world.Input.MoveTo(p.X, p.Y);
            m_world.Frame(0.01);
        }
        m_world.Release();
    }

    [Fact]
    public void Drags_and_the_wheel_move_the_content_within_the_viewport_and_the_end_proposes_a_snap()
    {
        var view = View<CScrollRect>();
        var ends = new List<(int, float, float)>();
        int begun = 0, drags = 0;
        view.onBeginDrag = () => begun++;
        view.onDrag = () => drags++;
        view.onEndDrag = (d, x, end) => ends.Add((d, x, end));

        Drag(new(350, 150), new(200, 170));                    // 150 to the left; the vertical part is ignored
        Assert.Equal(new Vector2(-150, 0), view.content!.AnchoredPosition);
        Assert.Equal(1, begun);
        Assert.True(drags > 0);
        // The end callback gets the distance dragged, the offset reached and a proposed snap
        // offset. Snap positions are multiples of 103, taken in the drag direction: from -150 a
        // drag to the left proposes -206, and the drag to the right below proposes -103.
        Assert.Equal((-150, -150f, -206f), ends[^1]);

        Drag(new(200, 150), new(200, 150 - 0.0001f));          // below the drag threshold: no drag at all
        Assert.Single(ends);

        // The offset is set to -300 directly, so the 150 to the right ends at -150 again.
        view.SetContentAnchoredPosition(-300);
        Drag(new(200, 150), new(350, 150));                    // right again, to -150
        Assert.Equal((150, -150f, -103f), ends[^1]);

        // Never past either end of the strip.
        Drag(new(350, 150), new(-900, 150));
        Assert.Equal(-700f, view.content.AnchoredPosition.X);
        // One drag covers at most 270 here, so it takes three, 810 in all, to be sure of passing
        // the 700 back to the start.
        Drag(new(120, 150), new(390, 150));
        Drag(new(120, 150), new(390, 150));
        Drag(new(120, 150), new(390, 150));
        Assert.Equal(0f, view.content.AnchoredPosition.X);

        // The wheel scrolls a horizontal view sideways.
        m_world.Input.MoveTo(200, 150);
        m_world.Input.Scroll(0, 2);
        m_world.Frame(0.01);
        // Two wheel units move the content by 40, which is 20 for each unit.
        Assert.Equal(-40f, view.content.AnchoredPosition.X);

        // Equal start and end offsets have no direction, so both the distance and the proposal are
        // 0.
        var same = CScrollRect.SnapProposal(-150, -150, 103);
        Assert.Equal((0, 0f), same);
    }

    [Fact]
    public void An_inner_view_takes_drags_along_its_axis_and_hands_the_others_to_its_parent()
    {
        var outer = View<ScrollRect>();
        var innerObj = new SceneObject("Inner");
        innerObj.Transform.SetParent(outer.content!.Transform, false);
        var innerRect = innerObj.AddComponent<LayoutRect>();
        innerRect.Pivot = Vector2.Zero;
        innerRect.SizeDelta = new Vector2(300, 100);
        innerObj.AddComponent<UIImage>();
        var inner = innerObj.AddComponent<VHScrollRect>();
        var column = new SceneObject("Column");
        column.Transform.SetParent(innerObj.Transform, false);
        var columnRect = column.AddComponent<LayoutRect>();
        columnRect.Pivot = Vector2.Zero;
        columnRect.SizeDelta = new Vector2(300, 500);
        inner.content = columnRect;
        inner.horizontal = false;
        inner.isVertical = true;
        // The inner view passes sideways drags to this view; it has no horizontal movement of its
        // own.
        inner.parentScroll = outer;

        Drag(new(200, 120), new(200, 20));                     // mostly up: the column scrolls
        Assert.True(inner.isSelf);
        Assert.Equal(-100f, columnRect.AnchoredPosition.Y);
        Assert.Equal(0f, outer.content.AnchoredPosition.X);

        Drag(new(300, 150), new(100, 150));                    // sideways: the strip scrolls
        // The choice is made anew for each drag: the flag set by the first drag is cleared by this
        // one, and the column keeps its earlier offset.
        Assert.False(inner.isSelf);
        Assert.Equal(-200f, outer.content.AnchoredPosition.X);
        Assert.Equal(-100f, columnRect.AnchoredPosition.Y);
    }
}
