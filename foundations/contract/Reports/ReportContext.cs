namespace BattleInterface;

/// <summary>The base of every report record, the only output of a battle field. The pool resets a
/// record each time it hands it out; fields a kind's reset keeps are set by every writer.</summary>
public abstract class ReportContext
{
    public abstract void Reset();
}
