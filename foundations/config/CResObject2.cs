/*
 * Holds one node of a document tree: a name, an id, string properties and an ordered list of
 * children, with links to its parent and to the CResScript2 that owns it. New nodes come from
 * __CreateChild, which draws an id from that document, links parent and child both ways and
 * registers the child there. SetScript must therefore have run on a node before children can be
 * created under it.
 */
using System.Globalization;

namespace basetools;

public class CResObject2 : IResObject2
{
    private string m_strObjName = string.Empty;
    private uint m_iID;
    private CResObject2? m_oParentObj;
    private CResScript2? m_oScript;
    private readonly List<CResObject2> m_lsChildren = new();
    private readonly Dictionary<string, string> m_mapProperty = new(StringComparer.Ordinal);

    public virtual string GetObjectName() => m_strObjName;

    public virtual uint GetID() => m_iID;

    public virtual int GetSubObjectCount() => m_lsChildren.Count;

    public virtual IResObject2? GetSubObjectByName(string strObjectName)
    {
        foreach (var c in m_lsChildren)
        {
            // The comparison is case-sensitive, and when several children share a name the first
            // in list order wins.
            if (string.Equals(c.m_strObjName, strObjectName, StringComparison.Ordinal))
                return c;
        }
        return null;
    }

    /// <summary>
    /// The casts fold both bounds into one test: -1 becomes 4294967295, which is above any list
    /// count, so a negative index gives null just as one past the end does.
    /// </summary>
    public virtual IResObject2? GetSubObjectByIndex(int dwIndex) =>
        (uint)dwIndex < (uint)m_lsChildren.Count ? m_lsChildren[dwIndex] : null;

    public virtual string GetPropertyString(string strPropertyName, string strDefaultVal) =>
        m_mapProperty.TryGetValue(strPropertyName, out var v) ? v : strDefaultVal;

    public virtual int GetPropertyInt(string strPropertyName, int iDefaultValue)
    {
        // The default covers a missing name only; a stored text that is no integer makes int.Parse
        // throw.
        if (!m_mapProperty.TryGetValue(strPropertyName, out var v))
            return iDefaultValue;
        return int.Parse(v, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    public virtual void SetObjectName(string strObjName) => m_strObjName = strObjName;

    public virtual IResObject2 CreateChildObject() => __CreateChild();

    internal CResObject2 __CreateChild()
    {
        // Checked before an id is drawn, so a failed call changes neither the counter nor the
        // list.
        var pScript = m_oScript ?? throw new InvalidOperationException("CResObject2 has no document");
        var pChild = new CResObject2();
        pChild.SetID(pScript.AllocNodeID());
        pChild.SetScript(pScript);
        pChild.SetParentObj(this);
        m_lsChildren.Add(pChild);
        pScript.RegisterNode(pChild.m_iID, pChild);
        return pChild;
    }

    /// <summary>False, storing nothing, for a reserved name.</summary>
    public virtual bool SetPropertyString(string strPropertyName, string strValue)
    {
        if (CReserveKey.IsReserveKey(strPropertyName))
            return false;
        m_mapProperty[strPropertyName] = strValue;
        return true;
    }

    public virtual void ClearAllPropertys() => m_mapProperty.Clear();

    /// <summary>The children leave the list; their ids stay in the document's map.</summary>
    public virtual void ClearAllChildren() => m_lsChildren.Clear();

    public void SetScript(CResScript2? oScript) => m_oScript = oScript;

    public void SetParentObj(CResObject2? oParent) => m_oParentObj = oParent;

    public void SetID(uint iID) => m_iID = iID;

    public CResObject2? GetParentObj() => m_oParentObj;

    internal List<CResObject2> Children => m_lsChildren;
}
