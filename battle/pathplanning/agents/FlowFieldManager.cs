namespace PathFinding;

/// <summary>The flow fields of one battle field, by destination cell.</summary>
public class FlowFieldManager
{
    /// <summary>Recomputes every field after a change of the map's blocking.</summary>
    public void UpdateFlowFields()
    {
    }
}
