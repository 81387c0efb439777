namespace BattleInterface;

/// <summary>The pool front a field uses for report records.</summary>
public interface IReportContextManager
{
    bool Create();

    /// <summary>Replaces the pool behind the front; a replaced default pool is released.</summary>
    void SetContextProvider(IReportContextProvider provider);

    /// <summary>A new or recycled record, always reset before it is handed out.</summary>
    T Pop<T>() where T : ReportContext, new();

    void Push(ReportContext context);
}
