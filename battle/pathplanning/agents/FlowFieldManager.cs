using FixedPoint;

namespace PathFinding;

/// <summary>
/// The flow fields of one battle field, by destination cell. A field stays once made, also when
/// nobody follows it, for the life of the manager, and every refresh recomputes it.
/// </summary>
public class FlowFieldManager
{
    // Sorted by key: the walk order of a recomputation never depends on hashing. A battle has a
    // few destinations; the room for them is made with the manager, so a unit heading for a new one
    // adds no tree node in the middle of a fight.
    private readonly SortedList<int, FlowField> _dicFlowFields = new(8);

    // Fields of ended battle fields, kept for the next ones: a field holds grids the size of the map.
    private static readonly Stack<FlowField> s_idle = new();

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
            FlowField? idle;
            lock (s_idle) s_idle.TryPop(out idle);
            if (idle != null) idle.Reuse(dest, map);
            field = idle ?? new FlowField(dest, map);
            _dicFlowFields[key] = field;
        }
        field.AddAgent(agent);
        return field;
    }

    public void RemoveAgent(IAgentBehaviour agent, FixedVector3 dest, GridMap? map)
    {
        if (map == null) return;
        int key = map.GetGridNodeId(dest);
        if (_dicFlowFields.TryGetValue(key, out var field))
            field.RemoveAgent(agent);
    }

    /// <summary>At the end of the battle field: its fields are kept for the next one.</summary>
    public void Release()
    {
        lock (s_idle)
        {
            foreach (var field in _dicFlowFields.Values) s_idle.Push(field);
        }
        _dicFlowFields.Clear();
    }

    /// <summary>Recomputes every field after a change of the map's blocking.</summary>
    public void UpdateFlowFields()
    {
        foreach (var field in _dicFlowFields.Values) field.UpdateFlowField(false);
    }
}
