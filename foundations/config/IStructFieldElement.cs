namespace basetools.DataCenterLite;

/// <summary>One field of a struct definition.</summary>
public interface IStructFieldElement
{
    string GetName();

    IStructElement? GetFieldTypeElement();

    /// <summary>0 for a single value, n for a fixed array of n.</summary>
    int GetCountProperty();

    bool IsPointerType();
}
