using Zorv.Platform;

namespace Zorv.Battle;

/// <summary>Process-wide debug trace of the battle host. Nothing enables a flag, so only None traces.</summary>
public sealed class BattleTrace
{
    private static readonly Lazy<BattleTrace> s_instance = new(() => new BattleTrace());

    private readonly int mFlags = (int)BattleTraceFlag.None;

    private BattleTrace()
    {
    }

    public static BattleTrace Instance => s_instance.Value;

    /// <summary>True when every bit of the flag is enabled; None always is.</summary>
    public bool HasTraceFlag(BattleTraceFlag flag)
    {
        return ((int)flag & mFlags) == (int)flag;
    }

    public void Trace(BattleTraceFlag flag, string strTrace)
    {
        if (HasTraceFlag(flag))
        {
            EngineLog.Log("BattleTrace." + flag + ">>" + strTrace);
        }
    }
}
