/*
 * Ties one field's tree workspace and unit counters together behind the AI service interface.
 * Create must run first, since it builds the workspace that CreateAIPart needs for an agent. After
 * that OnUpdate moves the clocks on, and the counter calls pass straight to the counter manager.
 */
using BattleInterface;

namespace AIService;

/// <summary>A field's AI: its tree workspace, its unit counters and the AI part of every unit.</summary>
public sealed class CAIService : IAIService
{
    private readonly IBattleField m_oBattleField;
    private readonly CBehaviorTreeManager m_oBehaviorTreeMgr = new();
    private readonly CCounterManager m_oCounterMgr = new();

    public CAIService(IBattleField oBattleField) => m_oBattleField = oBattleField;

    public CBehaviorTreeManager BehaviorTreeManager => m_oBehaviorTreeMgr;

    public bool Create()
    {
        m_oBehaviorTreeMgr.Create(m_oBattleField);
        m_oCounterMgr.Create(m_oBattleField);
        return true;
    }

    public void Close() => m_oBehaviorTreeMgr.Close();

    public void OnUpdate()
    {
        // The first nearest-unit search of the frame rebuilds the index from this frame's positions.
        m_oBattleField.GetBattleMap()?.InvalidateKdTree();
        // Passing false skips the workspace's own Update; the units' trees run from
        // CAIPart.OnUpdate instead.
        m_oBehaviorTreeMgr.OnUpdate(false);
    }

    public IAIPart? CreateAIPart(IEntity entity)
    {
        var agent = m_oBehaviorTreeMgr.CreateAgent(entity);
        if (agent == null)
        {
            m_oBattleField.Log(2, "CreateAgent FAIL!  sid=" + entity.GetSID() + "  id="
                + entity.GetPropValue((int)ENTITYPROP.prop_id), 0);
            return null;
        }
        // The agent has no unit yet; CAIPart.Create binds it together with the skills and loads
        // the tree.
        return new CAIPart(agent);
    }

    public void AddCounterObserver(EnCounterType type, IEntity entity) => m_oCounterMgr.AddCounterObserver(type, entity);

    public void RemoveCounterObserver(IEntity entity) => m_oCounterMgr.RemoveCounterObserver(entity);

    public void UpdateCounter(EnCounterType type, int value) => m_oCounterMgr.UpdateCounter(type, value);
}
