using basetools.DataCenterLite;

namespace basetools;

/// <summary>The tools library: configuration documents and configuration databases.</summary>
public interface IBaseToolsLib
{
    /// <summary>A new empty document whose root object has the id <paramref name="dwStartID"/>.</summary>
    IResScript2 CreateResScript(uint dwStartID);

    /// <summary>A new empty configuration database bound to this library.</summary>
    IDataCenterLite CreateDataCenter();
}
