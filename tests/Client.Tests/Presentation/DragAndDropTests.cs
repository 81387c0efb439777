/*
 * Drives draggable items, drop zones and the ghost of an image item through simulated pointer
 * input on a test canvas. Slot builds an item inside a slot, and Drag plays a whole gesture:
 * press, five moves with a frame each, an optional check while the pointer is still down, then
 * release. The item being carried is held in the static Draggable.curDraggable, so it is cleared
 * before and after each test.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.UI;

namespace Client.Tests.Presentation;

public sealed class DragAndDropTests : IDisposable
{
    private readonly UIPointerWorld m_world = new();

    public DragAndDropTests() => Draggable.curDraggable = null;

    public void Dispose()
    {
        Draggable.curDraggable = null;
        m_world.Dispose();
    }

    /// <summary>A slot (a plain image) holding one item, both 100 x 50 with their corner at (x, y).</summary>
    private (SceneObject Slot, T Item) Slot<T>(string name, float x, float y) where T : Draggable, new()
    {
        var slot = m_world.Control<LayoutRect>("Slot" + name, x, y).SceneObject;
        var go = new SceneObject(name);
        go.Transform.SetParent(slot.Transform, false);
        var rect = go.AddComponent<LayoutRect>();
        // With a zero pivot the item's position is its corner, so a local position of zero means
        // it sits exactly in its slot.
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(100, 50);
        go.AddComponent<UIImage>();
        return (slot, go.AddComponent<T>());
    }

    /// <summary>Press at one point, move there in steps over a few frames, release.</summary>
    private void Drag(Vector2 from, Vector2 to, Action? beforeRelease = null)
    {
        m_world.Press(from.X, from.Y);
        for (int i = 1; i <= 5; i++)
        {
            // The steps run from one fifth to the full way, so the last move lands on the target
            // before the release.
            var p = Vector2.Lerp(from, to, i / 5f);
            m_world.Input.MoveTo(p.X, p.Y);
            m_world.Frame(0.01);
        }
        // Runs with the pointer still down, which is the one moment when the carried state can be
        // inspected.
        beforeRelease?.Invoke();
        m_world.Release();
    }

    [Fact]
    public void Items_return_go_to_accepting_zones_and_swap_with_accepting_items()
    {
        var (slotA, a) = Slot<Draggable>("A", 0, 0);
        var (slotB, b) = Slot<Draggable>("B", 300, 0);
        var zoneObj = m_world.Control<DropZone>("Zone", 0, 300);
        var zone = zoneObj;
        var log = new List<string>();
        a.onBeginDrag = () => log.Add("begin A");
        a.onEndDrag = () => log.Add("end A");
        a.getUserData = () => "sword";
        // An unusual scale, so that losing it while the item changes parents would show.
        a.Transform.LocalScale = new Vector3(2, 2, 1);

        // Onto empty space: back to its slot at (0, 0, 0), scale kept; it followed the pointer meanwhile.
        Drag(new(20, 20), new(600, 600), () =>
        {
            Assert.Same(a, Draggable.curDraggable);
            Assert.Equal(new Vector3(600, 600, 0), a.Transform.Position);
            // While carried, the item hangs under the canvas and not under its slot; the release
            // has to restore the parent.
            Assert.Same(m_world.Canvas.Transform, a.Transform.Parent);
            // With its raycasts on, the item under the pointer would itself be hit instead of the
            // target below it.
            Assert.False(a.GetComponent<UIImage>()!.raycastTarget);
        });
        Assert.Equal(["begin A", "end A"], log);
        Assert.Same(slotA.Transform, a.Transform.Parent);
        Assert.Equal(Vector3.Zero, a.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 1), a.Transform.LocalScale);
        Assert.True(a.GetComponent<UIImage>()!.raycastTarget);
        Assert.Null(Draggable.curDraggable);

        // A zone that refuses, then one that accepts: the item becomes its first child.
        var offers = new List<object?>();
        zone.onAccept = data => { offers.Add(data); return false; };
        Drag(new(20, 20), new(50, 320));
        Assert.Same(slotA.Transform, a.Transform.Parent);
        zone.onAccept = data => { offers.Add(data); return true; };
        Drag(new(20, 20), new(50, 320));
        // The zone is offered the value from getUserData both times; a refusal does not stop a
        // later offer.
        Assert.Equal(["sword", "sword"], offers);
        Assert.Same(zone.Transform, a.Transform.Parent);
        Assert.Equal(0, a.Transform.GetSiblingIndex());
        Assert.Equal(Vector3.Zero, a.Transform.LocalPosition);

        // Onto another item that accepts: they swap places.
        b.onAccept = data => data as string == "sword";
        // The item now lies in the zone, so the gesture starts there.
        Drag(new(20, 320), new(320, 20));
        Assert.Same(slotB.Transform, a.Transform.Parent);
        // The other item goes to the place the dragged one came from in this gesture, the zone,
        // and not to its first slot.
        Assert.Same(zone.Transform, b.Transform.Parent);
        Assert.Equal(Vector3.Zero, a.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, b.Transform.LocalPosition);
    }

    [Fact]
    public void A_refused_gesture_does_nothing_and_only_one_item_drags_at_a_time()
    {
        var (slotA, a) = Slot<Draggable>("A", 0, 0);
        var (_, b) = Slot<Draggable>("B", 300, 0);
        int accepted = 0;
        b.onAccept = _ => { accepted++; return true; };
        int begun = 0;
        a.onBeginDrag = () => begun++;
        a.getDragEnable = () => false;
        // The check runs with the pointer already over B: a refused item does not follow it.
        Drag(new(20, 20), new(320, 20), () => Assert.Equal(Vector3.Zero, a.Transform.LocalPosition));
        // B would accept anything, so a count of zero shows that it was never asked.
        Assert.Equal((0, 0), (begun, accepted));
        Assert.Same(slotA.Transform, a.Transform.Parent);
        Assert.False(a.IsDragEnable());

        // Another item is already carried: refused, and its end leaves the carried one alone.
        a.getDragEnable = null;
        // Set by hand to stand for a drag in progress, without a second pointer.
        Draggable.curDraggable = b;
        Drag(new(20, 20), new(600, 600));
        Assert.Equal(0, begun);
        Assert.Same(b, Draggable.curDraggable);
        Draggable.CancelDragging(a);                 // not the carried one: nothing
        Assert.Same(b, Draggable.curDraggable);
        // Null cancels whatever is being carried, while a named item is cancelled just when it is
        // the carried one.
        Draggable.CancelDragging(null);
        Assert.Null(Draggable.curDraggable);
        Draggable.CancelDragging(null);              // nothing in progress: nothing
    }

    [Fact]
    public void An_image_item_stays_and_drags_a_ghost_that_goes_at_the_end()
    {
        var (slot, item) = Slot<DraggableImage>("Card", 0, 0);
        // Pressed and moved without the Drag helper, because the ghost has to be inspected before
        // the release.
        m_world.Press(20, 20);
        m_world.Input.MoveTo(200, 200);
        m_world.Frame(0.01);
        // Kept in a local, since the item's own field is null after the release and the destroyed
        // ghost must still be checked.
        var ghost = item.m_goReplace!;
        Assert.Equal("Card_drag_replace", ghost.Name);
        Assert.Same(m_world.Canvas.Transform, ghost.Transform.Parent);
        Assert.Equal(new Vector3(200, 200, 0), ghost.Transform.Position);
        // The counterpart of switching off raycastTarget: the ghost must not hide the drop target
        // from the pointer.
        Assert.False(ghost.GetComponent<CanvasGroup>()!.blocksRaycasts);
        Assert.Same(slot.Transform, item.Transform.Parent);
        Assert.Equal(Vector3.Zero, item.Transform.LocalPosition);
        m_world.Release();
        Assert.Null(item.m_goReplace);
        Assert.True(ghost.IsDestroyed);
        Assert.Null(Draggable.curDraggable);
    }
}
