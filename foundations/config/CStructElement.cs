/*
 * Holds one struct definition as a name, a list of fields in the order they were added, and a base
 * type id. CStructElementMgr fills it through the setters and AddField, and readers then see it
 * through IStructElement.
 */
namespace basetools.DataCenterLite;

public sealed class CStructElement : IStructElement
{
    private string m_strName = string.Empty;
    private readonly List<CStructFieldElement> m_arrField = new();
    /// <summary>
    /// Starts at the value that means "not a base type", so a definition counts as a struct until
    /// SetBaseTypeID is called.
    /// </summary>
    private EN_DATATYPE_ID m_enBaseTypeID = EN_DATATYPE_ID.en_DATATYPE_MAX;

    public string GetName() => m_strName;

    public int GetFieldCount() => m_arrField.Count;

    /// <summary>
    /// The unsigned casts fold both bounds into one test: -1 becomes 4294967295, which no count
    /// exceeds, so it gives null.
    /// </summary>
    public IStructFieldElement? GetFieldByIndex(int iIndex) =>
        (uint)iIndex < (uint)m_arrField.Count ? m_arrField[iIndex] : null;

    public IStructFieldElement? GetFieldByName(string strFieldName)
    {
        foreach (var f in m_arrField)
        {
            if (string.Equals(f.GetName(), strFieldName, StringComparison.Ordinal))
                return f;
        }
        return null;
    }

    public bool IsBaseType() => m_enBaseTypeID != EN_DATATYPE_ID.en_DATATYPE_MAX;

    public EN_DATATYPE_ID GetBaseTypeID() => m_enBaseTypeID;

    public void SetName(string strName) => m_strName = strName;

    public void SetBaseTypeID(EN_DATATYPE_ID enID) => m_enBaseTypeID = enID;

    /// <summary>False, adding nothing, when a field of that name exists.</summary>
    public bool AddField(CStructFieldElement pFieldElement)
    {
        if (GetFieldByName(pFieldElement.GetName()) != null)
            return false;
        m_arrField.Add(pFieldElement);
        return true;
    }
}
