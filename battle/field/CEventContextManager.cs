/*
 * Forwards to a pool owned by each manager; a pushed record is later reset and handed out again.
 */
using BattleInterface;

namespace BattleLogic;

public sealed class CEventContextManager : IEventContextManager
{
    private readonly CEventContextProvider m_oProvider = new();

    public T Pop<T>() where T : class, IEventContext, new() => m_oProvider.Pop<T>();

    public void Push(IEventContext context) => m_oProvider.Push(context);
}
