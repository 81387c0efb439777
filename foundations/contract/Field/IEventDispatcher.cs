namespace BattleInterface;

/// <summary>A field's event bus; a subscription with source SID 0 hears every source of its type.</summary>
public interface IEventDispatcher
{
    void Subscribe(IEventExecuteSink sink, int eventId, EnEventSourceType sourceType, uint sourceSid);

    void Subscribe(IEventVoteSink sink, int eventId, EnEventSourceType sourceType, uint sourceSid);

    void UnSubscribe(IEventExecuteSink sink, int eventId, EnEventSourceType sourceType, uint sourceSid);

    void UnSubscribe(IEventVoteSink sink, int eventId, EnEventSourceType sourceType, uint sourceSid);

    /// <summary>Tells every matching execute sink; the record goes back to its pool as the last step.</summary>
    void FireExecute(EnEventSourceType sourceType, uint sourceSid, IBattleField field, IEventContext context);

    /// <summary>False as soon as one sink votes false, else true; the record goes back to its pool as the last step.</summary>
    bool FireVote(EnEventSourceType sourceType, uint sourceSid, IBattleField field, IEventContext context);
}
