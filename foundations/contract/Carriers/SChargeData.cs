/*
 * Groups the values describing one charge; assignment copies the struct, so a changed copy must be
 * stored back.
 */
using FixedPoint;

namespace BattleInterface;

/// <summary>The state of one charge.</summary>
public struct SChargeData
{
    public EnChargeType enType;
    public uint uiSid;
    public Fixed fpChargeSpeed;
    public Vector2 v2CurPos;
    public Vector2 v2DstPos;
    public uint uiAccumulateDistance;
    public uint uiFarthestDistance;
}
