/*
 * Bit flags that BattleTrace tests against its mask, so each kind needs its own bit.
 */
namespace Zorv.Battle;

[Flags]
public enum BattleTraceFlag
{
    /// <summary>
    /// Passes every mask test, since (0 &amp; mFlags) == 0.
    /// </summary>
    None = 0,
    RecvCommand = 1,
    ExeCommand = 2,
    BattleReport = 4,
}
