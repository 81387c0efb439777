/*
 * Sets prop_filterType on the holder to 1 in OnStart and back to 0 in OnEnd, and does nothing when
 * the holder can't be found.
 */
using BattleInterface;
using BattleLogic;

namespace EntityService;

/// <summary>Leaves the holder out of skill target searches while it runs.</summary>
public sealed class CEffectFilterSearch : CEffectBase
{
    public CEffectFilterSearch(IBattleField battleField) : base(battleField)
    {
    }

    protected override void OnStart() => FilterSearch();

    protected override void OnEnd() => Recover();

    private void FilterSearch()
    {
        var holder = GetHolder();
        if (holder == null) return;
        holder.SetPropValue((int)ENTITYPROP.prop_filterType, 1);
        m_battleField.LogLine(0, SourceType, $"实体 sid = {m_unUidBeAffected} 添加过滤搜索效果");
    }

    private void Recover()
    {
        var holder = GetHolder();
        if (holder == null) return;
        // Writes a fixed 0 instead of a remembered value, so nothing has to be stored between
        // start and end.
        holder.SetPropValue((int)ENTITYPROP.prop_filterType, 0);
        m_battleField.LogLine(0, SourceType, $"实体 sid = {m_unUidBeAffected} 移除过滤搜索效果");
    }
}
