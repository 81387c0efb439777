/*
 * Builds and keeps the name-to-definition map against which field types are resolved. The
 * constructor seeds it with the base types and then with the dynamic-array types made from them;
 * LoadStruct adds the structs of a document node, using __AddField to fill each one. Base and
 * array types share one namespace with loaded structs, so a document can't redefine them. A check
 * that fails returns false and leaves its reason in m_strLastError, which a later success does not
 * clear.
 */
namespace basetools.DataCenterLite;

/// <summary>The struct definitions of a data set, over the base and dynamic-array types.</summary>
public sealed class CStructElementMgr : IStructElementMgr
{
    public const string ERR_NULL_NODE = "pStructInfoNode == null";
    public const string ERR_DEFINED = "{0}  定义已经存在";
    public const string ERR_FIELD_NO_NAME = "{0} 结构中, 第{1}个字段的名称为空";
    public const string ERR_FIELD_TYPE = "{0}.{1} 数据类型异常,  Type:{2}  ";
    public const string ERR_FIELD_TWICE = "{0}.{1} ({2})无法添加到结构定义中, 请联系开发人员查证.";

    /// <summary>
    /// Pairs each dynamic-array type name with its element type; the constructor turns each pair
    /// into a struct of a count and a data pointer.
    /// </summary>
    private static readonly (string Name, EN_DATATYPE_ID Element)[] s_arrDynamicArrays =
    {
        ("TInt8Array", EN_DATATYPE_ID.en_DATATYPE_INT8),
        ("TUint8Array", EN_DATATYPE_ID.en_DATATYPE_UINT8),
        ("TInt16Array", EN_DATATYPE_ID.en_DATATYPE_INT16),
        ("TUint16Array", EN_DATATYPE_ID.en_DATATYPE_UINT16),
        ("TInt32Array", EN_DATATYPE_ID.en_DATATYPE_INT32),
        ("TUint32Array", EN_DATATYPE_ID.en_DATATYPE_UINT32),
        ("TInt64Array", EN_DATATYPE_ID.en_DATATYPE_INT64),
        ("TUint64Array", EN_DATATYPE_ID.en_DATATYPE_UINT64),
        ("TFloatArray", EN_DATATYPE_ID.en_DATATYPE_FLOAT),
        ("TDoubleArray", EN_DATATYPE_ID.en_DATATYPE_DOUBLE),
    };

    /// <summary>
    /// Keyed by the name that FIELD_TYPE uses. For base types this is the GetOrmTypeName text,
    /// while the element's own GetName returns the GetRecordTypeName text.
    /// </summary>
    private readonly Dictionary<string, CStructElement> m_mapStructDef = new(StringComparer.Ordinal);
    private string m_strLastError = string.Empty;

    public CStructElementMgr()
    {
        // Runs over ids 0 to 11, since en_DATATYPE_MAX is 12. A new base type needs an id below
        // that limit and a distinct name, because Add throws on a duplicate key.
        for (int i = 0; i < (int)EN_DATATYPE_ID.en_DATATYPE_MAX; i++)
        {
            var e = new CStructElement();
            e.SetName(CBasetype.GetRecordTypeName(i));
            e.SetBaseTypeID((EN_DATATYPE_ID)i);
            m_mapStructDef.Add(CBasetype.GetOrmTypeName(i), e);
        }

        // The base types must already be in the map here, as both the count type and the element
        // types are looked up by name.
        var pInt32 = m_mapStructDef[CBasetype.GetOrmTypeName((int)EN_DATATYPE_ID.en_DATATYPE_INT32)];
        foreach (var (strName, enElement) in s_arrDynamicArrays)
        {
            var e = new CStructElement();
            e.SetName(strName);
            var count = new CStructFieldElement();
            count.SetName("count");
            count.SetFieldTypeElement(pInt32);
            e.AddField(count);
            var data = new CStructFieldElement();
            data.SetName("data");
            data.SetFieldTypeElement(m_mapStructDef[CBasetype.GetOrmTypeName((int)enElement)]);
            // The pointer flag tells this field from a single value, since its count property
            // stays 0.
            data.SetAsPointer(true);
            e.AddField(data);
            m_mapStructDef.Add(strName, e);
        }
    }

    public string GetLastError() => m_strLastError;

    /// <summary>Null when no struct has that name (case-sensitive).</summary>
    public IStructElement? GetStructByName(string strStructName) =>
        m_mapStructDef.TryGetValue(strStructName, out var e) ? e : null;

    /// <summary>
    /// Each child of the node is a struct named by its object name; a struct enters the map only
    /// after its fields, so it can name neither itself nor a later struct as a field type.
    /// </summary>
    public bool LoadStruct(basetools.IResObject2? pStructInfoNode)
    {
        if (pStructInfoNode == null)
        {
            m_strLastError = ERR_NULL_NODE;
            return false;
        }

        int n = pStructInfoNode.GetSubObjectCount();
        for (int i = 0; i < n; i++)
        {
            var pObj = pStructInfoNode.GetSubObjectByIndex(i);
            if (pObj == null)
                continue;
            string strName = pObj.GetObjectName();
            // Tested before the fields are read, so a name already taken by a base type, an array
            // type or an earlier struct stops the load. Structs added before the failure stay in
            // the map.
            if (m_mapStructDef.ContainsKey(strName))
            {
                m_strLastError = string.Format(ERR_DEFINED, strName);
                return false;
            }

            var pStruct = new CStructElement();
            pStruct.SetName(strName);
            if (!__AddField(pStruct, pObj))
                return false;
            m_mapStructDef.Add(strName, pStruct);
        }
        return true;
    }

    public bool __AddField(CStructElement pDstStructDef, basetools.IResObject2 pSrcObj)
    {
        int n = pSrcObj.GetSubObjectCount();
        for (int i = 0; i < n; i++)
        {
            var pField = pSrcObj.GetSubObjectByIndex(i);
            if (pField == null)
                continue;

            string strFieldName = pField.GetPropertyString("NAME", string.Empty);
            if (string.IsNullOrEmpty(strFieldName))
            {
                m_strLastError = string.Format(ERR_FIELD_NO_NAME, pDstStructDef.GetName(), i);
                return false;
            }

            // An absent count reads as 1, and 1 is stored as 0, the mark of a single value; a
            // count of 5 stays 5. Text that is not an int32 raises an exception, which passes
            // through LoadStruct to its caller instead of setting the last error.
            int iCount = pField.GetPropertyInt("FIELD_COUNT", 1);
            if (iCount == 1)
                iCount = 0;

            string strType = pField.GetPropertyString("FIELD_TYPE", string.Empty);
            // The field keeps a reference to the shared definition, not a copy, so a type used by
            // many fields exists once.
            if (!m_mapStructDef.TryGetValue(strType, out var pType))
            {
                m_strLastError = string.Format(ERR_FIELD_TYPE, pDstStructDef.GetName(), strFieldName, strType);
                return false;
            }

            bool bPointer = pField.GetPropertyInt("IS_POINTER", 0) != 0;

            var pElement = new CStructFieldElement();
            pElement.SetName(strFieldName);
            pElement.SetCountProperty(iCount);
            pElement.SetFieldTypeElement(pType);
            pElement.SetAsPointer(bPointer);
            // AddField refuses only a repeated field name, so this branch means that the struct
            // names the same field twice.
            if (!pDstStructDef.AddField(pElement))
            {
                m_strLastError = string.Format(ERR_FIELD_TWICE, pDstStructDef.GetName(), strFieldName, pType.GetName());
                return false;
            }
        }
        return true;
    }
}
