namespace BattleInterface;

/// <summary>A projectile of a ranged skill use.</summary>
public class ThrowReport
{
    public uint EffectID;
    public uint TargetID;
    public Vector2 HitPosition;
}
