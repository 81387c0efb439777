namespace BattleInterface;

/// <summary>
/// The report pool front of the battle module. It is used from the main thread (field creation,
/// returning delivered reports) and the battle thread, so the installed pool is read and
/// swapped with acquire/release ordering.
/// </summary>
public sealed class CReportContextManager : IReportContextManager
{
    private IReportContextProvider? m_provider;

    public bool Create()
    {
        var provider = new DefReportContextProvider();
        Volatile.Write(ref m_provider, provider);
        provider.Create();
        return true;
    }

    public void SetContextProvider(IReportContextProvider? provider)
    {
        if (Volatile.Read(ref m_provider) is DefReportContextProvider def)
            def.Release();
        Volatile.Write(ref m_provider, provider);
    }

    public T Pop<T>() where T : ReportContext, new()
    {
        var provider = Volatile.Read(ref m_provider);
        T report = provider != null ? provider.Pop<T>() : new T();
        report.Reset();
        return report;
    }

    public void Push(ReportContext report)
    {
        Volatile.Read(ref m_provider)?.Push(report);
    }
}
