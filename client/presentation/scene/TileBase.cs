using System.Numerics;
using Zorv.Engine;
using Vector2 = System.Numerics.Vector2;

namespace Scene;

/// <summary>
/// A sprite-like object standing on the ground: its ground position, footprint and altitude, the
/// tile-space corners and screen rectangle the render-order sort works on. Scene values:
/// "altitude", "tileWidth", "tileHeight" (footprint along world x and z; width 0 is a point),
/// "localRect" [x, y, width, height] (the sprite's rectangle around its pivot, local units).
/// </summary>
public class TileBase : Behaviour
{
    public const float RectMultipier = 1.2f;

    private bool m_IsRenderVisible;
    private Vector2 m_Position;
    private float m_Altitude;
    private int m_TileWidth;
    private int m_TileHeight;
    private Rect m_Rect;
    private Rect m_LocalRect;
    private Renderer? m_Renderer;
    private SpriteRenderer? m_SpriteRenderer;

    public bool isRenderVisible => m_IsRenderVisible;
    public Rect rect => m_Rect;

    // Read by the sort's workers while the main thread waits; written only on the main thread.
    public Vector2 tilePosition { get; private set; }
    public Vector2 tileLeftTop { get; private set; }
    public Vector2 tileRightBottom { get; private set; }
    public bool rectDirty { get; set; }
    public int tileBaseIdx { get; set; }

    /// <summary>Footprint along world x; 0 marks a point tile.</summary>
    public int tileWidth
    {
        get => m_TileWidth;
        set
        {
            m_TileWidth = value;
            RefreshTileInfomation();
        }
    }

    public int tileHeight
    {
        get => m_TileHeight;
        set
        {
            m_TileHeight = value;
            RefreshTileInfomation();
        }
    }

    public float altitude
    {
        get => m_Altitude;
        set
        {
            m_Altitude = value;
            SetPosition(m_Position.X, m_Position.Y);
        }
    }

    /// <summary>The sprite's rectangle around its pivot, as the object template gives it.</summary>
    public Rect LocalRect
    {
        get => m_LocalRect;
        set => m_LocalRect = value;
    }

    public Renderer? Renderer => m_Renderer;

    protected override void ApplySceneValues(SceneValues values)
    {
        m_Altitude = values.GetFloat("altitude", m_Altitude);
        m_TileWidth = values.GetInt("tileWidth", m_TileWidth);
        m_TileHeight = values.GetInt("tileHeight", m_TileHeight);
        if (m_TileWidth < 0 || m_TileHeight < 0) throw new SceneDataException("TileBase: \"tileWidth\" and \"tileHeight\" are 0 or more");
        var r = values.GetFloats("localRect", [m_LocalRect.X, m_LocalRect.Y, m_LocalRect.Width, m_LocalRect.Height]);
        if (r.Length != 4 || !(r[2] >= 0) || !(r[3] >= 0))
            throw new SceneDataException("TileBase: \"localRect\" is [x, y, width, height] with sizes of 0 or more");
        m_LocalRect = new Rect(r[0], r[1], r[2], r[3]);
    }

    protected override void Awake()
    {
        m_Renderer = GetComponent<Renderer>();
        m_SpriteRenderer = m_Renderer as SpriteRenderer;
    }

    protected override void OnEnable()
    {
        Transform.Rotation = TileMapSettings.TileBaseRotate;
        var p = Transform.Position;
        SetPosition(p.X, p.Z);
    }

    protected override void OnBecameVisible()
    {
        m_IsRenderVisible = true;
        TileMapSorting.OnEntityViewVisible(this);
    }

    protected override void OnBecameInvisible() => m_IsRenderVisible = false;

    // The tiles placed in a frame: walks place the same few hundred again in the next one.
    [ThreadStatic] private static WarmList? t_placed;

    public void SetPosition(float x, float z)
    {
        (t_placed ??= new WarmList(3)).Note(this, Transform);
        m_Position = new Vector2(x, z);
        Transform.Position = new Vector3(x, m_Altitude, z);
        RefreshTileInfomation();
    }

    public Vector2 GetPosition() => m_Position;

    public void SetSortingOrder(int sortingOrder) => RequireRenderer().SortingOrder = sortingOrder;

    public int GetSortingOrder() => RequireRenderer().SortingOrder;

    /// <summary>Equal for tiles drawing from the same texture, or without a sprite the same material.</summary>
    public int GetRenderHash()
    {
        var sprite = m_SpriteRenderer?.Sprite;
        if (sprite != null) return sprite.Texture.InstanceId;
        return RequireRenderer().SharedMaterial.InstanceId;
    }

    public virtual void RefreshTileInfomation()
    {
        var s = Transform.LossyScale;
        var half = new Vector2(-m_TileWidth * s.X * 0.5f, m_TileHeight * s.Z * 0.5f);
        tilePosition = TileMapUtil.World2TilePos(m_Position);
        tileLeftTop = TileMapUtil.World2TilePos(m_Position + half);
        tileRightBottom = TileMapUtil.World2TilePos(m_Position - half);
        var c = TileMapUtil.Tile2CameraPosition(tilePosition, m_Altitude);
        if (m_SpriteRenderer != null)
        {
            m_Rect = new Rect(m_LocalRect.X * s.X + c.X, m_LocalRect.Y * s.Y + c.Y, m_LocalRect.Width * s.X, m_LocalRect.Height * s.Y);
        }
        else
        {
            // An object without any renderer is never drawn; it keeps an empty square.
            float w = m_Renderer != null ? m_Renderer.Bounds.Size.Length() * RectMultipier : 0f;
            m_Rect = new Rect(c.X - w / 2, c.Y - w / 2, w, w);
        }
        rectDirty = true;
    }

    private Renderer RequireRenderer() =>
        m_Renderer ?? throw new NullReferenceException($"TileBase on '{(IsDestroyed ? Name : SceneObject.Path)}' has no renderer");
}
