/*
 * Ties the holder's position to the creator's through two subscriptions held from start to end.
 * Position changes of the creator lead to BindPosition, which places the holder nearby and reports
 * it, while OnVote refuses the holder's own moves. The placement goes through DirectMove and not
 * through a voted move, so the effect's own veto does not stand in its way.
 */
using BattleInterface;

namespace EntityService;

/// <summary>Keeps the holder at the creator's side: it follows the creator's moves and cannot move on its own.</summary>
public sealed class CEffectBindPosition : CEffectBase, IEventExecuteSink, IEventVoteSink
{
    public CEffectBindPosition(IBattleField battleField) : base(battleField)
    {
    }

    protected override void OnStart()
    {
        // Binds at once, since the subscription below reacts only to later position changes.
        BindPosition();
        SubscribeExecute(this, BattleEventType.EntityPosChange, m_unUidCreator);
        SubscribeVote(this, BattleEventType.Move, m_unUidBeAffected);
    }

    protected override void OnEnd()
    {
        UnSubscribeExecute(this, BattleEventType.EntityPosChange, m_unUidCreator);
        UnSubscribeVote(this, BattleEventType.Move, m_unUidBeAffected);
        ResetBindPosition();
    }

    public void OnExecute(EnEventSourceType enSrcType, uint uiSrcSid, IBattleField oBattleField, IEventContext oEventContext)
    {
        if (enSrcType != EnEventSourceType.ENTITY || oEventContext == null) return;
        if (oEventContext.GetEventType() != BattleEventType.EntityPosChange) return;
        BindPosition();
    }

    public bool OnVote(EnEventSourceType enSrcType, uint uiSrcSid, IBattleField oBattleField, IEventContext oEventContext)
    {
        if (enSrcType != EnEventSourceType.ENTITY || oEventContext == null) return true;
        return oEventContext.GetEventType() != BattleEventType.Move;
    }

    private void BindPosition()
    {
        var holder = GetHolder();
        // Bases and buildings are not pulled along, though OnStart still subscribes the move veto
        // for them.
        if (holder == null || holder.IsBase() || holder.IsBuilding()) return;
        var creator = GetCreator();
        // A unit bound to itself has nothing to follow, and a creator without a move part is not
        // followed.
        if (creator == null || m_unUidCreator == m_unUidBeAffected || creator.GetPart(4) is not IMovePart) return;
        if (holder.GetPart(4) is not IMovePart holderMove) return;
        var creatorUnit = creator.GetMapUnit();
        var holderUnit = holder.GetMapUnit();
        if (creatorUnit == null || holderUnit == null) return;

        Vector2 target = creator.GetNearPos(holderUnit.GetPosition());
        // Already in place, so no move, report or event is produced.
        if (target == holderUnit.GetPosition()) return;
        // The target is passed by ref, so the report below uses the position as DirectMove leaves
        // it.
        if (!holderMove.DirectMove(ref target)) return;

        var report = PopReport<EntityInstantMoveReportContext>();
        report.Sid = m_unUidBeAffected;
        report.X = target.x;
        report.Y = target.y;
        m_battleField.FireReport(report);

        var posChange = PopEvent<EntityPosChangeEventContext>();
        posChange.Sid = m_unUidBeAffected;
        // Fired under the holder's UID, so another unit bound to this holder follows in turn.
        m_battleField.GetEventDispatcher().FireExecute(EnEventSourceType.ENTITY, m_unUidBeAffected, m_battleField, posChange);
    }

    // Nothing is undone: the holder stays where the binding left it.
    private void ResetBindPosition()
    {
    }
}
