/*
 * Wraps one XML element and copies its subtree into a CResObject2 tree. A caller can check the
 * magic mark with IsResScriptXML, step down with GetFirstChild, read the highest id with
 * GetMaxNodeID and start the copy with AssignToResObject. The copy sets each object's name, id and
 * properties through __CopyOne, while an explicit stack tracks the position in the tree.
 */
using System.Globalization;
using System.Xml;

namespace basetools;

/// <summary>Reads one element of the object layout.</summary>
public sealed class CXMLNodeAccessor
{
    public const string ATTR_MAGIC = "magic";
    public const string MAGIC_VALUE = "qv107";
    public const string ATTR_MAX_OBJ_ID = "maxobjid";

    private readonly string m_strLastError = string.Empty;
    private readonly XmlElement m_oElement;

    public CXMLNodeAccessor(XmlElement oElement)
    {
        m_oElement = oElement;
    }

    public string GetLastError() => m_strLastError;

    public bool IsResScriptXML() =>
        m_oElement.GetAttributeNode(ATTR_MAGIC) is { } attr && string.Equals(attr.Value, MAGIC_VALUE, StringComparison.Ordinal);

    /// <summary>
    /// Looks at the first child node only, so a comment or text in front of the first element gives
    /// null.
    /// </summary>
    public CXMLNodeAccessor? GetFirstChild() =>
        m_oElement.FirstChild is XmlElement e ? new CXMLNodeAccessor(e) : null;

    /// <summary>
    /// An absent attribute gives 0, but a present one must parse as uint: "abc" raises
    /// FormatException and "-1" OverflowException.
    /// </summary>
    public uint GetMaxNodeID()
    {
        var attr = m_oElement.GetAttributeNode(ATTR_MAX_OBJ_ID);
        return attr == null ? 0 : uint.Parse(attr.Value, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    public void AssignToResObject(CResObject2 oDstResObject) => __CopyNode_Xml2Obj_Recur(oDstResObject, this);

    public string __GetNodeName() => m_oElement.GetAttributeNode(CReserveKey.KEY_NODE_NAME)?.Value ?? string.Empty;

    /// <summary>An absent id reads as empty text and raises a conversion error.</summary>
    public uint __GetNodeID()
    {
        string strID = m_oElement.GetAttributeNode(CReserveKey.KEY_NODE_ID)?.Value ?? string.Empty;
        return uint.Parse(strID, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    public IEnumerable<XmlAttribute> __GetAllAttribute()
    {
        foreach (XmlAttribute a in m_oElement.Attributes)
            yield return a;
    }

    /// <summary>The child elements up to the first child node that is not an element.</summary>
    public IEnumerable<CXMLNodeAccessor> __GetAllChildren()
    {
        for (var node = m_oElement.FirstChild; node is XmlElement e; node = node.NextSibling)
            yield return new CXMLNodeAccessor(e);
    }

    private static void __CopyOne(CResObject2 dst, CXMLNodeAccessor src)
    {
        dst.SetObjectName(src.__GetNodeName());
        dst.SetID(src.__GetNodeID());
        // Reserved attributes are left out of the properties; the name and id among the attributes
        // were read separately above.
        foreach (var a in src.__GetAllAttribute())
        {
            if (!CReserveKey.IsReserveKey(a.Name))
                dst.SetPropertyString(a.Name, a.Value);
        }
    }

    /// <summary>
    /// Depth first in file order. Walked with an explicit stack, since a hostile file may nest
    /// deeper than the thread's stack allows.
    /// </summary>
    public static void __CopyNode_Xml2Obj_Recur(CResObject2 oDstResObject, CXMLNodeAccessor oSrc)
    {
        // Each entry pairs a target object with the enumerator of its source's children, so the
        // stack depth equals the nesting depth being visited.
        var stack = new Stack<(CResObject2 Dst, IEnumerator<CXMLNodeAccessor> Children)>();
        __CopyOne(oDstResObject, oSrc);
        stack.Push((oDstResObject, oSrc.__GetAllChildren().GetEnumerator()));
        while (stack.Count > 0)
        {
            // Peek copies the pair, but the enumerator is a reference, so MoveNext also advances
            // the one still on the stack.
            var (dst, children) = stack.Peek();
            if (!children.MoveNext())
            {
                children.Dispose();
                stack.Pop();
                continue;
            }
            var child = children.Current;
            var pChild = dst.__CreateChild();
            __CopyOne(pChild, child);
            // Pushing the child makes its whole subtree finish before its next sibling. For A
            // holding B and D, with C inside B, the order is A, B, C, D.
            stack.Push((pChild, child.__GetAllChildren().GetEnumerator()));
        }
    }
}
