using System.Numerics;
using Zorv.Engine;

/// <summary>An invisible hit area in the shape of its object's 2D polygon collider, for buttons that are not rectangles.</summary>
public sealed class NonRectangularButtonImage : UIImage
{
    private PolygonCollider2D? areaPolygon;

    public PolygonCollider2D? Polygon => areaPolygon ??= GetComponent<PolygonCollider2D>();

    // Draws nothing: it only takes rays.
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    /// <summary>False on a canvas without camera; otherwise the camera's world point of the screen point, in the collider.</summary>
    public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (eventCamera == null) return false;
        var world = eventCamera.ScreenPointToRay(screenPoint).Origin;
        return Polygon != null && Polygon.OverlapPoint(new Vector2(world.X, world.Y));
    }
}
