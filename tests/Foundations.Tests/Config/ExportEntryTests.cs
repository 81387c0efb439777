/*
 * Runs the data centre's Lua export against a fake Lua state that tracks the stack height and
 * counts pushes but stores no values. A test first pushes the target table, then exports one file
 * by its number, or all files with -1. No load call is needed beforehand, as the export reads the
 * files itself.
 */
using basetools;
using basetools.DataCenterLite;
using ContentWriter;

namespace Foundations.Tests.Config;

/// <summary>The database's side of an export: which files it walks and what it reports.</summary>
public class ExportEntryTests
{
    // Counts what the exporter pushes; tables are never nil, so every area exists.
    private sealed class CountingLua : ILuaInstance
    {
        /// <summary>
        /// Height of the imagined stack; an export that balances its pushes and pops leaves it
        /// where it was.
        /// </summary>
        private int m_top;
        public int Pushes;
        public int lua_gettop() => m_top;
        public void lua_settop(int iTop) => m_top = iTop;
        public void lua_newtable() { m_top++; Pushes++; }
        public void lua_pop(int iNum) => m_top -= iNum;
        public bool lua_gettable(int iTab) => true;
        /// <summary>
        /// As in Lua, storing takes the key and the value off the stack; the table stays.
        /// </summary>
        public bool lua_settable(int iTab) { m_top -= 2; return true; }
        public void lua_pushnumber(int iValue) { m_top++; Pushes++; }
        public void lua_pushnumber(double dValue) { m_top++; Pushes++; }
        public void lua_pushstring(string? strText) { m_top++; Pushes++; }
        public bool lua_isnil(int iPos) => false;
        public bool lua_istable(int iPos) => true;
        public string GetLastError() => string.Empty;
    }

    [Fact]
    public void Export_reports_missing_files_and_passes_reader_failures_up()
    {
        var fs = ConfigFixture.BuildFileSystem();
        var db = ConfigFixture.Open(fs);
        var lua = new CountingLua();
        lua.lua_newtable();

        Assert.False(db.ExportDataToLua(lua, -1, 5));
        Assert.Equal("指定的数据文件不存在, id = 5", db.GetLastError());

        Assert.True(db.ExportDataToLua(lua, -1, -1), db.GetLastError());
        Assert.True(lua.Pushes > 100);
        Assert.Equal(1, lua.lua_gettop());

        // The index entries start at byte 63, so 70 bytes leave 7 of them, one short of the 8-byte
        // first entry (key and offset). The reader therefore hits the end of the stream inside the
        // index.
        fs[ConfigFixture.ItemPath] = fs[ConfigFixture.ItemPath][..70];
        Assert.False(db.ExportDataToLua(lua, -1, 1));
        Assert.Equal("加载索引数据发生异常.  File:" + ConfigFixture.ItemPath + "     Reason:已达数据流尾", db.GetLastError());
    }

    [Fact]
    public void Export_of_an_empty_data_set_writes_nothing()
    {
        var fs = new MemoryFileSystem();
        fs["e.dsr"] = DocumentWriter.WriteObjectLayout(DataSetWriter.BuildDocument(Array.Empty<DataFileDef>()));
        var db = CBaseToolsExporter.CreateBaseToolsLib().CreateDataCenter();
        Assert.True(db.OpenDataSet("e.dsr", "", fs), db.GetLastError());
        var lua = new CountingLua();
        lua.lua_newtable();
        Assert.True(db.ExportDataToLua(lua, 1, -1));
        // The one push is the test's own table.
        Assert.Equal(1, lua.Pushes);
    }
}
