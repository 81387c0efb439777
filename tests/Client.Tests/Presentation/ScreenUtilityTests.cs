/*
 * Checks two helpers that react to the number of children under an object. The child list is
 * driven by direct calls and shows or hides its frame at once, while the child counter is polled
 * by frames and reports through an event that a second component turns into the camera object's
 * active state.
 */
using Zorv.Engine;
using Zorv.Script;
using Zorv.UI;

namespace Client.Tests.Presentation;

public sealed class ScreenUtilityTests : IDisposable
{
    private readonly UIPointerWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void The_child_list_hides_its_frame_below_two_children_and_shows_pages()
    {
        var frame = new SceneObject("Frame");
        var list = new SceneObject("List");
        list.Transform.SetParent(frame.Transform, false);
        var manager = list.AddComponent<ChildrenManager>();
        manager.parentTrans = frame.Transform;
        manager.autoHide = true;
        // With automatic hiding on, the frame needs two children to show: one child leaves it
        // hidden, and going back to one hides it again.
        manager.Hide();
        Assert.False(frame.ActiveSelf);
        var children = Enumerable.Range(0, 20).Select(i => new SceneObject($"C{i}")).ToList();
        manager.Add(children[0]);
        Assert.False(frame.ActiveSelf);
        manager.Add(children[1]);
        Assert.True(frame.ActiveSelf);
        manager.Remove(children[1]);
        Assert.False(frame.ActiveSelf);
        Assert.Null(children[1].Transform.Parent);
        // Child 1 was detached above, so the loop starts with it and brings the list to 20.
        for (int i = 1; i < 20; i++) manager.Add(children[i]);
        manager.ShowPage(2);
        // Pages count from 1 and hold nine children, so page 2 covers indices 9 to 17.
        for (int i = 0; i < 20; i++) Assert.True(children[i].ActiveSelf == (i >= 9 && i <= 17), $"child {i}");
    }

    [Fact]
    public void The_child_counter_reports_crossing_the_threshold_once_each_way()
    {
        var root = new SceneObject("Root");
        var a = new SceneObject("A");
        a.Transform.SetParent(root.Transform, false);
        var b = new SceneObject("B");
        b.Transform.SetParent(root.Transform, false);
        b.SetActive(false);
        var checker = root.AddComponent<ChildCountChecker>();
        var camera = new SceneObject("UICamera");
        var meshChecker = root.AddComponent<CanvasWithMeshChecker>();
        meshChecker.m_UICameraObject = camera;
        var seen = new List<bool>();
        checker.m_OnHasExtraChild.AddListener(seen.Add);
        checker.m_OnHasExtraChild.AddListener(meshChecker.OnHasExtraChild);
        m_world.Frame();
        // The first report comes even though nothing has been crossed yet, and it switches the
        // camera object off.
        Assert.Equal([false], seen);                  // two children at start, one of them inactive
        Assert.False(camera.ActiveSelf);
        b.SetActive(true);
        m_world.Frame();
        // Frames without a change must add nothing to the list, which is why some steps run two.
        m_world.Frame();
        var c = new SceneObject("C");
        c.Transform.SetParent(root.Transform, false);
        m_world.Frame();
        Assert.Equal([false, true], seen);
        Assert.True(camera.ActiveSelf);
        b.SetActive(false);
        c.SetActive(false);
        m_world.Frame();
        m_world.Frame();
        Assert.Equal([false, true, false], seen);
    }
}
