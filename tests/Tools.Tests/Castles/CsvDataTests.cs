/*
 * Checks how CsvData parses headers, finds rows by key, edits them, converts cells to numbers or
 * id lists, and saves. Each test that needs a file writes its text to a temporary folder through
 * DesignFiles, which also captures log lines. Rows starting with a brace are headers and the
 * others are data, addressed by an index from 0 that leaves headers out. Wrong arguments mostly
 * give false, -1 or null, sometimes with a log line, whereas cells that cannot be converted throw
 * an exception naming file, line and column.
 */
using CityTools;
using Zorv.Platform;

namespace Tools.Tests.Castles;

[Collection("DesignTables")]
public sealed class CsvDataTests
{
    // Header cell -> (type text, column name).
    [Theory]
    [InlineData("{int}id", "int", "id")]
    [InlineData("{string}szName", "string", "szName")]
    [InlineData("{uint}castleID", "uint", "castleID")]
    [InlineData("{float}scale", "float", "scale")]
    [InlineData("{int[]}ids", "int[]", "ids")]
    [InlineData("{}bare", "", "bare")]
    [InlineData("{name}名称", "name", "名称")]
    [InlineData("{unknown}x", "unknown", "x")]
    [InlineData("{int}a}b", "int", "a}b")]
    [InlineData("{int id", "", "{int id")]
    [InlineData("plain", "", "plain")]
    [InlineData("", "", "")]
    [InlineData("x{int}y", "", "x{int}y")]
    public void Header_cell_gives_type_and_name(string cell, string type, string name)
    {
        // A type is read only if the cell opens with a brace and has a closing one; the first
        // closing brace ends it, so "{int}a}b" gives "int" and "a}b". Without a closing brace the
        // whole cell is the name.
        Assert.Equal(type, CsvData.ColumnType(cell));
        Assert.Equal(name, CsvData.ColumnName(cell));
    }

    [Fact]
    public void Column_map_comes_from_the_first_header_row_and_a_repeated_name_takes_the_later_place()
    {
        using var files = new DesignFiles();
        var table = files.Load("t.csv", "{int}id,{string}szName,{broken,id,plain\n{name}编号,名称,坏,重复,普通\n1,a,b,c,d\n");
        // "id" stands at places 0 and 3, and the later one wins. The second header row adds no
        // names, so its titles give -1.
        Assert.Equal(3, table.FieldToCol("id"));
        Assert.Equal(1, table.FieldToCol("szName"));
        Assert.Equal(2, table.FieldToCol("{broken"));
        Assert.Equal(4, table.FieldToCol("plain"));
        Assert.Equal(-1, table.FieldToCol("编号"));
        Assert.Equal(-1, table.FieldToCol("nothing"));
    }

    [Theory]
    [InlineData("1,a\n2,b\n", false, "no header row")]
    [InlineData("{int}id,{string}a\n{name}x,y\n", false, "no data row")]
    [InlineData("{int}id,{string}a\n1,a\n", true, "")]
    public void Load_needs_a_header_row_and_a_data_row(string text, bool loads, string reason)
    {
        using var files = new DesignFiles();
        var table = new CsvData();
        string path = files.Write("t.csv", text);
        Assert.Equal(loads, table.Load(path));
        // The path is kept only after a successful load, so an empty csvFile marks a table that
        // holds no file.
        Assert.Equal(loads ? path : "", table.csvFile);
        if (!loads)
        {
            Assert.True(files.Logged(EngineLogLevel.Error, reason));
            Assert.True(files.Logged(EngineLogLevel.Error, path));
            byte[] before = File.ReadAllBytes(path);
            // Saving after a failed load has to refuse; writing the empty table would wipe the
            // file that could not be read.
            Assert.False(table.Save());
            Assert.Equal(before, File.ReadAllBytes(path));
        }
    }

    [Fact]
    public void Missing_file_throws_the_open_error()
    {
        using var files = new DesignFiles();
        Assert.Throws<FileNotFoundException>(() => new CsvData().Load(files.Path1("none.csv")));
    }

    /// <summary>
    /// Rows 0 and 2 share id 7, row 1 has "07" to tell text from number matching, and row 3 has
    /// only one cell. The key, edit and SetValue tests all rely on these places.
    /// </summary>
    private const string Troops = "{int}id,{int}index,{int}groupid\n{name}a,b,c\n7,1,101\n07,1,102\n7,2,103\n8\n9,1,104\n";

    // Key list -> indexes of the matching data rows.
    public static TheoryData<object?[], int[]> Keys => new()
    {
        { ["id", 7], [0, 2] },
        { ["id", "7"], [0, 2] },
        { ["id", "07"], [1] },
        { ["id", 7, "index", 2], [2] },
        { ["id", 7, "index"], [] },
        { [], [] },
        { ["nothere", 7], [] },
        { ["groupid", null], [] },
        { ["index", ""], [] },
        { ["id", 8], [3] },
        { ["id", 8, "index", ""], [] },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Key_lists_match_cells_as_text(object?[] keys, int[] expected)
    {
        using var files = new DesignFiles();
        var table = files.Load("t.csv", Troops);
        // Values are compared as text, so 7 finds "7" but not "07", and all pairs must match. An
        // empty list, a name without a value, an unknown column or a null value matches nothing. A
        // cell missing from a short row does not equal "", so id 8 with an empty index finds
        // nothing.
        Assert.Equal(expected, table.GetAllLineIndex(keys));
        Assert.Equal(expected.Length == 0 ? -1 : expected[0], table.GetLineIndex(keys));
        Assert.Equal(expected.Select(i => table.DataLines[i]), table.GetAllLine(keys));
        // GetLine hands out the stored row array itself, not a copy, so changing its cells changes
        // the table.
        Assert.Same(expected.Length == 0 ? null : table.DataLines[expected[0]], table.GetLine(keys));
    }

    [Fact]
    public void Row_edits_check_the_header_cell_count()
    {
        using var files = new DesignFiles();
        var table = files.Load("t.csv", Troops);
        int rows = table.DataLines.Count;

        // The header has three cells, so a row of four is logged as an error and not added.
        table.Append(["1", "2", "3", "4"]);
        Assert.True(files.Logged(EngineLogLevel.Error, "Append() : col length not match!"));
        Assert.Equal(rows, table.DataLines.Count);

        int logged = files.Log.Count;
        // An empty range returns false but logs nothing, unlike a row of the wrong length.
        Assert.False(table.AppendRange([]));
        Assert.Equal(logged, files.Log.Count);

        Assert.False(table.AppendRange([["1"], ["1", "2", "3"]]));
        Assert.Equal(rows, table.DataLines.Count);
        Assert.True(table.AppendRange([["1", "2", "3"], ["only"]])); // only the first row is compared
        Assert.Equal(rows + 2, table.DataLines.Count);

        var fresh = table.CreateNewLine();
        Assert.Equal(["", "", ""], fresh);
        table.Replace(0, fresh);
        Assert.Same(fresh, table.DataLines[0]);
        // A row of the wrong length leaves the old one in place, so index 1 still holds "07".
        table.Replace(1, ["x"]);
        Assert.Equal("07", table.DataLines[1][0]);
        // The index equal to the row count is already out of range: Replace does not append.
        table.Replace(table.DataLines.Count, table.CreateNewLine());
        table.Replace(-1, table.CreateNewLine());
        Assert.Null(table.GetLine(table.DataLines.Count));
        Assert.Null(table.GetLine(-1));
        Assert.True(files.Logged(EngineLogLevel.Warning, "out of range"));

        // Only data rows go; the header rows and the column map stay, so new rows can be added at
        // once.
        table.CleanData();
        Assert.Empty(table.DataLines);
        Assert.Equal(2, table.HeaderLineCount);
        Assert.Equal(2, table.FieldToCol("groupid"));
    }

    [Fact]
    public void SetValue_writes_every_matching_row_and_grows_short_rows()
    {
        using var files = new DesignFiles();
        var table = files.Load("t.csv", Troops);
        Assert.True(table.SetValue("groupid", 555, ["id", "7"]));
        Assert.Equal(["555", "555"], table.GetAllLine(["id", 7]).Select(r => r[2]));
        // No matching row still counts as success; false is kept for a malformed key list or an
        // unknown column.
        Assert.True(table.SetValue("groupid", "x", ["id", "nobody"]));
        Assert.False(table.SetValue("groupid", "x", ["id"]));
        Assert.False(table.SetValue("nothere", "x", ["id", 7]));

        Assert.True(table.SetValue("groupid", -3, ["id", 8]));
        Assert.Equal(["8", "", "-3"], table.DataLines[3]);
        Assert.Equal(6, table.SourceLine(table.DataLines[3]));
        // A known column beyond the end of the row gives "", while the default is returned only
        // for an unknown column, which is also logged.
        Assert.Equal("", table.GetValue(table.DataLines[4][..1], "groupid", "d"));
        Assert.Equal("d", table.GetValue(table.DataLines[4], "nothere", "d"));
        Assert.True(files.Logged(EngineLogLevel.Error, "'nothere' not found"));
    }

    [Fact]
    public void A_save_writes_untouched_rows_back_as_they_were_read_and_edited_rows_in_the_table_format()
    {
        using var files = new DesignFiles();
        const string text = "{int}id,{string}name,{int}x\n{name}编号,名称,X\n1,\"plain\",10\n2,\"北门,有护城河\",20\n3,\t\"two\nlines\",30\n";
        var table = files.Load("t.csv", text);
        Assert.True(table.SetValue("x", 25, ["id", 2]));
        Assert.True(table.Save());
        // Row 1 keeps its needless quotes, row 3 its space and line break; row 2 is written anew.
        Assert.Equal("{int}id,{string}name,{int}x\n{name}编号,名称,X\n1,\"plain\",10\n2,\"北门,有护城河\",25\n3,\t\"two\nlines\",30\n", files.Read("t.csv"));
        // Row 1 already holds 10, so setting it again leaves the row counted as untouched and its
        // needless quotes survive the save.
        Assert.True(table.SetValue("x", 10, ["id", 1]));
        Assert.True(table.Save());
        Assert.Contains("1,\"plain\",10\n", files.Read("t.csv"));
    }

    // Id-list cell -> ids; null marks a cell that must fail.
    [Theory]
    [InlineData("3#5", new[] { 3, 5 })]
    [InlineData("", new int[0])]
    [InlineData("101#102#105", new[] { 101, 102, 105 })]
    [InlineData("-1", new[] { -1 })]
    [InlineData("3#", null)]
    [InlineData("3,5", null)]
    [InlineData("a#1", null)]
    [InlineData("99999999999", null)]
    public void Id_lists_read_from_cells(string cell, int[]? ids)
    {
        using var files = new DesignFiles();
        var table = files.Load("Castle.csv", "{int}id,{string}iInitArmingId\n5,\"" + cell + "\"\n");
        var row = table.DataLines[0];
        if (ids != null)
        {
            Assert.Equal(ids, table.GetIdList(row, "iInitArmingId"));
            // Formatting the ids has to give back exactly the cell text, with '#' between ids and
            // nothing for an empty list.
            Assert.Equal(cell, CsvData.FormatIdList(ids));
            return;
        }
        // A trailing '#' leaves an empty part, a comma is no separator here, and 99999999999
        // exceeds the int range; each fails the whole list instead of skipping a part.
        var ex = Assert.Throws<DesignTableException>(() => table.GetIdList(row, "iInitArmingId"));
        Assert.EndsWith("Castle.csv", ex.File);
        Assert.Equal(2, ex.Line);
        Assert.Equal("iInitArmingId", ex.Column);
    }

    // Data text -> its rows' cells (the table's header row is "{int}id,{string}a").
    [Theory]
    [InlineData("1,\"x\ny\"\n2,b\n", new[] { "1|x\ny", "2|b" })]
    [InlineData("1,\"a\nb\"\"\nc\"\n2,b\n", new[] { "1|a\nb\"\nc", "2|b" })]
    [InlineData("1, \"x,y\"\n", new[] { "1|x,y" })]
    [InlineData("1,\"x\r\n2,b\r\n3,c\n", new[] { "1|x\n2,b\n3,c" })]   // unclosed: the rest of the file
    public void Quoted_sections_run_across_line_ends(string data, string[] rows)
    {
        using var files = new DesignFiles();
        var table = files.Load("t.csv", "{int}id,{string}a\n" + data);
        // Line breaks inside quotes all become LF. An unclosed quote takes in the following lines
        // with their commas, but not the final line break of the file.
        Assert.Equal(rows, table.DataLines.Select(r => string.Join("|", r)));
    }

    [Fact]
    public void One_unclosed_quote_in_a_long_table_reads_the_rest_as_one_cell()
    {
        // Each further line used to parse the whole open row again: minutes for a large table.
        var sb = new System.Text.StringBuilder("{int}id,{string}a\n1,\"open\n");
        for (int i = 0; i < 16000; i++) sb.Append(i).Append(",text of a row\n");
        using var files = new DesignFiles();
        var table = files.Load("t.csv", sb.ToString());
        var row = Assert.Single(table.DataLines);
        // The commas in the 16000 further lines lie inside the open quote, so they make no new
        // cells.
        Assert.Equal(2, row.Length);
        Assert.EndsWith("15999,text of a row", row[1]);
    }

    [Fact]
    public void Integer_cells_fail_with_file_line_and_column()
    {
        using var files = new DesignFiles();
        var table = files.Load("CastlePos.csv", "{int}castleID,{int}battleAreaX\n1,100\n2,1.5\n");
        Assert.Equal(100, table.GetInt(table.DataLines[0], "battleAreaX"));
        var ex = Assert.Throws<DesignTableException>(() => table.GetInt(table.DataLines[1], "battleAreaX"));
        Assert.Equal((3, "battleAreaX"), (ex.Line, ex.Column));
        Assert.Contains("1.5", ex.Message);
        // An unknown column throws here, whereas GetValue falls back to its default.
        Assert.Throws<DesignTableException>(() => table.GetInt(table.DataLines[1], "nothere"));
        Assert.Equal("", CsvData.FormatIdList([]));
    }
}
