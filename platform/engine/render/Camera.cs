using System.Numerics;
using System.Runtime.InteropServices;

namespace Zorv.Engine;

/// <summary>
/// An orthographic camera looking along its object's forward direction. The first enabled camera
/// is the main one: sprite renderers draw through it and it decides which renderers are visible.
/// Scene value: "orthographicSize" (half the view's height in world units).
/// </summary>
public sealed class Camera : Behaviour
{
    private float m_orthographicSize = 5f;

    /// <summary>The main camera of this thread's engine, or none.</summary>
    public static Camera? Main => Engine.CurrentOrNull?.MainCamera;

    /// <summary>The enabled cameras of the thread's engine, the main one first.</summary>
    public static IReadOnlyList<Camera> allCameras => Engine.CurrentOrNull?.Cameras ?? [];

    public float OrthographicSize
    {
        get => m_orthographicSize;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "the orthographic size is a positive number");
            m_orthographicSize = value;
        }
    }

    /// <summary>The vertical view angle in degrees a perspective view would have; this camera draws orthographically and only keeps it.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>The size of the picture in pixels; set from the window before each render.</summary>
    public int PixelWidth { get; set; } = 960;
    public int PixelHeight { get; set; } = 540;

    public float PixelsPerUnit => PixelHeight / (2f * m_orthographicSize);

    protected override void ApplySceneValues(SceneValues values)
    {
        float size = values.GetFloat("orthographicSize", m_orthographicSize);
        if (!(size > 0) || float.IsInfinity(size)) throw new SceneDataException("Camera: \"orthographicSize\" is a positive number");
        m_orthographicSize = size;
        FieldOfView = values.GetFloat("fieldOfView", FieldOfView);
    }

    protected override void OnEnable() => Engine.CurrentOrNull?.AddCamera(this);
    protected override void OnDisable() => Engine.CurrentOrNull?.RemoveCamera(this);

    /// <summary>World point to camera-local units: x right, y up, z along the view.</summary>
    public Vector3 WorldToCameraPoint(Vector3 world) =>
        Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));

    /// <summary>World point to window pixels (x right, y down, origin at the top left).</summary>
    public Vector2 WorldToScreenPoint(Vector3 world) => ScreenView().ToScreen(world);

    /// <summary>The camera's placement and picture, read once for many points.</summary>
    internal readonly struct View
    {
        private readonly Vector3 m_position;
        private readonly Quaternion m_inverse;
        private readonly float m_ppu;
        private readonly int m_width, m_height;

        public View(Vector3 position, Quaternion inverse, float ppu, int width, int height)
        {
            m_position = position;
            m_inverse = inverse;
            m_ppu = ppu;
            m_width = width;
            m_height = height;
        }

        public Vector2 ToScreen(Vector3 world)
        {
            var v = Vector3.Transform(world - m_position, m_inverse);
            return new Vector2(m_width * 0.5f + v.X * m_ppu, m_height * 0.5f - v.Y * m_ppu);
        }

        public int Width => m_width;
        public int Height => m_height;
        public Vector3 Position => m_position;
        public float PixelsPerUnit => m_ppu;

        /// <summary>The same placement and picture to the bit (a zero's sign included), so that points projected through either are equal.</summary>
        public bool SameAs(in View other) =>
            MemoryMarshal.AsBytes(new ReadOnlySpan<View>(in this)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<View>(in other)));

        /// <summary>Where the world's x, y and z axes point in the picture: (x, y) of each, in camera-local units.</summary>
        public (Vector3 X, Vector3 Y) Axes()
        {
            var x = Vector3.Transform(Vector3.UnitX, m_inverse);
            var y = Vector3.Transform(Vector3.UnitY, m_inverse);
            var z = Vector3.Transform(Vector3.UnitZ, m_inverse);
            return (new Vector3(x.X, y.X, z.X), new Vector3(x.Y, y.Y, z.Y));
        }
    }

    /// <summary>
    /// A view with its axes, for testing many boxes: the window rectangle of a box comes from its centre
    /// and extents, without projecting its eight corners.
    /// </summary>
    internal readonly struct Sight
    {
        public readonly View View;
        private readonly Vector3 m_alongX, m_alongY;

        private readonly float m_stretchX, m_stretchY;

        public Sight(in View view)
        {
            View = view;
            (m_alongX, m_alongY) = view.Axes();
            m_stretchX = m_alongX.Length();
            m_stretchY = m_alongY.Length();
        }

        // Pixels past an edge beyond which the rounding of any test cannot bring a box back in.
        private const float FarMargin = 4f;

        /// <summary>
        /// True when every point within <paramref name="reach"/> (along x, y and z together) of
        /// <paramref name="point"/> lies at least a few pixels outside the picture, so the box tests
        /// would find it outside too; false when it may not (or reach or point is not a number).
        /// </summary>
        public bool FarOutside(Vector3 point, float reach)
        {
            var d = point - View.Position;
            float ppu = MathF.Abs(View.PixelsPerUnit);
            // Only near enough for the rounding to stay far below a pixel; NaN never passes.
            if (!((MathF.Abs(d.X) + MathF.Abs(d.Y) + MathF.Abs(d.Z) + reach) * ppu <= 32768f)) return false;
            float x = View.Width * 0.5f + Vector3.Dot(m_alongX, d) * View.PixelsPerUnit;
            float y = View.Height * 0.5f - Vector3.Dot(m_alongY, d) * View.PixelsPerUnit;
            float rx = reach * ppu * m_stretchX + FarMargin, ry = reach * ppu * m_stretchY + FarMargin;
            return x + rx < 0 || x - rx > View.Width || y + ry < 0 || y - ry > View.Height;
        }

        /// <summary>
        /// The corner-by-corner answer when the box is inside or outside the picture by a pixel or more,
        /// or null when it lies at the edge (or too far away for a close estimate) and the corners decide.
        /// </summary>
        public bool? Clearly(Bounds bounds)
        {
            var d = bounds.Center - View.Position;
            var e = Vector3.Abs(bounds.Extents);
            float reach = MathF.Max(MathF.Max(MathF.Abs(d.X) + e.X, MathF.Abs(d.Y) + e.Y), MathF.Abs(d.Z) + e.Z);
            float ppu = View.PixelsPerUnit;
            // Rounding is then far below a pixel, in the corners' projections as in this estimate; NaN never passes.
            if (!(reach * MathF.Abs(ppu) <= 65536f)) return null;
            float x = View.Width * 0.5f + Vector3.Dot(m_alongX, d) * ppu;
            float y = View.Height * 0.5f - Vector3.Dot(m_alongY, d) * ppu;
            float rx = Vector3.Dot(Vector3.Abs(m_alongX), e) * MathF.Abs(ppu);
            float ry = Vector3.Dot(Vector3.Abs(m_alongY), e) * MathF.Abs(ppu);
            float x0 = x - rx, x1 = x + rx, y0 = y - ry, y1 = y + ry;
            if (x1 < -1 || x0 > View.Width + 1 || y1 < -1 || y0 > View.Height + 1) return false;
            if (x1 >= 1 && x0 <= View.Width - 1 && y1 >= 1 && y0 <= View.Height - 1) return true;
            return null;
        }
    }

    internal View ScreenView() => new(Transform.Position, Quaternion.Inverse(Transform.Rotation), PixelsPerUnit, PixelWidth, PixelHeight);

    /// <summary>The ray through a viewport point: (0, 0) is the bottom left of the picture, (1, 1) the top right.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        float halfHeight = m_orthographicSize;
        float halfWidth = halfHeight * PixelWidth / Math.Max(1, PixelHeight);
        var local = new Vector3((viewport.X * 2 - 1) * halfWidth, (viewport.Y * 2 - 1) * halfHeight, 0);
        var rotation = Transform.Rotation;
        return new Ray(Transform.Position + Vector3.Transform(local, rotation), Vector3.Transform(Rotation.Forward, rotation));
    }

    /// <summary>The ray through a screen point in window pixels (x right, y down, origin at the top left).</summary>
    public Ray ScreenPointToRay(Vector2 screen) =>
        ViewportPointToRay(new Vector2(screen.X / Math.Max(1, PixelWidth), 1f - screen.Y / Math.Max(1, PixelHeight)));

    /// <summary>Whether any part of the box falls inside the picture.</summary>
    public bool IsInView(Bounds bounds) => IsInView(bounds, ScreenView());

    /// <summary>The same test through a view read before.</summary>
    internal bool IsInView(Bounds bounds, in Sight sight) => sight.Clearly(bounds) ?? IsInView(bounds, sight.View);

    private static bool IsInView(Bounds bounds, in View view)
    {
        var min = bounds.Min;
        var max = bounds.Max;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var p = view.ToScreen(corner);
            x0 = Math.Min(x0, p.X);
            y0 = Math.Min(y0, p.Y);
            x1 = Math.Max(x1, p.X);
            y1 = Math.Max(y1, p.Y);
        }
        return x1 >= 0 && x0 <= view.Width && y1 >= 0 && y0 <= view.Height;
    }
}
