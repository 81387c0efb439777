using System.Numerics;

namespace Zorv.Engine;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to its parent, the
/// ordered children, and conversions between local and world space. World position, rotation and
/// scale are computed from the chain of parents when first read after a change of this object or
/// one above it, and kept until the next change.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> m_children = new();
    private Transform? m_parent;
    private Vector3 m_localPosition;
    private Quaternion m_localRotation = Quaternion.Identity;
    private Vector3 m_localScale = Vector3.One;

    // Each change of this object's own placement (local values, parent) takes a stamp that is new and
    // larger than any taken before, by any object; a move of a topmost object's position keeps its
    // stamp apart. The largest stamp along the chain of parents then changes with any change here or
    // above, and nothing is pushed down to the children: a kept world value (here or in a renderer) is
    // good while the largest stamp it was worked out at stays. The count without the topmost position
    // moves keeps what is relative to that position good through them.
    private static long s_lastStamp;
    private long m_stamp, m_topMoveStamp;
    private long m_positionVersion = -1, m_rotationVersion = -1, m_scaleVersion = -1;
    private Vector3 m_worldPosition, m_lossyScale;
    private Quaternion m_worldRotation;

    internal long WorldVersion
    {
        get
        {
            long v = Math.Max(m_stamp, m_topMoveStamp);
            for (var t = m_parent; t != null; t = t.m_parent) v = Math.Max(v, Math.Max(t.m_stamp, t.m_topMoveStamp));
            return v;
        }
    }

    internal long BelowRootVersion
    {
        get
        {
            long v = m_stamp;
            for (var t = m_parent; t != null; t = t.m_parent) v = Math.Max(v, t.m_stamp);
            return v;
        }
    }

    // Sprite renderers on this object that hold a draw slot; their slots go stale with any change
    // here or above but for a topmost position move.
    internal int m_drawnHere;

    private void WorldChanged(bool belowRoot = true)
    {
        long stamp = Interlocked.Increment(ref s_lastStamp);
        if (belowRoot)
        {
            m_stamp = stamp;
            MarkDrawnBelow();
        }
        else m_topMoveStamp = stamp;
    }

    private void MarkDrawnBelow()
    {
        if (m_drawnHere > 0)
        {
            var components = SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is SpriteRenderer r) r.PlacementChanged();
        }
        for (int i = 0; i < m_children.Count; i++) m_children[i].MarkDrawnBelow();
    }

    public Transform? Parent => m_parent;
    public IReadOnlyList<Transform> Children => m_children;
    public int ChildCount => m_children.Count;
    public Transform GetChild(int index) => m_children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.m_parent != null) t = t.m_parent;
            return t;
        }
    }

    /// <summary>Fetches the local position into the caches ahead of a pass that reads it for many objects.</summary>
    internal void PrefetchLocalPosition() => Zorv.Platform.CacheHint.Line(ref m_localPosition);

    public Vector3 LocalPosition
    {
        get => m_localPosition;
        set
        {
            m_localPosition = value;
            WorldChanged(belowRoot: m_parent != null);
        }
    }

    public Quaternion LocalRotation
    {
        get => m_localRotation;
        set
        {
            m_localRotation = Quaternion.Normalize(value);
            WorldChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => m_localScale;
        set
        {
            m_localScale = value;
            WorldChanged();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Zorv.Engine.Rotation.ToEuler(m_localRotation);
        set
        {
            m_localRotation = Zorv.Engine.Rotation.Euler(value);
            WorldChanged();
        }
    }

    public Vector3 Position
    {
        get
        {
            if (m_parent == null) return m_localPosition;
            long version = WorldVersion;
            if (m_positionVersion != version)
            {
                m_worldPosition = m_parent.TransformPoint(m_localPosition);
                m_positionVersion = version;
            }
            return m_worldPosition;
        }
        set => LocalPosition = m_parent == null ? value : m_parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (m_parent == null) return m_localRotation;
            long version = WorldVersion;
            if (m_rotationVersion != version)
            {
                m_worldRotation = Quaternion.Normalize(m_parent.Rotation * m_localRotation);
                m_rotationVersion = version;
            }
            return m_worldRotation;
        }
        set => LocalRotation = m_parent == null ? value : Quaternion.Inverse(m_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Zorv.Engine.Rotation.ToEuler(Rotation);
        set => Rotation = Zorv.Engine.Rotation.Euler(value);
    }

    /// <summary>The combined scale of this object and its parents (exact without rotated non-uniform parents).</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (m_parent == null) return m_localScale;
            long version = WorldVersion;
            if (m_scaleVersion != version)
            {
                m_lossyScale = m_parent.LossyScale * m_localScale;
                m_scaleVersion = version;
            }
            return m_lossyScale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Zorv.Engine.Rotation.Forward, Rotation);
    public Vector3 Right => Vector3.Transform(Zorv.Engine.Rotation.Right, Rotation);
    public Vector3 Up => Vector3.Transform(Zorv.Engine.Rotation.Up, Rotation);

    /// <summary>Local point to world point (scale, rotation and position of every level).</summary>
    public Vector3 TransformPoint(Vector3 point)
    {
        var p = m_localPosition + Vector3.Transform(point * m_localScale, m_localRotation);
        return m_parent == null ? p : m_parent.TransformPoint(p);
    }

    /// <summary>
    /// <see cref="TransformPoint"/> but for its last step, the root's position: that added to this
    /// gives the same world point to the bit.
    /// </summary>
    internal Vector3 TransformPointBeforeRootPosition(Vector3 point)
    {
        var t = this;
        while (true)
        {
            var v = Vector3.Transform(point * t.m_localScale, t.m_localRotation);
            if (t.m_parent == null) return v;
            point = t.m_localPosition + v;
            t = t.m_parent;
        }
    }

    public Vector3 InverseTransformPoint(Vector3 point)
    {
        var p = m_parent == null ? point : m_parent.InverseTransformPoint(point);
        return Divide(Vector3.Transform(p - m_localPosition, Quaternion.Inverse(m_localRotation)), m_localScale);
    }

    /// <summary>Local direction to world direction: rotation only.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>Local vector to world vector: scale and rotation, no position.</summary>
    public Vector3 TransformVector(Vector3 vector)
    {
        var v = Vector3.Transform(vector * m_localScale, m_localRotation);
        return m_parent == null ? v : m_parent.TransformVector(v);
    }

    public Vector3 InverseTransformVector(Vector3 vector)
    {
        var v = m_parent == null ? vector : m_parent.InverseTransformVector(vector);
        return Divide(Vector3.Transform(v, Quaternion.Inverse(m_localRotation)), m_localScale);
    }

    private static Vector3 Divide(Vector3 v, Vector3 s) =>
        new(s.X == 0 ? 0 : v.X / s.X, s.Y == 0 ? 0 : v.Y / s.Y, s.Z == 0 ? 0 : v.Z / s.Z);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>The world position from three numbers, for callers without vector values (scripts).</summary>
    public void SetPosition(float x, float y, float z) => Position = new Vector3(x, y, z);

    public void LookAt(Vector3 worldTarget) => Rotation = Zorv.Engine.Rotation.LookRotation(worldTarget - Position);

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (none: to its scene's roots), appended as
    /// the last child. With <paramref name="keepWorldPlacement"/> the world position, rotation and
    /// scale stay; otherwise the local values stay.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPlacement = true)
    {
        var obj = SceneObject;
        obj.ThrowIfDestroyed();
        if (parent != null)
        {
            parent.SceneObject.ThrowIfDestroyed();
            for (var t = parent; t != null; t = t.m_parent)
                if (t == this) throw new InvalidOperationException($"cannot put '{obj.Name}' under its own descendant '{parent.SceneObject.Name}'");
        }
        if (parent == m_parent) return;

        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (keepWorldPlacement)
        {
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }

        if (m_parent != null) m_parent.m_children.Remove(this);
        else obj.m_scene?.RemoveRoot(obj);

        m_parent = parent;
        if (parent != null)
        {
            parent.m_children.Add(this);
            if (parent.SceneObject.m_scene != obj.m_scene) obj.SetSceneRecursive(parent.SceneObject.m_scene);
        }
        else obj.m_scene?.AddRoot(obj);

        WorldChanged();
        if (keepWorldPlacement)
        {
            Position = pos;
            Rotation = rot;
            LocalScale = m_parent == null ? scale : Divide(scale, m_parent.LossyScale);
        }
        obj.UpdateActivation();
    }

    public int GetSiblingIndex()
    {
        if (m_parent != null) return m_parent.m_children.IndexOf(this);
        var scene = SceneObject.m_scene;
        return scene == null ? 0 : scene.IndexOfRoot(SceneObject);
    }

    /// <summary>Moves this object to <paramref name="index"/> among its siblings (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        if (m_parent != null) Move(m_parent.m_children, this, index);
        else SceneObject.m_scene?.MoveRoot(SceneObject, index);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    internal static void Move<T>(List<T> list, T item, int index)
    {
        int from = list.IndexOf(item);
        if (from < 0) return;
        list.RemoveAt(from);
        list.Insert(Math.Clamp(index, 0, list.Count), item);
    }

    /// <summary>A descendant by relative path of child names ("a/b/c"), inactive ones included.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t.m_children)
                if (c.SceneObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.m_parent)
            if (t == other) return true;
        return false;
    }

    internal void CopyLocalFrom(Transform other)
    {
        m_localPosition = other.m_localPosition;
        m_localRotation = other.m_localRotation;
        m_localScale = other.m_localScale;
        WorldChanged();
    }

    /// <summary>Links a child while building detached trees (no activation).</summary>
    internal void AttachChildRaw(Transform parent)
    {
        m_parent = parent;
        parent.m_children.Add(this);
        SceneObject.m_scene = parent.SceneObject.m_scene;
        WorldChanged();
    }

    internal void DetachForDestroy()
    {
        if (m_parent != null)
        {
            m_parent.m_children.Remove(this);
            m_parent = null;
            WorldChanged();
        }
    }

    internal override Component CloneComponent() => throw new InvalidOperationException("transforms are copied with their object");

    // Destroying a transform alone would leave its object without placement.
    internal override void DestroySelf() =>
        Zorv.Platform.EngineLog.LogError($"cannot destroy the transform of '{SceneObject.Name}': destroy the object instead");

    internal void MarkDestroyedWithObject() => MarkDestroyed();
}
