using System.Numerics;
using Zorv.Engine;

namespace Zorv.UI;

/// <summary>
/// An image that takes rays only inside the 2D polygon collider of its object. The canvas here has no
/// scaler: the reference resolution is the screen's and the scale 1.
/// </summary>
public sealed class IrregularImage : UIImage
{
    public PolygonCollider2D? polygon;
    public Vector2 referenceRes;
    public float invScale = 1f;

    protected override void Start()
    {
        base.Start();
        polygon = GetComponent<PolygonCollider2D>();
        referenceRes = new Vector2(Input.screenWidth, Input.screenHeight);
    }

    /// <summary>Inside the polygon by the crossing rule, the screen point taken in the image's own plane; the camera is not used.</summary>
    public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (polygon == null) return false;
        float w = Math.Max(1, Input.screenWidth), h = Math.Max(1, Input.screenHeight);
        var scaled = new Vector2(referenceRes.X * screenPoint.X / w, referenceRes.Y * screenPoint.Y / h);
        if (!LayoutRect.ScreenPointToLocalPointInRectangle(rectTransform, scaled, null, out var local)) return false;
        return PolygonCollider2D.Contains(polygon.points, local * invScale);
    }
}
