using BattleInterface;

namespace Zorv.Battle;

/// <summary>One report on its way from a battle's batcher to delivery, with the battle's field id.</summary>
public sealed class OutputEventContext : Context
{
    public uint nBattleID;
    public ReportContext? e;
}
