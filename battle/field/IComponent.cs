using BattleInterface;

namespace EntityService;

/// <summary>
/// A battle-field component. The field loads its components once, in a fixed order, and unloads
/// them when it closes; every component also takes events as an <see cref="IEventExecuteSink"/>.
/// </summary>
public interface IComponent : IFrame
{
    /// <summary>Subscribes the component's event sinks (all sources, SID 0).</summary>
    void OnLoad();

    /// <summary>Drops the component's subscriptions and bookkeeping.</summary>
    void OnUnload();

    /// <summary>The battle time has run out.</summary>
    void OnTimeOut();
}
