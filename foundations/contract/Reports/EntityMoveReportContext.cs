namespace BattleInterface;

/// <summary>One movement step of a unit.</summary>
public class EntityMoveReportContext : ReportContext
{
    public uint Sid;
    public int X;
    public int Y;

    /// <summary>New x minus old x (a step, not a destination).</summary>
    public int destX;

    /// <summary>New y minus old y.</summary>
    public int destY;

    public float Speed;

    /// <summary>Set once the entity manager is built; the scripts may read it.</summary>
    public static bool USE_PATH_PLANNING;

    public override void Reset()
    {
        Sid = 0;
        X = 0;
        Y = 0;
        destX = 0;
        destY = 0;
        Speed = 0f;
    }
}
