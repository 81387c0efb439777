using System.Xml;

namespace basetools;

/// <summary>Reads one element of the plain layout: element names as object names, no ids.</summary>
public sealed class CRawXMLNodeAccessor
{
    private readonly XmlElement m_pElement;

    public CRawXMLNodeAccessor(XmlElement pElement)
    {
        m_pElement = pElement;
    }

    public void AssignToResObject(CResObject2 pDstResObject) => __CopyNode_Xml2Obj_Recur(pDstResObject, m_pElement);

    private static void __CopyOne(CResObject2 dst, XmlElement src)
    {
        dst.SetObjectName(src.Name);
        foreach (XmlAttribute a in src.Attributes)
        {
            if (!CReserveKey.IsReserveKey(a.Name))
                dst.SetPropertyString(a.Name, a.Value);
        }
    }

    /// <summary>
    /// Depth first in file order, so new ids follow that order; walked with an explicit stack,
    /// since a hostile file may nest deeper than the thread's stack allows.
    /// </summary>
    public static bool __CopyNode_Xml2Obj_Recur(CResObject2 oDstResObject, XmlElement pXmlElement)
    {
        var stack = new Stack<(CResObject2 Dst, XmlNode? Next)>();
        __CopyOne(oDstResObject, pXmlElement);
        stack.Push((oDstResObject, pXmlElement.FirstChild));
        while (stack.Count > 0)
        {
            var (dst, next) = stack.Pop();
            while (next != null && next is not XmlElement)
                next = next.NextSibling;
            if (next is not XmlElement e)
                continue;
            stack.Push((dst, e.NextSibling));
            var pChild = dst.__CreateChild();
            __CopyOne(pChild, e);
            stack.Push((pChild, e.FirstChild));
        }
        return true;
    }
}
