/*
 * Exercises scene objects against a running engine: lookup by name and path, destruction, copying,
 * and survival across scene loads. Each test creates its TestEngine first, builds a small tree and
 * then checks the object graph directly, running frames only where the effect waits for time or
 * for a scene switch. Marker holds a value, a reference and a list, so the copying tests can tell
 * a copied value from a reference that must be remapped and a list that must not be shared.
 */
using System.Numerics;
using Zorv.Engine;

namespace Platform.Tests.Engine;

public class ObjectTests
{
    private sealed class Marker : Behaviour
    {
        public int Value;
        public Transform? Target;
        public List<int> Items = new();

        /// <summary>
        /// Target is swapped for its counterpart in the copied tree, and Items gets a list of its
        /// own. Without the second step a number added through the copy could also appear in the
        /// template's list.
        /// </summary>
        protected override void OnCloned(Component original, CloneMap map)
        {
            Target = map.Remap(Target);
            Items = new List<int>(Items);
        }
    }

    [Fact]
    public void FindByNameAndPathSeesOnlyActiveObjectsAndKeepsSiblingOrder()
    {
        var t = new TestEngine();
        // The tree is root with children a and b, and c under a, so c can be reached by its name,
        // by the partial path a/c and by the full path.
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("c");
        a.Transform.SetParent(root.Transform);
        b.Transform.SetParent(root.Transform);
        c.Transform.SetParent(a.Transform);

        Assert.Same(c, SceneObject.Find("c"));
        Assert.Same(c, SceneObject.Find("a/c"));
        Assert.Same(c, SceneObject.Find("/root/a/c"));
        Assert.Null(SceneObject.Find("/a/c"));      // "a" is not a root
        Assert.Equal("root/a/c", c.Path);
        Assert.Same(c.Transform, root.Transform.Find("a/c"));

        Assert.Equal(["a", "b"], root.Transform.Children.Select(x => x.SceneObject.Name));
        // Moving b to the front pushes a from index 0 to index 1.
        b.Transform.SetAsFirstSibling();
        Assert.Equal(["b", "a"], root.Transform.Children.Select(x => x.SceneObject.Name));
        Assert.Equal(1, a.Transform.GetSiblingIndex());

        // Only a's own flag changes. c keeps ActiveSelf true but is no longer active in the
        // hierarchy, which is what hides it from SceneObject.Find.
        a.SetActive(false);
        Assert.Null(SceneObject.Find("c"));
        Assert.False(c.ActiveInHierarchy);
        Assert.True(c.ActiveSelf);
        Assert.Same(c.Transform, root.Transform.Find("a/c")); // a transform path sees inactive objects
        // The expression is null for every result except c's transform, so this rules out only
        // that the search returned the inactive c.
        Assert.Null(root.GetComponentInChildren<Transform>() is { } tr && tr.SceneObject == c ? tr : null);
        Assert.Contains(c.Transform, root.GetComponentsInChildren<Transform>(includeInactive: true));
        Assert.DoesNotContain(c.Transform, root.GetComponentsInChildren<Transform>());
    }

    [Fact]
    public void DestroyedObjectsTestAsGoneAndDelayedDestroyWaitsScaledTime()
    {
        var t = new TestEngine();
        var now = new SceneObject("now");
        var later = new SceneObject("later");
        var m = now.AddComponent<Marker>();
        Assert.NotEqual(now.InstanceId, later.InstanceId);
        Assert.True(EngineObject.IsAlive(now));

        EngineObject.DestroyNow(now);
        Assert.True(EngineObject.IsGone(now));
        Assert.True(EngineObject.IsGone(m));
        Assert.True(EngineObject.IsGone(null));
        Assert.Null(SceneObject.Find("now"));
        // The C# reference outlives the destroyed object, but adding a component through it
        // throws.
        Assert.Throws<InvalidOperationException>(() => now.AddComponent<Marker>());

        // Four frames of 0.1 make 0.4, short of the 0.5 delay; the fifth frame reaches it.
        EngineObject.Destroy(later, 0.5f);
        t.Frames(4, 0.1);
        Assert.False(later.IsDestroyed);
        t.Frame(0.1);
        Assert.True(later.IsDestroyed);
        Assert.Equal(0, t.Engine.Scenes.ActiveScene.RootCount);
    }

    [Fact]
    public void InstantiateCopiesTheTreeWithCloneSuffixAndRemapsInnerReferences()
    {
        var t = new TestEngine();
        // Detached objects stay outside the active scene, so the template is never active itself
        // and serves only as a source for copies.
        var template = SceneObject.CreateDetached("Bullet");
        var child = SceneObject.CreateDetached("Tip");
        child.Transform.SetParent(template.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        var marker = template.AddComponent<Marker>();
        marker.Value = 7;
        marker.Target = child.Transform;
        marker.Items.Add(1);

        var copy = EngineObject.Instantiate(template);
        Assert.Equal("Bullet(Clone)", copy.Name);
        Assert.NotEqual(template.InstanceId, copy.InstanceId);
        Assert.True(copy.ActiveInHierarchy);          // the copy joins the active scene; the template never did
        Assert.False(template.ActiveInHierarchy);
        var tip = copy.Transform.Find("Tip")!;
        Assert.Equal("Tip", tip.SceneObject.Name);
        Assert.Equal(new Vector3(0, 0, 2), tip.LocalPosition);
        var copyMarker = copy.GetComponent<Marker>()!;
        Assert.NotSame(marker, copyMarker);
        Assert.Equal(7, copyMarker.Value);
        // The reference must lead to the copy's own Tip. Pointing at the template's child would
        // tie the two trees together.
        Assert.Same(tip, copyMarker.Target);
        copyMarker.Items.Add(2);
        Assert.Equal([1], marker.Items);
        Assert.True(copyMarker.IsActiveAndEnabled);

        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        // Given a component, Instantiate copies the whole object holding it and returns the
        // matching component of the copy. The local position stays zero, so under a parent at x
        // 100 the world position is (100, 0, 0).
        var placed = EngineObject.Instantiate(copyMarker, parent.Transform);
        Assert.Same(parent.Transform, placed.Transform.Parent);
        Assert.Equal("Bullet(Clone)(Clone)", placed.Name);
        Assert.Equal(new Vector3(100, 0, 0), placed.Transform.Position);
    }

    [Fact]
    public void EveryComponentPlacesItsOwnObjectInCopiesToo()
    {
        var t = new TestEngine();
        var template = SceneObject.CreateDetached("Unit");
        var body = template.AddComponent<Marker>();
        var bar = SceneObject.CreateDetached("Bar");
        bar.Transform.SetParent(template.Transform, false);
        var barMarker = bar.AddComponent<Marker>();
        var copy = EngineObject.Instantiate(template);
        // Copying from a copy shows that ownership is set anew each time and does not lead back to
        // the first template.
        var copyOfCopy = EngineObject.Instantiate(copy.GetComponent<Marker>()!);
        // Pairs each component with the object that must own it. The last row adds a second Marker
        // to an object that was itself made by copying.
        var cases = new (string Name, Component Component, SceneObject Owner)[]
        {
            ("template body", body, template), ("template bar", barMarker, bar),
            ("copy body", copy.GetComponent<Marker>()!, copy),
            ("copy bar", copy.Transform.Find("Bar")!.SceneObject.GetComponent<Marker>()!, copy.Transform.Find("Bar")!.SceneObject),
            ("copy of a copy", copyOfCopy.GetComponent<Marker>()!, copyOfCopy.SceneObject),
            ("added later", copy.AddComponent<Marker>(), copy),
        };
        foreach (var (name, component, owner) in cases)
            Assert.True(ReferenceEquals(owner.Transform, component.Transform), name);

        // Moving through a copy's component moves that copy alone.
        copy.GetComponent<Marker>()!.Transform.Position = new Vector3(4, 0, 0);
        Assert.Equal(new Vector3(4, 0, 0), copy.Transform.Position);
        Assert.Equal(Vector3.Zero, template.Transform.Position);
        Assert.Equal(Vector3.Zero, copyOfCopy.Transform.Position);
        // Bar sits at local zero under the copy, so it follows its parent to x 4.
        Assert.Equal(new Vector3(4, 0, 0), copy.Transform.Find("Bar")!.Position);
    }

    [Fact]
    public void ObjectsKeptAcrossLoadsSurviveASingleModeLoad()
    {
        var t = new TestEngine();
        var kept = new SceneObject("kept");
        var dropped = new SceneObject("dropped");
        SceneManager.KeepAcrossLoads(kept);
        // The load is only requested here; the frame that follows makes the switch, destroying
        // dropped and bringing in fresh.
        t.Engine.Scenes.LoadSceneAsync(SceneData.Parse("""{ "name": "next", "objects": [ { "name": "fresh" } ] }""", "next"), "next");
        t.Frame();
        Assert.True(dropped.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Same(kept, SceneObject.Find("kept"));
        Assert.NotNull(SceneObject.Find("fresh"));
        Assert.Equal("next", SceneManager.ActiveScene.Name);
        // The kept object does not add to the scene count, although it lives on outside the scene
        // that was loaded.
        Assert.Equal(1, SceneManager.SceneCount);

        SceneManager.UnloadScene(SceneManager.ActiveScene);
        Assert.Equal(1, SceneManager.SceneCount); // an empty scene takes its place
        Assert.Equal(0, SceneManager.ActiveScene.RootCount);
        Assert.False(kept.IsDestroyed);
    }

    [Fact]
    public void CopiesTakeTheWorldPlacementOrTheLocalValuesUnderANewParent()
    {
        var t = new TestEngine();
        var holder = new SceneObject("holder");
        holder.Transform.LocalPosition = new Vector3(10, 0, 0);
        holder.Transform.LocalScale = new Vector3(2, 2, 2);
        var item = new SceneObject("item");
        item.Transform.SetParent(holder.Transform, false);
        item.Transform.LocalPosition = new Vector3(1, 0, 0);

        // Without a parent the copy takes the item's world placement: 10 + 2 × 1 = 12 on x, with
        // the holder's scale of 2 as its own.
        var free = EngineObject.Instantiate(item);
        Assert.Null(free.Transform.Parent);
        Assert.Equal(new Vector3(12, 0, 0), free.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), free.Transform.LocalScale);

        var other = new SceneObject("other");
        other.Transform.LocalPosition = new Vector3(0, 5, 0);
        // By default the local values are kept, so local (1, 0, 0) under a parent at (0, 5, 0)
        // ends at (1, 5, 0).
        var keptLocal = EngineObject.Instantiate(item, other.Transform);
        Assert.Equal(new Vector3(1, 5, 0), keptLocal.Transform.Position);
        // Keeping the world placement gives the copy the position and scale the item shows in the
        // world, whatever the new parent's position.
        var keptWorld = EngineObject.Instantiate(item, other.Transform, keepWorldPlacement: true);
        Assert.Equal(new Vector3(12, 0, 0), keptWorld.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), keptWorld.Transform.LossyScale);
        Assert.Equal(["item(Clone)", "item(Clone)"], other.Transform.Children.Select(c => c.SceneObject.Name));
        // The search upward starts at the object itself, so the item's own transform is found
        // before the holder's.
        Assert.Same(item.Transform, item.GetComponentInParent<Transform>());
    }
}
