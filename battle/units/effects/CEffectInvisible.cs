/*
 * Switches the holder's prop_visibility to 0 at start and to 1 at end, both through SetVisibility,
 * which also reports the change.
 */
using BattleInterface;
using BattleLogic;

namespace EntityService;

/// <summary>Invisibility; overlapping effects are not counted, the first end makes the unit visible.</summary>
public sealed class CEffectInvisible : CEffectBase
{
    public CEffectInvisible(IBattleField battleField) : base(battleField)
    {
    }

    protected override void OnStart() => Invisible();

    protected override void OnEnd() => ResetInvisible();

    private void Invisible() => SetVisibility(0, " 隐身");

    private void ResetInvisible() => SetVisibility(1, " 恢复可见");

    private void SetVisibility(int visibility, string text)
    {
        var holder = GetHolder();
        // A value that is already set ends the call here, so a second overlapping effect sends no
        // report; the later of two ends finds 1 and is silent too.
        if (holder == null || holder.GetPropValue((int)ENTITYPROP.prop_visibility) == visibility) return;
        holder.SetPropValue((int)ENTITYPROP.prop_visibility, visibility);
        var report = PopReport<EntityVisibilityReportContext>();
        report.Sid = m_unUidBeAffected;
        report.Visiblity = (uint)visibility;
        m_battleField.FireReport(report);
        m_battleField.LogLine(0, SourceType, $"实体 sid = {m_unUidBeAffected}{text}");
    }
}
