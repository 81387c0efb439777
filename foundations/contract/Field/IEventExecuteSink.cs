/*
 * Hears fired events without a say in them; a veto needs IEventVoteSink.
 */
namespace BattleInterface;

public interface IEventExecuteSink
{
    void OnExecute(EnEventSourceType sourceType, uint sourceSid, IBattleField field, IEventContext context);
}
