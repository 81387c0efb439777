namespace PathFinding;

/// <summary>A group of agents with a leader. Nothing puts an agent into a group yet.</summary>
public class AgentGroup : IResetable
{
    public int groupId = -1;
    public IAgentBehaviour? leader;
    public readonly List<IAgentBehaviour> _agents = new();

    public void RemoveAgent(IAgentBehaviour agent)
    {
        _agents.Remove(agent);
        agent.group = null;
        if (ReferenceEquals(leader, agent))
            leader = _agents.Count > 0 ? _agents[0] : null;
    }

    public void Reset()
    {
        groupId = -1;
        _agents.Clear();
        leader = null;
    }
}
