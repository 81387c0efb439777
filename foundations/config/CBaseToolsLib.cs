using basetools.DataCenterLite;

namespace basetools;

/// <summary>Holds no state; one per process is enough.</summary>
public sealed class CBaseToolsLib : IBaseToolsLib
{
    public IResScript2 CreateResScript(uint dwStartID) => new CResScript2(dwStartID);

    public IDataCenterLite CreateDataCenter()
    {
        var p = new CDataCenterLite();
        p.Init(this);
        return p;
    }
}
