/*
 * Drives a castle marker from two sides: zoom changes and timed effects. AddZoomChangeHandler
 * subscribes to the main camera's MapZoomHook, whose values reach ScalePaopao through onZoomChange
 * and decide which child labels show and how large they are. StartScaleEffect and SetSelected each
 * run a stepping task, Pulse on the scale and Blink on the alpha, and restart it when called
 * again. Awake must come first, as it caches the tile, renderer, base scale and zoom delegate that
 * the rest relies on.
 */
using System.Collections;
using System.Numerics;
using Scene;
using Zorv.Base;
using Zorv.Engine;

namespace Zorv.Game;

/// <summary>
/// A castle's marker on the world map: touchable, pulsing and blinking while selected, with name, team and
/// coin labels laid out by the camera's zoom.
/// </summary>
public sealed class CastleEntity : Behaviour
{
    public delegate void OnTouchHander(int castleId);

    /// <summary>
    /// Shared by all castles: below this zoom the merged name shows, from it upwards the hero or
    /// member label.
    /// </summary>
    public static float ScaleThreshold = 100f;
    private const float MaxZoom = 120f;
    private const float CoinExtra = 18f;

    private TileBase? m_TileBase;
    public OnTouchHander? onTouchCastle;
    public Action<int, bool>? onScaleCastle;
    private int mCastleId;
    private bool mIsCapital, mIsMember, mIsHero, mIsPerson;
    private EngineTask? m_BlinkTask;
    private float m_ScaleFactor, m_ScaleMax, m_ScaleDelay;
    private float m_ColorFactor, m_ColorMin, m_ColorDelay;
    /// <summary>
    /// Scale found in Awake; Pulse multiplies this rather than the current scale, so repeated
    /// pulses do not add up.
    /// </summary>
    private Vector3 m_LocalScale;
    private EngineTask? m_ScaleTask;
    private SpriteRenderer? m_Renderer;
    public Transform? m_ScaleTransform;
    public Transform? m_Selected;
    private MapZoomHook? cameraZoomSmooth;
    private Action<float>? _onZoomChange;

    public int castleID { get => mCastleId; set => mCastleId = value; }
    public bool isCapital { get => mIsCapital; set => mIsCapital = value; }
    public bool isMember { get => mIsMember; set => mIsMember = value; }
    public bool isHero { get => mIsHero; set => mIsHero = value; }
    public bool isPerson { get => mIsPerson; set => mIsPerson = value; }

    protected override void ApplySceneValues(SceneValues values)
    {
        var path = values.GetString("scaleTransform");
        if (path != null) m_ScaleTransform = Transform.Find(path);
    }

    protected override void Awake()
    {
        m_Selected = null;
        m_TileBase = GetComponent<TileBase>();
        if (m_ScaleTransform != null)
        {
            m_Renderer = m_ScaleTransform.SceneObject.GetComponent<SpriteRenderer>();
            m_LocalScale = m_ScaleTransform.LocalScale;
        }
        _onZoomChange = onZoomChange;
    }

    protected override void OnDisable()
    {
        // The selection object goes back to its pool, so the reference is dropped to avoid a
        // second release.
        if (m_Selected != null)
        {
            EngineObjectPool.Release(m_Selected.SceneObject);
            m_Selected = null;
        }
    }

    public void OnTouched() => onTouchCastle?.Invoke(castleID);

    public void SetPosition(float x, float z) => Tile.SetPosition(x, z);

    public void SetRotation(float x, float y, float z, float w) => Transform.Rotation = new Quaternion(x, y, z, w);

    public void SetColor(Color c)
    {
        if (m_Renderer != null) m_Renderer.Color = c;
    }

    public bool IsRendering() => Tile.isRenderVisible;

    public void AddZoomChangeHandler()
    {
        // Keeps the subscription single. If there is no main camera or hook yet, the field stays
        // null and a later call can try again.
        if (cameraZoomSmooth != null) return;
        var hook = Camera.Main?.SceneObject.GetComponent<MapZoomHook>();
        if (hook == null) return;
        cameraZoomSmooth = hook;
        hook.onZoomChange += _onZoomChange;
    }

    public void RemoveZoomChangeHandler()
    {
        if (cameraZoomSmooth == null) return;
        // Uses the hook remembered at subscription, so this still works after the main camera has
        // changed.
        cameraZoomSmooth.onZoomChange -= _onZoomChange;
        cameraZoomSmooth = null;
    }

    public void onZoomChange(float value)
    {
        // Tiles out of view are skipped and keep their old layout until a later zoom change or a
        // direct ScalePaopao call.
        if (m_TileBase != null && m_TileBase.isRenderVisible) ScalePaopao(value);
    }

    public void ScalePaopao(float value)
    {
        float v = MathF.Min(value, MaxZoom);
        var spriteName = Transform.Find("SpriteName");
        var teamSprite = Transform.Find("Teamsprite");
        var nameMerged = Transform.Find("NameMerged");
        var coin = Transform.Find("Coin");
        var actorText = Transform.Find("ActorText");
        if (v < ScaleThreshold)
        {
            if (nameMerged == null)
                throw new NullReferenceException($"CastleEntity '{SceneObject.Name}' has no child \"NameMerged\"");
            // Zoom 50 gives 1.8 and zoom 80 gives 2.16; the coin adds CoinExtra to x and y only,
            // so 20.16 at zoom 80.
            float s = (v / 100f - 0.5f) * 1.2f + 1.8f;
            nameMerged.LocalScale = new Vector3(s, s, s);
            if (coin != null) coin.LocalScale = new Vector3(s + CoinExtra, s + CoinExtra, s);
            Show(spriteName, false);
            Show(teamSprite, false);
            Show(nameMerged, true);
            if (isPerson) Show(actorText, true);
            onScaleCastle?.Invoke(castleID, true);
        }
        else
        {
            Show(nameMerged, false);
            Show(actorText, false);
            // Zoom 100 gives 2.5, and the MaxZoom cap stops growth at 3.
            float s = v * 2.5f / 100f;
            // Hero wins over member; a castle that is neither gets no label at this zoom.
            var label = isHero ? spriteName : isMember ? teamSprite : null;
            if (label != null)
            {
                Show(label, true);
                label.LocalScale = new Vector3(s, s, s);
            }
            if (coin != null) coin.LocalScale = new Vector3(s + CoinExtra, s + CoinExtra, s);
            onScaleCastle?.Invoke(castleID, false);
        }
    }

    private static void Show(Transform? t, bool show)
    {
        // Optional children may be missing, and SetActive is called only on a real change.
        if (t != null && t.SceneObject.ActiveSelf != show) t.SceneObject.SetActive(show);
    }

    public void StartScaleEffect(float factor, float max, float delay)
    {
        if (m_ScaleTransform == null) return;
        m_ScaleFactor = factor;
        m_ScaleMax = max;
        m_ScaleDelay = delay;
        StopTask(m_ScaleTask);
        m_ScaleTask = StartTask(Pulse());
    }

    /// <summary>
    /// Runs one swell and return, then ends. With factor 0.1 and max 1.25 the scale goes 1.1, 1.2,
    /// 1.25, 1.15, 1.05 and then back to the base; a factor above 0 is what brings it to an end.
    /// </summary>
    private IEnumerator Pulse()
    {
        var target = m_ScaleTransform!;
        float s = 1f;
        bool up = true;
        var wait = new WaitSeconds(m_ScaleDelay);
        while (true)
        {
            if (up)
            {
                s += m_ScaleFactor;
                if (s > m_ScaleMax)
                {
                    s = m_ScaleMax;
                    up = false;
                }
            }
            else
            {
                s -= m_ScaleFactor;
                if (s < 1f)
                {
                    target.LocalScale = m_LocalScale;
                    // IsPulsing reads this field, so it has to be cleared when the pulse finishes.
                    m_ScaleTask = null;
                    yield break;
                }
            }
            target.LocalScale = m_LocalScale * s;
            yield return wait;
        }
    }

    public bool IsPulsing => m_ScaleTask != null;

    public void SetSelected(bool sel, float factor, float min, float delay)
    {
        if (m_Renderer == null) return;
        m_ColorFactor = factor;
        m_ColorMin = min;
        m_ColorDelay = delay;
        // Stopped before the colour is reset, or a further blink step could overwrite it.
        StopTask(m_BlinkTask);
        m_BlinkTask = null;
        if (!sel)
        {
            // Deselecting replaces any colour given through SetColor with white.
            m_Renderer.Color = Color.White;
            return;
        }
        m_BlinkTask = StartTask(Blink());
    }

    /// <summary>
    /// Swings between 1 and m_ColorMin until SetSelected stops it. With factor 0.3 and min 0.5 the
    /// values run 0.7, 0.5, 0.8, 1, 0.7.
    /// </summary>
    private IEnumerator Blink()
    {
        var renderer = m_Renderer!;
        float c = 1f;
        bool up = false;
        var wait = new WaitSeconds(m_ColorDelay);
        while (true)
        {
            if (up)
            {
                c += m_ColorFactor;
                if (c > 1f)
                {
                    c = 1f;
                    up = false;
                }
            }
            else
            {
                c -= m_ColorFactor;
                if (c < m_ColorMin)
                {
                    c = m_ColorMin;
                    up = true;
                }
            }
            var col = renderer.Color;
            // Replaces only the upper four bits of the alpha, giving 16 levels, and keeps the
            // colour and the lower bits. For c 0.5 and alpha 255, floor(7.5) is 7, shifted to 112,
            // and with the low 15 makes 127.
            renderer.Color = col with { A = (byte)(((col.A & 0x0F) | ((int)MathF.Floor(c * 15f) << 4)) & 0xFF) };
            yield return wait;
        }
    }

    private TileBase Tile =>
        m_TileBase ?? throw new NullReferenceException($"CastleEntity '{SceneObject.Name}' has no tile object");
}
