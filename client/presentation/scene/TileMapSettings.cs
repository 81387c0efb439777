/*
 * Holds the view's constants, computed once at type initialisation; TileBase turns each tile to
 * TileBaseRotate when it is enabled.
 */
using System.Numerics;
using Zorv.Engine;
using Vector2 = System.Numerics.Vector2;

namespace Scene;

/// <summary>The fixed isometric view: the camera's pitch and yaw and the tile axes they give.</summary>
public static class TileMapSettings
{
    public static readonly Vector3 TileRotateEuler = new(48.59f, 45f, 0f);
    /// <summary>
    /// Static fields initialise in textual order: above TileRotateEuler this would read a zero
    /// vector.
    /// </summary>
    public static readonly Quaternion TileBaseRotate = Rotation.Euler(TileRotateEuler);
    public static readonly Vector2 TileWidth = new(1f, 0f);
    public static readonly Vector2 TileHeight = new(0f, 1f);
    public static readonly Vector2 TileRightAxis = Vector2.Normalize(new Vector2(1f, -1f));
    public static readonly Vector2 TileUpAxis = Vector2.Normalize(new Vector2(1f, 1f));
    /// <summary>
    /// Repeats the pitch of TileRotateEuler.X in radians, so they must change together; about 0.661
    /// here, 0.75 for the sine below.
    /// </summary>
    public static readonly float TileY2CameraFactor = MathF.Cos(48.59f * 0.017453292f);
    public static readonly float Y2CameraFactor = MathF.Sin(48.59f * 0.017453292f);
}
