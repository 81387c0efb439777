/*
 * Keeps report records for reuse behind IReportContextManager, which can swap it through
 * SetContextProvider.
 */
namespace BattleInterface;

/// <summary>A report pool.</summary>
public interface IReportContextProvider
{
    bool Create();

    void Release();

    T Pop<T>() where T : ReportContext, new();

    void Push(ReportContext context);
}
