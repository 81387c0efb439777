using System.Numerics;

namespace Zorv.Engine;

/// <summary>
/// A UI graphic over its object's layout rectangle: a colour, a material and a mesh rebuilt when marked
/// dirty (before the next render, or on <see cref="Rebuild"/>). It takes a pointer inside its rectangle
/// when its ray-cast filter lets it. Scene values: "color", "material".
/// </summary>
public abstract class UIGraphic : Behaviour
{
    private readonly VertexHelper m_vertexHelper = new();
    private LayoutRect? m_rect;

    public Color color = Color.White;
    public Material? material;
    /// <summary>Whether the event system may hit this graphic.</summary>
    public bool raycastTarget = true;
    private EngineTask? m_fade;

    /// <summary>The tint the canvas draws the graphic with on top of <see cref="color"/>; cross-fades change it.</summary>
    public Color canvasColor { get; private set; } = Color.White;

    public float canvasAlpha => canvasColor.A / 255f;

    public bool VerticesDirty { get; private set; } = true;
    public bool LayoutDirty { get; private set; } = true;
    public bool MaterialDirty { get; private set; } = true;

    /// <summary>The mesh of the latest rebuild.</summary>
    public VertexHelper Mesh => m_vertexHelper;

    /// <summary>The object's layout rectangle; a graphic without one fails with a null-reference error.</summary>
    public LayoutRect rectTransform => m_rect ??= GetComponent<LayoutRect>() ?? throw new NullReferenceException($"UI graphic on '{SceneObject.Name}' has no layout rectangle");

    protected override void ApplySceneValues(SceneValues values)
    {
        color = values.GetColor("color", color);
        var name = values.GetString("material");
        if (!string.IsNullOrEmpty(name)) material = Material.Shared(name);
        raycastTarget = values.GetBool("raycastTarget", raycastTarget);
    }

    /// <summary>Fades the canvas tint to the colour (its alpha too when useAlpha) over the duration; 0 or an inactive graphic sets it at once.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha) target = target with { A = canvasColor.A };
        StartFade(target, duration, ignoreTimeScale);
    }

    /// <summary>Fades the canvas alpha (0..1) over the duration.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        StartFade(canvasColor with { A = ToByte(alpha) }, duration, ignoreTimeScale);

    private void StartFade(Color target, float duration, bool ignoreTimeScale)
    {
        if (m_fade != null) StopTask(m_fade);
        m_fade = null;
        if (duration <= 0 || !IsActiveAndEnabled || !float.IsFinite(duration))
        {
            canvasColor = target;
            return;
        }
        m_fade = StartTask(Fade(canvasColor, target, duration, ignoreTimeScale));
    }

    private System.Collections.IEnumerator Fade(Color from, Color to, float duration, bool ignoreTimeScale)
    {
        float elapsed = 0;
        while (true)
        {
            yield return null;
            elapsed += ignoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
            float k = Math.Clamp(elapsed / duration, 0f, 1f);
            canvasColor = new Color(Lerp(from.R, to.R, k), Lerp(from.G, to.G, k), Lerp(from.B, to.B, k), Lerp(from.A, to.A, k));
            if (k >= 1) break;
        }
        m_fade = null;
    }

    private static byte Lerp(byte a, byte b, float k) => (byte)Math.Clamp(MathF.Round(a + (b - a) * k), 0, 255);

    private static byte ToByte(float unit) => (byte)Math.Clamp(MathF.Round(unit * 255f), 0, 255);

    public virtual void SetVerticesDirty() => VerticesDirty = true;
    public void SetLayoutDirty() => LayoutDirty = true;
    public void SetMaterialDirty() => MaterialDirty = true;

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetLayoutDirty();
        SetMaterialDirty();
    }

    public bool IsDirty => VerticesDirty || LayoutDirty || MaterialDirty;

    /// <summary>Rebuilds the mesh now and clears the dirty marks.</summary>
    public void Rebuild()
    {
        OnPopulateMesh(m_vertexHelper);
        VerticesDirty = LayoutDirty = MaterialDirty = false;
    }

    protected override void OnBeforeRender()
    {
        if (IsDirty) Rebuild();
    }

    protected abstract void OnPopulateMesh(VertexHelper vh);

    /// <summary>The ray-cast filter: whether the graphic takes a pointer at this screen point.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => true;

    /// <summary>Whether a pointer at this screen point hits the graphic: inside its rectangle and let through by its filter.</summary>
    public bool Raycast(Vector2 screenPoint, Camera? eventCamera) =>
        IsActiveAndEnabled && LayoutRect.RectangleContainsScreenPoint(rectTransform, screenPoint, eventCamera) && IsRaycastLocationValid(screenPoint, eventCamera)
        && CanvasGroup.BlocksRaycasts(SceneObject) && RectMask2D.LetsThrough(SceneObject, screenPoint, eventCamera);
}
