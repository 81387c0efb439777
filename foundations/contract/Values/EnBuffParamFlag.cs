namespace BattleCommon;

/// <summary>How a buff removal matches buffs.</summary>
public enum EnBuffParamFlag
{
    BuffID = 1,
    BuffIDAndLv = 2,
}
