/*
 * Drives a forced move of one entity as a small state machine over m_sData, which holds both the
 * order (speed, destination, farthest distance) and the progress made. The constructor starts the
 * root effect, then the owner calls DoCharge once per frame until IsFinished answers true.
 * DoCharge picks the handler for enType, which works out the next position, records it and passes
 * it to ForceMove to move the entity and fire the matching report. Arrival, a used-up distance, a
 * refused step and Close each lead to SetFinished, which ends the root effect.
 */
using BattleInterface;
using BattleLogic;
using FixedPoint;

namespace SkillService;

/// <summary>
/// Moves one entity by force (charge, knock-back or pull) over the following frames: one jump
/// across barriers, or steps of speed times frame time that stop in front of a blocked tile.
/// While it runs it holds a root effect on the entity so that the entity does not walk on its own.
/// </summary>
public sealed class CChargeHandler : IChargeHandler
{
    private const uint RootEffectGroup = 9;
    private const int PartMove = 4;
    private const int SourceCharge = 1;
    private const int SourceSkill = 3;
    private static readonly SMiscBuildContext NoContext = new();

    private bool m_bFinished;
    private SChargeData m_sData;
    private readonly IBattleField m_oBattleField;
    private IEffect? m_oEffect;

    public CChargeHandler(IBattleField oBattleField, SChargeData sData)
    {
        m_oBattleField = oBattleField;
        m_sData = sData;
        // Has to come last, since it reads the battlefield and the uiSid stored just above.
        __AddNoMoveEffect();
    }

    public SChargeData GetChargeData() => m_sData;

    /// <summary>
    /// True means this call handled a step, possibly the last one, so IsFinished has to be asked as
    /// well. False means no step was possible, and the charge is then closed.
    /// </summary>
    public bool DoCharge()
    {
        bool r = __DoCharge();
        if (!r)
            SetFinished(true);
        return r;
    }

    public bool IsFinished() => m_bFinished;

    public void Close() => SetFinished(true);

    /// <summary>
    /// The flag and the end of the root effect are tied together here, so whichever way the charge
    /// ends, the entity is released with it.
    /// </summary>
    public void SetFinished(bool bFinished)
    {
        m_bFinished = bFinished;
        __EndNoMoveEffect();
    }

    private bool __DoCharge()
    {
        if (m_bFinished)
            return false;
        IEntity? entity = ExternalHelper.GetEntity(m_oBattleField, m_sData.uiSid);
        if (entity == null || !entity.IsCreature())
            return false;
        // Holds for a teleport too, although that jump uses neither value to find its destination.
        if (m_sData.fpChargeSpeed == Fixed.Zero || m_sData.uiFarthestDistance == 0)
            return false;
        return m_sData.enType switch
        {
            EnChargeType.enMoveNoAcrossBarrier => __HandleMoveNoAcrossBarrier(entity),
            EnChargeType.enTeleportAcrossBarrier => __HandleTeleportAcrossBarrier(entity),
            _ => false,
        };
    }

    /// <summary>
    /// Goes to v2DstPos in a single call, without asking the map or counting distance, and is
    /// finished at once.
    /// </summary>
    private bool __HandleTeleportAcrossBarrier(IEntity oEntity)
    {
        if (!oEntity.IsCreature())
            return false;
        __SetDamageReport(m_sData.v2DstPos, 0);
        SetFinished(true);
        return true;
    }

    private bool __HandleMoveNoAcrossBarrier(IEntity oEntity)
    {
        if (m_sData.v2CurPos == m_sData.v2DstPos || m_sData.uiAccumulateDistance >= m_sData.uiFarthestDistance)
            return false;
        // Speed is per second and frame time in milliseconds: speed 500 with a 40 ms frame gives a
        // step of 20.
        Fixed step = m_sData.fpChargeSpeed * (Fixed)(int)m_oBattleField.GetTimePerFrame() / (Fixed)1000;
        // The check above guarantees that the unsigned difference is positive. With 100 allowed
        // and 90 used, a step of 20 is cut to 10.
        Fixed rest = new Fixed((long)(m_sData.uiFarthestDistance - m_sData.uiAccumulateDistance));
        if (rest < step)
            step = rest;
        Fixed real = step;
        Vector2 next = GetNextPos(m_sData.v2CurPos, m_sData.v2DstPos, m_sData.v2CurPos, step, ref real, m_sData.v2DstPos, true);
        // Positions are integers, so a very short step can come to 0 on both axes; answering false
        // ends the charge instead of repeating a step that leads nowhere.
        if (next == m_sData.v2CurPos)
            return false;
        IBattleMap? map = m_oBattleField.GetBattleMap();
        // Asked before anything is changed, so a blocked tile leaves v2CurPos at the last position
        // reached.
        if (map == null || !map.CanAddUnit(next, false))
            return false;
        __SetDamageReport(next, 0);
        if (next == m_sData.v2DstPos)
        {
            SetFinished(true);
            return true;
        }
        // Counts the length between the two integer positions after the clamp, not the step that
        // was asked for.
        m_sData.uiAccumulateDistance = unchecked(m_sData.uiAccumulateDistance + (uint)Math.Max(0, real.ToInt()));
        if (m_sData.uiAccumulateDistance >= m_sData.uiFarthestDistance)
            SetFinished(true);
        return true;
    }

    /// <summary>v2StartPos moved by fpDis along v2Pos1 to v2Pos2; with bLimit no axis passes
    /// v2EndMaxPos and fpRealDis receives the length actually moved.</summary>
    public static Vector2 GetNextPos(Vector2 v2Pos1, Vector2 v2Pos2, Vector2 v2StartPos, Fixed fpDis, ref Fixed fpRealDis,
        Vector2 v2EndMaxPos, bool bLimit)
    {
        // Each axis is clamped by itself. From (0, 0) towards a limit of (30, 40), a distance of
        // 60 overshoots on both axes, so the result is (30, 40) and fpRealDis becomes 50. Without
        // bLimit fpRealDis keeps the caller's value.
        FixedVector2 u = Skill.Direction(v2Pos1, v2Pos2);
        Vector2 r = v2StartPos + new Vector2((u.x * fpDis).ToInt(), (u.y * fpDis).ToInt());
        if (bLimit)
        {
            if (Skill.OppositeSides(r.x, v2StartPos.x, v2EndMaxPos.x))
                r.x = v2EndMaxPos.x;
            if (Skill.OppositeSides(r.y, v2StartPos.y, v2EndMaxPos.y))
                r.y = v2EndMaxPos.y;
            fpRealDis = Skill.getDistanceFixed(v2StartPos, r);
        }
        return r;
    }

    /// <summary>
    /// v2CurPos is where the next frame's step starts, so it has to be updated with each move.
    /// </summary>
    private void __SetDamageReport(Vector2 vPos, int nMovTime)
    {
        m_sData.v2CurPos = vPos;
        m_oBattleField.LogLine(0, SourceSkill, $"冲锋 sid = {m_sData.uiSid} curPos = ({vPos.x}, {vPos.y}) dstPos = ({m_sData.v2DstPos.x}, {m_sData.v2DstPos.y})");
        ForceMove(vPos, nMovTime);
    }

    public void ForceMove(Vector2 vPos, int nMovTime)
    {
        // A time of -1 asks for no move and no report.
        if (nMovTime == -1)
            return;
        IEntity? entity = ExternalHelper.GetEntity(m_oBattleField, m_sData.uiSid);
        if (entity?.GetPart(PartMove) is not IMovePart move)
            return;
        Vector2 dest = vPos;
        // Reports follow only a move that was accepted, and they carry vPos whatever DirectMove
        // writes to dest.
        if (!move.DirectMove(ref dest))
            return;
        IReportContextManager pool = m_oBattleField.GetReportContextManager();
        switch (m_sData.enType)
        {
            case EnChargeType.enTeleportAcrossBarrier:
            {
                var report = pool.Pop<EntityInstantMoveReportContext>();
                report.Sid = m_sData.uiSid;
                report.X = vPos.x;
                report.Y = vPos.y;
                m_oBattleField.FireReport(report);
                break;
            }
            case EnChargeType.enMoveNoAcrossBarrier:
            {
                var report = pool.Pop<SkillMoveReportContext>();
                report.Sid = m_sData.uiSid;
                report.TargetPosition = vPos;
                report.TargetSid = m_sData.uiSid;
                report.Speed = m_sData.fpChargeSpeed.ToInt();
                m_oBattleField.FireReport(report);
                break;
            }
        }
    }

    private void __AddNoMoveEffect()
    {
        IEffectManager? effects = m_oBattleField.GetEffectManager();
        // With no effect manager, or no effect built below, the charge still runs, only without
        // the root.
        if (effects == null)
            return;
        uint effectId = effects.FindByEffectGroupID(RootEffectGroup);
        m_oEffect = effects.Build(effectId, "Bad Code", NoContext);
        if (m_oEffect == null)
            return;
        m_oEffect.Start(m_sData.uiSid, 0, EnBuffAddType.EntitySkill);
        m_oBattleField.LogLine(0, SourceCharge, $"冲锋添加定身Buff， sid = {m_sData.uiSid} type = {m_sData.enType}");
    }

    private void __EndNoMoveEffect()
    {
        if (m_oEffect == null)
            return;
        m_oEffect.End();
        // The effect is ended even if the entity has gone; only the log line depends on it.
        if (ExternalHelper.GetEntity(m_oBattleField, m_sData.uiSid) != null)
            m_oBattleField.LogLine(0, SourceCharge, $"冲锋移除定身Buff， sid = {m_sData.uiSid} type = {m_sData.enType}");
    }
}
