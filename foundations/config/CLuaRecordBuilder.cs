namespace basetools.DataCenterLite;

/// <summary>
/// Builds Lua tables from the records of one struct. The field builders are chosen once per
/// struct (<see cref="BuildRule"/>); each record then runs the prepared steps, one call per field,
/// without looking at types again.
/// </summary>
public sealed class CLuaRecordBuilder
{
    /// <summary>One field builder: reads the field from the data source and stores it in the record table.</summary>
    public delegate bool TBuildMethod(string strFieldName, int iStaticArrayLen);

    public struct TBuildEnclosure
    {
        public string strFieldName;
        public int iStaticArrayLen;
        public TBuildMethod fnValueBuilder;
    }

    private const int TypeIdStruct = 12;

    private List<TBuildEnclosure> m_arrBuildSteps = new();
    private ILuaInstance m_pLuaInst = null!;
    private int m_iRecordPos;
    private IDataChunk m_pDataSource = null!;
    private string m_strLastError = string.Empty;

    public string GetLastError() => m_strLastError;

    public bool BuildRule(IStructElement pStructElement)
    {
        var arrSteps = new List<TBuildEnclosure>();
        int iCount = pStructElement.GetFieldCount();
        for (int i = 0; i < iCount; i++)
        {
            IStructFieldElement? pField = pStructElement.GetFieldByIndex(i);
            if (pField is null)
                continue;
            IStructElement? pType = pField.GetFieldTypeElement();
            if (pType is null)
            {
                m_strLastError = string.Format("__SelectMethod 类型发生未预期情况. 字段{0}没有数据类型", pField.GetName());
                return false;
            }
            int iFieldCount = pField.GetCountProperty();
            TBuildMethod? fnBuilder = __SelectMethod(pType, pField.IsPointerType(), iFieldCount);
            if (fnBuilder is null)
                return false;
            arrSteps.Add(new TBuildEnclosure
            {
                strFieldName = pField.GetName(),
                iStaticArrayLen = iFieldCount,
                fnValueBuilder = fnBuilder,
            });
        }
        m_arrBuildSteps = arrSteps;
        return true;
    }

    /// <summary>
    /// Pushes one record table built from the chunk's next record. False when Lua refused a write
    /// (see <see cref="GetLastError"/>); the caller restores the stack.
    /// </summary>
    public bool BuildRecord(ILuaInstance pLua, IDataChunk pDataChunk)
    {
        pLua.lua_newtable();
        m_iRecordPos = pLua.lua_gettop();
        m_pLuaInst = pLua;
        m_pDataSource = pDataChunk;
        List<TBuildEnclosure> arrSteps = m_arrBuildSteps;
        for (int i = 0; i < arrSteps.Count; i++)
        {
            TBuildEnclosure step = arrSteps[i];
            if (!step.fnValueBuilder(step.strFieldName, step.iStaticArrayLen))
                return false;
        }
        return true;
    }

    private static int __GetBaseTypeID(IStructElement pType, bool bIsPointer)
    {
        if (!pType.IsBaseType())
            return TypeIdStruct;
        int iID = (int)pType.GetBaseTypeID();
        return bIsPointer && iID == (int)EN_DATATYPE_ID.en_DATATYPE_INT8 ? (int)EN_DATATYPE_ID.en_DATATYPE_STRING : iID;
    }

    private TBuildMethod? __SelectMethod(IStructElement pType, bool bIsPointer, int iCount)
    {
        int iID = __GetBaseTypeID(pType, bIsPointer);
        if (iCount < 2)
        {
            if (pType.IsBaseType())
            {
                TBuildMethod? fnSingle = __SingleBuilder(iID);
                if (fnSingle is null)
                    m_strLastError = string.Format("__SelectMethod 类型发生未预期情况. 发现非基础类型的动态数组 pFieldType={0}", pType.GetName());
                return fnSingle;
            }
            IStructFieldElement? pData = pType.GetFieldByName("data");
            if (pData is null)
            {
                m_strLastError = string.Format("__SelectMethod 类型发生未预期情况. 预期的动态数组类型不带data字段.  pFieldType={0}", pType.GetName());
                return null;
            }
            IStructElement? pElement = pData.GetFieldTypeElement();
            TBuildMethod? fnDynamic = pElement is null ? null : __DynamicArrayBuilder(__GetBaseTypeID(pElement, pData.IsPointerType()));
            if (fnDynamic is null)
                m_strLastError = string.Format("__SelectMethod 类型发生未预期情况. 发现非基础类型的动态数组 pFieldType={0}", pType.GetName());
            return fnDynamic;
        }
        TBuildMethod? fnStatic = __StaticArrayBuilder(iID);
        if (fnStatic is null)
            m_strLastError = string.Format("__SelectMethod 类型发生未预期情况. 发现非基础类型的静态数组 pFieldType={0}", pType.GetName());
        return fnStatic;
    }

    private TBuildMethod? __SingleBuilder(int iID) => (EN_DATATYPE_ID)iID switch
    {
        EN_DATATYPE_ID.en_DATATYPE_INT8 => __Read_Int8,
        EN_DATATYPE_ID.en_DATATYPE_INT16 => __Read_Int16,
        EN_DATATYPE_ID.en_DATATYPE_INT32 => __Read_Int32,
        EN_DATATYPE_ID.en_DATATYPE_INT64 => __Read_Int64,
        EN_DATATYPE_ID.en_DATATYPE_UINT8 => __Read_Uint8,
        EN_DATATYPE_ID.en_DATATYPE_UINT16 => __Read_Uint16,
        EN_DATATYPE_ID.en_DATATYPE_UINT32 => __Read_Uint32,
        EN_DATATYPE_ID.en_DATATYPE_UINT64 => __Read_Uint64,
        EN_DATATYPE_ID.en_DATATYPE_FLOAT => __Read_Float,
        EN_DATATYPE_ID.en_DATATYPE_DOUBLE => __Read_Double,
        EN_DATATYPE_ID.en_DATATYPE_STRING => __Read_String,
        _ => null,
    };

    private TBuildMethod? __StaticArrayBuilder(int iID) => (EN_DATATYPE_ID)iID switch
    {
        EN_DATATYPE_ID.en_DATATYPE_INT8 => __Read_Int8_SA,
        EN_DATATYPE_ID.en_DATATYPE_INT16 => __Read_Int16_SA,
        EN_DATATYPE_ID.en_DATATYPE_INT32 => __Read_Int32_SA,
        EN_DATATYPE_ID.en_DATATYPE_INT64 => __Read_Int64_SA,
        EN_DATATYPE_ID.en_DATATYPE_UINT8 => __Read_Uint8_SA,
        EN_DATATYPE_ID.en_DATATYPE_UINT16 => __Read_Uint16_SA,
        EN_DATATYPE_ID.en_DATATYPE_UINT32 => __Read_Uint32_SA,
        EN_DATATYPE_ID.en_DATATYPE_UINT64 => __Read_Uint64_SA,
        EN_DATATYPE_ID.en_DATATYPE_FLOAT => __Read_Float_SA,
        EN_DATATYPE_ID.en_DATATYPE_DOUBLE => __Read_Double_SA,
        EN_DATATYPE_ID.en_DATATYPE_STRING => __Read_String_SA,
        _ => null,
    };

    private TBuildMethod? __DynamicArrayBuilder(int iID) => (EN_DATATYPE_ID)iID switch
    {
        EN_DATATYPE_ID.en_DATATYPE_INT8 => __Read_Int8_DA,
        EN_DATATYPE_ID.en_DATATYPE_INT16 => __Read_Int16_DA,
        EN_DATATYPE_ID.en_DATATYPE_INT32 => __Read_Int32_DA,
        EN_DATATYPE_ID.en_DATATYPE_INT64 => __Read_Int64_DA,
        EN_DATATYPE_ID.en_DATATYPE_UINT8 => __Read_Uint8_DA,
        EN_DATATYPE_ID.en_DATATYPE_UINT16 => __Read_Uint16_DA,
        EN_DATATYPE_ID.en_DATATYPE_UINT32 => __Read_Uint32_DA,
        EN_DATATYPE_ID.en_DATATYPE_UINT64 => __Read_Uint64_DA,
        EN_DATATYPE_ID.en_DATATYPE_FLOAT => __Read_Float_DA,
        EN_DATATYPE_ID.en_DATATYPE_DOUBLE => __Read_Double_DA,
        EN_DATATYPE_ID.en_DATATYPE_STRING => __Read_String_DA,
        _ => null,
    };

    // ---- shared steps of the field builders ----

    /// <summary>record[name] = the value on top (the name is just below it).</summary>
    private bool __StoreField(string strFieldName)
    {
        if (m_pLuaInst.lua_settable(m_iRecordPos))
            return true;
        m_strLastError = string.Format("Lua表写入失败, 字段:{0}  {1}", strFieldName, m_pLuaInst.GetLastError());
        return false;
    }

    private bool __StoreElement(string strFieldName, int iTable)
    {
        if (m_pLuaInst.lua_settable(iTable))
            return true;
        m_strLastError = string.Format("Lua表写入失败, 字段:{0}  {1}", strFieldName, m_pLuaInst.GetLastError());
        return false;
    }

    /// <summary>Pushes the field name and a new table for the array; returns the table's position.</summary>
    private int __BeginArray(string strFieldName)
    {
        m_pLuaInst.lua_pushstring(strFieldName);
        m_pLuaInst.lua_newtable();
        return m_pLuaInst.lua_gettop();
    }

    /// <summary>Stores "count" in the array table at P and pushes its new "data" table; returns the data table's position.</summary>
    private int __BeginDynamicData(string strFieldName, int iArray, int iCount)
    {
        ILuaInstance L = m_pLuaInst;
        L.lua_pushstring("count");
        L.lua_pushnumber(iCount);
        if (!__StoreElement(strFieldName, iArray))
            return 0;
        L.lua_pushstring("data");
        L.lua_newtable();
        return L.lua_gettop();
    }

    private bool __EndDynamic(string strFieldName, int iArray)
    {
        if (!__StoreElement(strFieldName, iArray)) // P["data"] = Q
            return false;
        return __StoreField(strFieldName);
    }

    private bool __Fill(string n, int t, sbyte[] a) { ILuaInstance L = m_pLuaInst; for (int i = 0; i < a.Length; i++) { L.lua_pushnumber(i); L.lua_pushnumber((int)a[i]); if (!__StoreElement(n, t)) return false; } return true; }
    private bool __Fill(string n, int t, short[] a) { ILuaInstance L = m_pLuaInst; for (int i = 0; i < a.Length; i++) { L.lua_pushnumber(i); L.lua_pushnumber((int)a[i]); if (!__StoreElement(n, t)) return false; } return true; }
    private bool __Fill(string n, int t, int[] a) { ILuaInstance L = m_pLuaInst; for (int i = 0; i < a.Length; i++) { L.lua_pushnumber(i); L.lua_pushnumber(a[i]); if (!__StoreElement(n, t)) return false; } return true; }
    private bool __Fill(string n, int t, long[] a) { ILuaInstance L = m_pLuaInst; for (int i = 0; i < a.Length; i++) { L.lua_pushnumber(i); L.lua_pushnumber((double)a[i]); if (!__StoreElement(n, t)) return false; } return true; }
    private bool __Fill(string n, int t, byte[] a) { ILuaInstance L = m_pLuaInst; for (int i = 0; i < a.Length; i++) { L.lua_pushnumber(i); L.lua_pushnumber((int)a[i]); if (!__StoreElement(n, t)) return false; } return true; }
    private bool __Fill(string n, int t, ushort[] a) { ILuaInstance L = m_pLuaInst; for (int i = 0; i < a.Length; i++) { L.lua_pushnumber(i); L.lua_pushnumber((int)a[i]); if (!__StoreElement(n, t)) return false; } return true; }
    private bool __Fill(string n, int t, uint[] a) { ILuaInstance L = m_pLuaInst; for (int i = 0; i < a.Length; i++) { L.lua_pushnumber(i); L.lua_pushnumber((double)a[i]); if (!__StoreElement(n, t)) return false; } return true; }
    private bool __Fill(string n, int t, ulong[] a) { ILuaInstance L = m_pLuaInst; for (int i = 0; i < a.Length; i++) { L.lua_pushnumber(i); L.lua_pushnumber((double)a[i]); if (!__StoreElement(n, t)) return false; } return true; }
    private bool __Fill(string n, int t, float[] a) { ILuaInstance L = m_pLuaInst; for (int i = 0; i < a.Length; i++) { L.lua_pushnumber(i); L.lua_pushnumber((double)a[i]); if (!__StoreElement(n, t)) return false; } return true; }
    private bool __Fill(string n, int t, double[] a) { ILuaInstance L = m_pLuaInst; for (int i = 0; i < a.Length; i++) { L.lua_pushnumber(i); L.lua_pushnumber(a[i]); if (!__StoreElement(n, t)) return false; } return true; }
    private bool __Fill(string n, int t, string[] a) { ILuaInstance L = m_pLuaInst; for (int i = 0; i < a.Length; i++) { L.lua_pushnumber(i); L.lua_pushstring(a[i]); if (!__StoreElement(n, t)) return false; } return true; }

    // ---- single values ----

    private bool __Read_Int8(string n, int c) { m_pLuaInst.lua_pushstring(n); m_pLuaInst.lua_pushnumber((int)m_pDataSource.ReadINT8()); return __StoreField(n); }
    private bool __Read_Int16(string n, int c) { m_pLuaInst.lua_pushstring(n); m_pLuaInst.lua_pushnumber((int)m_pDataSource.ReadINT16()); return __StoreField(n); }
    private bool __Read_Int32(string n, int c) { m_pLuaInst.lua_pushstring(n); m_pLuaInst.lua_pushnumber(m_pDataSource.ReadINT32()); return __StoreField(n); }
    private bool __Read_Int64(string n, int c) { m_pLuaInst.lua_pushstring(n); m_pLuaInst.lua_pushnumber((double)m_pDataSource.ReadINT64()); return __StoreField(n); }
    private bool __Read_Uint8(string n, int c) { m_pLuaInst.lua_pushstring(n); m_pLuaInst.lua_pushnumber((int)m_pDataSource.ReadUINT8()); return __StoreField(n); }
    private bool __Read_Uint16(string n, int c) { m_pLuaInst.lua_pushstring(n); m_pLuaInst.lua_pushnumber((int)m_pDataSource.ReadUINT16()); return __StoreField(n); }
    private bool __Read_Uint32(string n, int c) { m_pLuaInst.lua_pushstring(n); m_pLuaInst.lua_pushnumber((double)m_pDataSource.ReadUINT32()); return __StoreField(n); }
    private bool __Read_Uint64(string n, int c) { m_pLuaInst.lua_pushstring(n); m_pLuaInst.lua_pushnumber((double)m_pDataSource.ReadUINT64()); return __StoreField(n); }
    private bool __Read_Float(string n, int c) { m_pLuaInst.lua_pushstring(n); m_pLuaInst.lua_pushnumber((double)m_pDataSource.ReadFLOAT()); return __StoreField(n); }
    private bool __Read_Double(string n, int c) { m_pLuaInst.lua_pushstring(n); m_pLuaInst.lua_pushnumber(m_pDataSource.ReadDOUBLE()); return __StoreField(n); }
    private bool __Read_String(string n, int c) { m_pLuaInst.lua_pushstring(n); m_pLuaInst.lua_pushstring(m_pDataSource.ReadSTRING()); return __StoreField(n); }

    // ---- fixed arrays: a table keyed 0 to count - 1 ----

    private bool __Read_Int8_SA(string n, int c) { int p = __BeginArray(n); return __Fill(n, p, m_pDataSource.ReadINT8_Array(c)) && __StoreField(n); }
    private bool __Read_Int16_SA(string n, int c) { int p = __BeginArray(n); return __Fill(n, p, m_pDataSource.ReadINT16_Array(c)) && __StoreField(n); }
    private bool __Read_Int32_SA(string n, int c) { int p = __BeginArray(n); return __Fill(n, p, m_pDataSource.ReadINT32_Array(c)) && __StoreField(n); }
    private bool __Read_Int64_SA(string n, int c) { int p = __BeginArray(n); return __Fill(n, p, m_pDataSource.ReadINT64_Array(c)) && __StoreField(n); }
    private bool __Read_Uint8_SA(string n, int c) { int p = __BeginArray(n); return __Fill(n, p, m_pDataSource.ReadUINT8_Array(c)) && __StoreField(n); }
    private bool __Read_Uint16_SA(string n, int c) { int p = __BeginArray(n); return __Fill(n, p, m_pDataSource.ReadUINT16_Array(c)) && __StoreField(n); }
    private bool __Read_Uint32_SA(string n, int c) { int p = __BeginArray(n); return __Fill(n, p, m_pDataSource.ReadUINT32_Array(c)) && __StoreField(n); }
    private bool __Read_Uint64_SA(string n, int c) { int p = __BeginArray(n); return __Fill(n, p, m_pDataSource.ReadUINT64_Array(c)) && __StoreField(n); }
    private bool __Read_Float_SA(string n, int c) { int p = __BeginArray(n); return __Fill(n, p, m_pDataSource.ReadFLOAT_Array(c)) && __StoreField(n); }
    private bool __Read_Double_SA(string n, int c) { int p = __BeginArray(n); return __Fill(n, p, m_pDataSource.ReadDOUBLE_Array(c)) && __StoreField(n); }
    private bool __Read_String_SA(string n, int c) { int p = __BeginArray(n); return __Fill(n, p, m_pDataSource.ReadSTRING_Array(c)) && __StoreField(n); }

    // ---- dynamic arrays: { count = n, data = a table keyed 0 to n - 1 } ----

    private bool __Read_Int8_DA(string n, int c) { int p = __BeginArray(n); sbyte[] a = m_pDataSource.ReadINT8_Array(-1); int q = __BeginDynamicData(n, p, a.Length); return q != 0 && __Fill(n, q, a) && __EndDynamic(n, p); }
    private bool __Read_Int16_DA(string n, int c) { int p = __BeginArray(n); short[] a = m_pDataSource.ReadINT16_Array(-1); int q = __BeginDynamicData(n, p, a.Length); return q != 0 && __Fill(n, q, a) && __EndDynamic(n, p); }
    private bool __Read_Int32_DA(string n, int c) { int p = __BeginArray(n); int[] a = m_pDataSource.ReadINT32_Array(-1); int q = __BeginDynamicData(n, p, a.Length); return q != 0 && __Fill(n, q, a) && __EndDynamic(n, p); }
    private bool __Read_Int64_DA(string n, int c) { int p = __BeginArray(n); long[] a = m_pDataSource.ReadINT64_Array(-1); int q = __BeginDynamicData(n, p, a.Length); return q != 0 && __Fill(n, q, a) && __EndDynamic(n, p); }
    private bool __Read_Uint8_DA(string n, int c) { int p = __BeginArray(n); byte[] a = m_pDataSource.ReadUINT8_Array(-1); int q = __BeginDynamicData(n, p, a.Length); return q != 0 && __Fill(n, q, a) && __EndDynamic(n, p); }
    private bool __Read_Uint16_DA(string n, int c) { int p = __BeginArray(n); ushort[] a = m_pDataSource.ReadUINT16_Array(-1); int q = __BeginDynamicData(n, p, a.Length); return q != 0 && __Fill(n, q, a) && __EndDynamic(n, p); }
    private bool __Read_Uint32_DA(string n, int c) { int p = __BeginArray(n); uint[] a = m_pDataSource.ReadUINT32_Array(-1); int q = __BeginDynamicData(n, p, a.Length); return q != 0 && __Fill(n, q, a) && __EndDynamic(n, p); }
    private bool __Read_Uint64_DA(string n, int c) { int p = __BeginArray(n); ulong[] a = m_pDataSource.ReadUINT64_Array(-1); int q = __BeginDynamicData(n, p, a.Length); return q != 0 && __Fill(n, q, a) && __EndDynamic(n, p); }
    private bool __Read_Float_DA(string n, int c) { int p = __BeginArray(n); float[] a = m_pDataSource.ReadFLOAT_Array(-1); int q = __BeginDynamicData(n, p, a.Length); return q != 0 && __Fill(n, q, a) && __EndDynamic(n, p); }
    private bool __Read_Double_DA(string n, int c) { int p = __BeginArray(n); double[] a = m_pDataSource.ReadDOUBLE_Array(-1); int q = __BeginDynamicData(n, p, a.Length); return q != 0 && __Fill(n, q, a) && __EndDynamic(n, p); }
    private bool __Read_String_DA(string n, int c) { int p = __BeginArray(n); string[] a = m_pDataSource.ReadSTRING_Array(-1); int q = __BeginDynamicData(n, p, a.Length); return q != 0 && __Fill(n, q, a) && __EndDynamic(n, p); }
}
