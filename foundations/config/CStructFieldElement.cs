/*
 * Stores one field's name, type, count and pointer flag exactly as set, without checks;
 * CStructElementMgr normalises the count and resolves the type before it sets them, and the type
 * stays null until then.
 */
namespace basetools.DataCenterLite;

public sealed class CStructFieldElement : IStructFieldElement
{
    private string m_strName = string.Empty;
    private IStructElement? m_pFieldType;
    private int m_iCountProperty;
    private bool m_bIsPointer;

    public string GetName() => m_strName;

    public IStructElement? GetFieldTypeElement() => m_pFieldType;

    public int GetCountProperty() => m_iCountProperty;

    public bool IsPointerType() => m_bIsPointer;

    public void SetName(string strName) => m_strName = strName;

    public void SetFieldTypeElement(IStructElement? pFieldType) => m_pFieldType = pFieldType;

    public void SetCountProperty(int iCount) => m_iCountProperty = iCount;

    public void SetAsPointer(bool bIsPointer) => m_bIsPointer = bIsPointer;
}
