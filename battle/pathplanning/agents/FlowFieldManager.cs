using FixedPoint;

namespace PathFinding;

/// <summary>
/// The flow fields of one battle field, by destination cell. A field nobody follows any more is
/// dropped (its grids kept for the next new destination), so a long battle with many targets
/// does not pile up grids; a dropped field is recomputed on the same map state when needed again,
/// which gives the same directions as a kept one refreshed at every map change.
/// </summary>
public class FlowFieldManager
{
    private const int SpareFields = 2;

    // Sorted by key: the walk order of a recomputation never depends on hashing.
    private readonly SortedDictionary<int, FlowField> _dicFlowFields = new();
    private readonly Stack<FlowField> _spare = new();

    public int Count => _dicFlowFields.Count;

    public FlowField? GetField(int nodeId) => _dicFlowFields.TryGetValue(nodeId, out var f) ? f : null;

    /// <summary>Moves the agent from the field of preDest to the field of dest, made if needed.</summary>
    public FlowField? UpdateAgent(IAgentBehaviour agent, FixedVector3 preDest, FixedVector3 dest, GridMap map)
    {
        if (preDest == dest) return null;
        FlowField? old = null;
        if (preDest != FixedVector3.MinValue && _dicFlowFields.TryGetValue(map.GetGridNodeId(preDest), out old))
            old.RemoveAgent(agent);

        int key = map.GetGridNodeId(dest);
        if (!_dicFlowFields.TryGetValue(key, out var field))
        {
            if (_spare.Count > 0)
            {
                field = _spare.Pop();
                field.Rebind(map, dest);
            }
            else
            {
                field = new FlowField(dest, map);
            }
            _dicFlowFields[key] = field;
        }
        field.AddAgent(agent);
        if (old != null && old != field) DropIfUnused(old, map.GetGridNodeId(preDest));
        return field;
    }

    public void RemoveAgent(IAgentBehaviour agent, FixedVector3 dest, GridMap? map)
    {
        if (map == null) return;
        int key = map.GetGridNodeId(dest);
        if (_dicFlowFields.TryGetValue(key, out var field))
        {
            field.RemoveAgent(agent);
            DropIfUnused(field, key);
        }
    }

    /// <summary>Recomputes every field after a change of the map's blocking.</summary>
    public void UpdateFlowFields()
    {
        foreach (var field in _dicFlowFields.Values) field.UpdateFlowField(false);
    }

    private void DropIfUnused(FlowField field, int key)
    {
        if (field.Agents.Count > 0) return;
        if (!_dicFlowFields.TryGetValue(key, out var stored) || stored != field) return;
        _dicFlowFields.Remove(key);
        if (_spare.Count < SpareFields) _spare.Push(field);
    }
}
