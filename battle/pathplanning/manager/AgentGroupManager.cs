/*
 * Detaches agents from their groups and pools a group once it empties.
 */
namespace PathFinding;

/// <summary>The process-wide registry of agent groups.</summary>
public class AgentGroupManager : Singleton<AgentGroupManager>
{
    private static readonly SingleObjectPool<AgentGroup> s_groupPool = new(5);

    private readonly Dictionary<int, AgentGroup> _group = new();

    public void RemoveAgent(IAgentBehaviour agent)
    {
        var group = agent.group;
        if (group == null) return;
        group.RemoveAgent(agent);
        if (group._agents.Count == 0)
        {
            // Unregistered while groupId still holds its key; the group's Reset sets it to -1.
            _group.Remove(group.groupId);
            s_groupPool.Store(group);
        }
    }

    /// <summary>
    /// Groups dropped here bypass the pool.
    /// </summary>
    public void Reset() => _group.Clear();
}
