namespace BattleInterface;

public interface IEventVoteSink
{
    /// <summary>False vetoes the event.</summary>
    bool OnVote(EnEventSourceType sourceType, uint sourceSid, IBattleField field, IEventContext context);
}
