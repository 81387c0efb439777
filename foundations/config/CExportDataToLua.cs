namespace basetools.DataCenterLite;

/// <summary>
/// Writes a data file's index entries and records into a Lua table while the file is read:
/// T[f][1][k] holds the entries of index k (keyed from 1), T[f][2] the records (keyed from 1),
/// T[f].iRecordLen the record length.
/// </summary>
public sealed class CExportDataToLua : IDataObjectCreator
{
    private const int IndicesArea = 1;
    private const int DataArea = 2;

    private string m_strLastError = string.Empty;
    private readonly ILuaInstance m_pLuaInstance;
    private readonly int m_iTablePos;
    private readonly CStructElementMgr m_pStructMgr;
    private readonly CFileManager m_pDataFileMgr;

    /// <summary>A negative table position counts from the top as it is now; later pushes don't move it.</summary>
    public CExportDataToLua(CStructElementMgr pStructMgr, CFileManager pDataFileMgr, ILuaInstance pLuaInstance, int iTablePos)
    {
        m_pStructMgr = pStructMgr;
        m_pDataFileMgr = pDataFileMgr;
        m_pLuaInstance = pLuaInstance;
        m_iTablePos = iTablePos < 0 ? iTablePos + pLuaInstance.lua_gettop() + 1 : iTablePos;
    }

    public bool OnCreateDataObject(int iFileID, IDataChunk pDataChunk, int iObjNums)
    {
        int iTop = m_pLuaInstance.lua_gettop();
        try
        {
            return __OnCreateDataObject(iFileID, pDataChunk, iObjNums);
        }
        finally
        {
            // Also when a read fails halfway through a record and throws.
            m_pLuaInstance.lua_settop(iTop);
        }
    }

    public bool OnCreateIndexObject(int iFileID, int iIndexID, IDataChunk pDataChunk, int iObjNums)
    {
        int iTop = m_pLuaInstance.lua_gettop();
        try
        {
            return __OnCreateIndexObject(iFileID, iIndexID, pDataChunk, iObjNums);
        }
        finally
        {
            m_pLuaInstance.lua_settop(iTop);
        }
    }

    public string GetLastError() => m_strLastError;

    private bool __Fail(string strError)
    {
        m_strLastError = strError;
        return false;
    }

    private bool __GetTable(int iTab, string strWhat)
    {
        if (m_pLuaInstance.lua_gettable(iTab))
            return true;
        return __Fail(string.Format("Lua表读取失败, {0}  {1}", strWhat, m_pLuaInstance.GetLastError()));
    }

    private bool __SetTable(int iTab, string strWhat)
    {
        if (m_pLuaInstance.lua_settable(iTab))
            return true;
        return __Fail(string.Format("Lua表写入失败, {0}  {1}", strWhat, m_pLuaInstance.GetLastError()));
    }

    private bool __CreateDataChunk(int iFileID)
    {
        ILuaInstance L = m_pLuaInstance;
        L.lua_pushnumber(iFileID);
        L.lua_newtable();
        if (!__SetTable(m_iTablePos, "T[" + iFileID + "]"))
            return false;
        L.lua_pushnumber(iFileID);
        if (!__GetTable(m_iTablePos, "T[" + iFileID + "]"))
            return false;
        if (!L.lua_istable(-1))
            return __Fail("创建文件时校验失败, 栈顶对象类型不是table");
        L.lua_pushnumber(IndicesArea);
        L.lua_newtable();
        if (!__SetTable(-3, "T[" + iFileID + "][1]"))
            return false;
        L.lua_pushnumber(DataArea);
        L.lua_newtable();
        return __SetTable(-3, "T[" + iFileID + "][2]");
    }

    /// <summary>Leaves T[f] on top, creating it with its two areas when absent.</summary>
    private bool __PushDataChunk(int iFileID)
    {
        ILuaInstance L = m_pLuaInstance;
        L.lua_pushnumber(iFileID);
        if (!__GetTable(m_iTablePos, "T[" + iFileID + "]"))
            return false;
        if (L.lua_isnil(-1))
        {
            L.lua_pop(1);
            if (!__CreateDataChunk(iFileID))
                return false;
        }
        if (!L.lua_istable(-1))
            return __Fail("创建文件时校验失败, 栈顶对象类型不是table");
        return true;
    }

    private bool __PushDataArea(int iFileID)
    {
        if (!__PushDataChunk(iFileID))
            return false;
        m_pLuaInstance.lua_pushnumber(DataArea);
        if (!__GetTable(-2, "T[" + iFileID + "][2]"))
            return false;
        if (!m_pLuaInstance.lua_istable(-1))
            return __Fail("__PushDataArea失败, 栈顶对象类型不是table");
        return true;
    }

    private bool __PushIndicesArea(int iFileID, int iIndexID)
    {
        ILuaInstance L = m_pLuaInstance;
        if (!__PushDataChunk(iFileID))
            return false;
        L.lua_pushnumber(IndicesArea);
        if (!__GetTable(-2, "T[" + iFileID + "][1]"))
            return false;
        if (!L.lua_istable(-1))
            return __Fail("__PushIndicesArea失败, 栈顶对象类型不是table");
        L.lua_pushnumber(iIndexID);
        if (!__GetTable(-2, "T[" + iFileID + "][1][" + iIndexID + "]"))
            return false;
        if (L.lua_isnil(-1))
        {
            L.lua_pop(1);
            if (!__CreateEmptyIndices(iFileID, iIndexID))
                return false;
        }
        if (!L.lua_istable(-1))
            return __Fail("__PushIndicesArea失败, 栈顶对象类型不是table");
        return true;
    }

    /// <summary>T[f][1][k] = a new table, left on top; T[f][1] is on top when called.</summary>
    private bool __CreateEmptyIndices(int iFileID, int iIndexID)
    {
        ILuaInstance L = m_pLuaInstance;
        string strWhat = "T[" + iFileID + "][1][" + iIndexID + "]";
        L.lua_pushnumber(iIndexID);
        L.lua_newtable();
        if (!__SetTable(-3, strWhat))
            return false;
        L.lua_pushnumber(iIndexID);
        return __GetTable(-2, strWhat);
    }

    private bool __WriteRecordLen(int iFileID, uint dwRecordLen)
    {
        if (!__PushDataChunk(iFileID))
            return false;
        m_pLuaInstance.lua_pushstring("iRecordLen");
        m_pLuaInstance.lua_pushnumber((double)dwRecordLen);
        if (!__SetTable(-3, "T[" + iFileID + "].iRecordLen"))
            return false;
        m_pLuaInstance.lua_pop(1);
        return true;
    }

    private bool __OnCreateDataObject(int iFileID, IDataChunk pDataChunk, int iObjNums)
    {
        TDataFileInfo? pInfo = m_pDataFileMgr.GetFileInfo(iFileID);
        if (pInfo is null)
            return __Fail(string.Format("{0} 号文件对应的配置信息不存在, 请检查文件ID是否正确. ", iFileID));
        if (!__WriteRecordLen(iFileID, pInfo.dwRecordLen))
            return false;
        return __CreateLuaObject(iFileID, -1, pInfo.strStructName, pDataChunk, iObjNums);
    }

    private bool __OnCreateIndexObject(int iFileID, int iIndexID, IDataChunk pDataChunk, int iObjNums)
    {
        TDataFileInfo? pInfo = m_pDataFileMgr.GetFileInfo(iFileID);
        if (pInfo is null)
            return __Fail(string.Format("{0} 号文件对应的配置信息不存在, 请检查文件ID是否正确. ", iFileID));
        string[] arrIndexStruct = pInfo.arrIndexStruct ?? [];
        if (iIndexID < 0 || iIndexID >= arrIndexStruct.Length)
            return __Fail(string.Format("{0} 号文件对应的不存在{1}号索引, 请检查数据文件的索引项.  file:{2}", iFileID, iIndexID, pInfo.strBinFileName));
        return __CreateLuaObject(iFileID, iIndexID, arrIndexStruct[iIndexID], pDataChunk, iObjNums);
    }

    /// <summary>Writes count objects into the record area (iIndexID &lt; 0) or into index iIndexID.</summary>
    private bool __CreateLuaObject(int iFileID, int iIndexID, string strStructName, IDataChunk pDataChunk, int iCount)
    {
        IStructElement? pStruct = m_pStructMgr.GetStructByName(strStructName);
        if (pStruct is null)
            return __Fail(string.Format("{0} 号文件对应的结构定义{1}不存在. ", iFileID, strStructName));

        var pBuilder = new CLuaRecordBuilder();
        if (!pBuilder.BuildRule(pStruct))
            return __Fail(pBuilder.GetLastError());

        if (!(iIndexID < 0 ? __PushDataArea(iFileID) : __PushIndicesArea(iFileID, iIndexID)))
            return false;
        ILuaInstance L = m_pLuaInstance;
        int iArea = L.lua_gettop();
        for (int i = 1; i <= iCount; i++)
        {
            L.lua_pushnumber(i);
            if (!pBuilder.BuildRecord(L, pDataChunk))
                return __Fail(pBuilder.GetLastError());
            if (!L.lua_settable(iArea))
                return __Fail(string.Format("Lua表写入失败, 第{0}条记录  {1}", i, L.GetLastError()));
        }
        return true;
    }
}
