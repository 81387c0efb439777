namespace BattleInterface;

/// <summary>The pool front for event records.</summary>
public interface IEventContextManager
{
    /// <summary>A new or recycled record; a recycled one is reset.</summary>
    T Pop<T>() where T : class, IEventContext, new();

    void Push(IEventContext context);
}
