namespace BattleInterface;

/// <summary>One timer as handed to its handler.</summary>
public class TimerInfo_
{
    public int timerId;
    public int interval;

    /// <summary>Calls still to come; -1 without end.</summary>
    public int remainCount;
}
