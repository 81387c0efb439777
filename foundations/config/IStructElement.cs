namespace basetools.DataCenterLite;

/// <summary>A struct definition: a base type, a dynamic-array type, or a record or key struct.</summary>
public interface IStructElement
{
    string GetName();

    int GetFieldCount();

    IStructFieldElement? GetFieldByIndex(int iIndex);

    IStructFieldElement? GetFieldByName(string strFieldName);

    bool IsBaseType();

    EN_DATATYPE_ID GetBaseTypeID();
}
