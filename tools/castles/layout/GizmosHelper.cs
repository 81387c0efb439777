/*
 * Draws lines, rectangle outlines, flat boxes and spheres through Gizmos in a colour chosen per
 * call. Gizmos.color is shared state, so each method saves it, sets its own, draws and then
 * restores it. DrawLine and DrawArea also leave their last geometry in public static fields, which
 * the next such call overwrites.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Tools;

namespace CityTools;

/// <summary>Gizmo drawing in a colour; each call puts the gizmo colour back as it found it.</summary>
public static class GizmosHelper
{
    /// <summary>
    /// Both ends are those of the latest DrawLine call; DrawOutLine calls Gizmos directly and
    /// leaves them alone.
    /// </summary>
    public static Vector3 lineStart_;
    public static Vector3 lineEnd_;
    public static Vector3 areaSize;

    public static void DrawLine(Vector3 ptSrc, Vector3 ptDst, Color color)
    {
        Color old = Gizmos.color;
        Gizmos.color = color;
        lineStart_ = ptSrc;
        lineEnd_ = ptDst;
        Gizmos.DrawLine(lineStart_, lineEnd_);
        Gizmos.color = old;
    }

    public static void DrawOutLine(Vector3 center, float width, float height, Color color)
    {
        Color old = Gizmos.color;
        Gizmos.color = color;
        // Width runs along X and height along Z: centre (10, 0, 20) with width 4 and height 6
        // spans x 8 to 12 and z 17 to 23.
        float x0 = center.X - width / 2, x1 = center.X + width / 2, z0 = center.Z - height / 2, z1 = center.Z + height / 2;
        Gizmos.DrawLine(new Vector3(x0, center.Y, z0), new Vector3(x1, center.Y, z0));
        Gizmos.DrawLine(new Vector3(x1, center.Y, z0), new Vector3(x1, center.Y, z1));
        Gizmos.DrawLine(new Vector3(x1, center.Y, z1), new Vector3(x0, center.Y, z1));
        Gizmos.DrawLine(new Vector3(x0, center.Y, z1), new Vector3(x0, center.Y, z0));
        Gizmos.color = old;
    }

    public static void DrawArea(Vector3 center, float width, float height, Color color)
    {
        Color old = Gizmos.color;
        Gizmos.color = color;
        // The small Y size makes the cube a thin slab lying in the XZ plane.
        areaSize = new Vector3(width, 0.01f, height);
        Gizmos.DrawCube(center, areaSize);
        Gizmos.color = old;
    }

    public static void DrawSphere(Vector3 center, float radius, Color color)
    {
        Color old = Gizmos.color;
        Gizmos.color = color;
        Gizmos.DrawSphere(center, radius);
        Gizmos.color = old;
    }
}
