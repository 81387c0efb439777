/*
 * Owns a tree of CResObject2 nodes, the id counter and the map from id to node. LoadResScript lets
 * CResScriptSerializer read and parse the file, then __LoadResScript empties the root and refills
 * it through one of two accessors, chosen by the layout of the document element. In one layout the
 * ids are checked and mapped after the tree is built, by __RegisterObject_recur; in the plain
 * layout each new child gets its id from AllocNodeID and is registered as it is created. A failed
 * load returns false and leaves its reason in m_strLastError.
 */
using System.Xml;

namespace basetools;

public class CResScript2 : IResScript2
{
    public const string ERR_NO_ROOT = "RootElement 结点为null, 脚本文件已经损坏. 如果不是手工编辑文件, 请联系开发人员.";
    public const string ERR_ID_TWICE = "注册结点时发现重复的ObjID: {0}";
    public const string ERR_ID_ABOVE_MAX = "注册结点时ID产生异常,  ObjID: {0}     MaxObjID:{1} ";

    private uint m_dwMaxNodeID;
    private readonly Dictionary<uint, CResObject2> m_mapAllObjects = new();
    private readonly string m_strFilePath = string.Empty;
    private string m_strLastError = string.Empty;
    private ENCODE_MODE m_enFileEncode = ENCODE_MODE.enAnsi;
    private bool m_bEncrypt;
    private readonly CResObject2 m_pRootObject;

    public CResScript2(uint dwStartID)
    {
        m_dwMaxNodeID = dwStartID;
        m_pRootObject = new CResObject2();
        m_pRootObject.SetObjectName("root");
        m_pRootObject.SetID(dwStartID);
        m_pRootObject.SetScript(this);
        RegisterNode(dwStartID, m_pRootObject);
    }

    public ENCODE_MODE FileEncode => m_enFileEncode;

    /// <summary>Whether the last file read was scrambled.</summary>
    public bool IsEncrypt => m_bEncrypt;

    public string FilePath => m_strFilePath;

    public uint MaxNodeID => m_dwMaxNodeID;

    public bool LoadResScript(string strFileName, IExternalFileSystem? pFileSystem)
    {
        pFileSystem ??= new CDefaultFileSystem();
        var pSerializer = new CResScriptSerializer();
        var pXmlDoc = pSerializer.LoadFromFile(strFileName, pFileSystem, out bool bNeedDecrypt);
        // Returning here leaves the tree, the map and the encoding of the previous load as they
        // were.
        if (pXmlDoc == null)
        {
            m_strLastError = pSerializer.GetLastError();
            return false;
        }

        m_bEncrypt = bNeedDecrypt;
        return __LoadResScript(pXmlDoc, CResScriptSerializer.GetXmlEncoding(pXmlDoc));
    }

    public IResObject2 GetResObjectRoot() => m_pRootObject;

    public string GetLastError() => m_strLastError;

    /// <summary>
    /// Increments first, so the start id stays with the root: a document started at 0 gives its
    /// first child id 1.
    /// </summary>
    public uint AllocNodeID() => ++m_dwMaxNodeID;

    /// <summary>
    /// An id already in the map is overwritten silently, unlike in __RegisterObject_recur, which
    /// rejects it.
    /// </summary>
    public void RegisterNode(uint dwNodeID, CResObject2 oResObj) => m_mapAllObjects[dwNodeID] = oResObj;

    /// <summary>The registered object of that id, or null.</summary>
    public IResObject2? GetObjectByID(uint dwNodeID) => m_mapAllObjects.TryGetValue(dwNodeID, out var o) ? o : null;

    public bool __LoadResScript(XmlDocument pXmlDoc, ENCODE_MODE enFileEncode)
    {
        m_enFileEncode = enFileEncode;
        // The root object is emptied, not replaced, so references from GetResObjectRoot stay valid
        // across loads.
        m_pRootObject.ClearAllChildren();
        m_pRootObject.ClearAllPropertys();

        var pDocElement = pXmlDoc.DocumentElement;
        if (pDocElement == null)
        {
            m_strLastError = ERR_NO_ROOT;
            return false;
        }

        var pDocAccessor = new CXMLNodeAccessor(pDocElement);
        if (pDocAccessor.IsResScriptXML())
        {
            var pRootElement = pDocAccessor.GetFirstChild();
            if (pRootElement == null)
            {
                m_strLastError = ERR_NO_ROOT;
                return false;
            }
            pRootElement.AssignToResObject(m_pRootObject);
            // The maximum must be set before registration compares ids with it, and the map must
            // be empty, because entries from the constructor or an earlier load would count as
            // duplicates.
            m_dwMaxNodeID = pDocAccessor.GetMaxNodeID();
            m_mapAllObjects.Clear();
            return __RegisterObject_recur(m_pRootObject);
        }

        new CRawXMLNodeAccessor(pDocElement).AssignToResObject(m_pRootObject);
        return true;
    }

    /// <summary>Parents before children, children in list order; walked with an explicit stack.</summary>
    public bool __RegisterObject_recur(CResObject2 pResObject)
    {
        var stack = new Stack<CResObject2>();
        stack.Push(pResObject);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            uint id = o.GetID();
            if (m_mapAllObjects.ContainsKey(id))
            {
                m_strLastError = string.Format(ERR_ID_TWICE, id);
                return false;
            }
            // The maximum itself is allowed: with 7, id 7 passes and 8 fails. Nodes registered
            // before the failure stay in the map.
            if (id > m_dwMaxNodeID)
            {
                m_strLastError = string.Format(ERR_ID_ABOVE_MAX, id, m_dwMaxNodeID);
                return false;
            }
            m_mapAllObjects.Add(id, o);
            var children = o.Children;
            // Pushed last to first because the stack reverses them: for children A and B, A is
            // popped first and its whole subtree is registered before B.
            for (int i = children.Count - 1; i >= 0; i--)
                stack.Push(children[i]);
        }
        return true;
    }
}
