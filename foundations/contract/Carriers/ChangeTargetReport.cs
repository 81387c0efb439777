namespace BattleInterface;

/// <summary>A forced re-target of a whole side.</summary>
public class ChangeTargetReport
{
    public uint uiAddID;
    public uint uiTargetID;

    /// <summary>The entity manager's own list of the caster master's units: shared, not copied.</summary>
    public List<uint>? lsEntityID;
}
