/*
 * Fixes the CSV rules the tools rely on: how a line splits into cells, how a table with a header
 * fills a list of records, and how a sheet of name and value lines fills one object. CsvRec and
 * CsvSheet are the targets, matched to columns or lines by field name. Tests that need a folder or
 * the captured log create a DesignFiles.
 */
using Tools.Tests.Castles;
using Zorv.Common;
using Zorv.Platform;

namespace Tools.Tests.Common;

public enum RecKind { None, Archer, Catapult }

/// <summary>
/// Saving writes the columns in the order of these fields. The initial values matter too: they are
/// what a record keeps when its row has no cell for a field.
/// </summary>
public class CsvRec
{
    public int id;
    public string name = "";
    public int[] ids = [];
    public string[] tags = [];
    public bool flag;
    public float scale;
    public RecKind kind;
}

/// <summary>
/// Being a value type, it has to be loaded by reference, or the values read would end up in a copy.
/// </summary>
public struct CsvSheet
{
    public int a;
    public string b;
    public double c;
    public RecKind kind;
}

[Collection("DesignTables")]
public sealed class CsvUtilTests
{
    // Line -> cells joined by '|', with [] for the empty result.
    [Theory]
    [InlineData(",a", "|a")]
    [InlineData("a,", "a")]
    [InlineData("\"\"", "\"\"")]
    [InlineData("\"a,b\",c", "a,b|c")]
    [InlineData("\"a\"\"b\",c", "a\"\"b|c")]
    [InlineData("a,,b", "a||b")]
    [InlineData(" a , b", " a | b")]
    [InlineData("", "[]")]
    public void Line_splitting(string line, string expected)
    {
        // An empty cell is kept at the start or in the middle but dropped at the end, so "a,"
        // gives one cell. Outer quotes are removed, yet doubled quotes inside stay doubled, and a
        // cell of just two quotes stays as it is.
        var cells = CsvUtil.EnumerateCsvLine(line).ToList();
        Assert.Equal(expected, cells.Count == 0 ? "[]" : string.Join("|", cells));
    }

    [Fact]
    public void Table_reading_skips_hash_columns_and_matches_names_ignoring_case()
    {
        using var files = new DesignFiles();
        // The row 8,x has no cell for Name, since x falls under the skipped #note column; it is
        // still kept, with a warning. The blank line gives a warning but no record.
        var rows = CsvUtil.LoadObjects<CsvRec>(new StringReader("ID, #note ,Name,FLAG,kind\n7,skip me,弓手,true,Catapult\n\n8,x\n"), true);
        Assert.Equal(2, rows.Count);
        Assert.Equal((7, "弓手", true, RecKind.Catapult), (rows[0].id, rows[0].name, rows[0].flag, rows[0].kind));
        Assert.Equal((8, ""), (rows[1].id, rows[1].name));
        Assert.True(files.Logged(EngineLogLevel.Warning, "CsvUtil: error parsing line '8,x': not enough fields"));
        Assert.True(files.Logged(EngineLogLevel.Warning, "CsvUtil: error parsing line '': not enough fields"));
        // Positions count the skipped column, so Name is 2 and not 1; names are trimmed but keep
        // their case.
        Assert.Equal(new Dictionary<string, int> { ["ID"] = 0, ["Name"] = 2, ["FLAG"] = 3, ["kind"] = 4 },
            CsvUtil.ParseHeader("ID, #note ,Name,FLAG,kind"));
    }

    [Fact]
    public void Records_round_trip_through_a_table()
    {
        var recs = new List<CsvRec>
        {
            new() { id = 1, name = "has,comma", ids = [1, 2, 3], tags = ["a", "b"], flag = true, scale = 1.5f, kind = RecKind.Archer },
            new() { id = -2, name = "say \"hi\"", ids = [], tags = [], scale = 0.1f },
        };
        var w = new StringWriter();
        CsvUtil.SaveObjects(recs, w);
        string text = w.ToString();
        string nl = Environment.NewLine;
        // Lists are joined with #. A comma forces quotes around the cell, while quote marks alone
        // do not, and no line break follows the last row.
        Assert.Equal("id,name,ids,tags,flag,scale,kind" + nl
            + "1,\"has,comma\",1#2#3,a#b,True,1.5,Archer" + nl
            + "-2,say \"hi\",,,False,0.1,None", text);

        var back = CsvUtil.LoadObjects<CsvRec>(new StringReader(text), true);
        Assert.Equal(2, back.Count);
        Assert.Equal([1, 2, 3], back[0].ids);
        Assert.Equal("has,comma", back[0].name);
        Assert.Equal((1.5f, RecKind.Archer), (back[0].scale, back[0].kind));
        Assert.Empty(back[1].ids); // an empty int list reads back empty
        Assert.Equal([""], back[1].tags); // an empty text list is one empty text
        Assert.Equal("say \"hi\"", back[1].name);
    }

    [Fact]
    public void A_value_that_does_not_convert_ends_the_load_naming_file_line_and_field()
    {
        using var files = new DesignFiles();
        string path = Path.Combine(files.Folder, "recs.csv");
        File.WriteAllText(path, "\uFEFFid,ids\n1,2#3\n2,4#x\n");
        var ex = Assert.Throws<FormatException>(() => CsvUtil.LoadObjects<CsvRec>(path, false));
        Assert.Contains(path, ex.Message);
        Assert.Contains("line 3", ex.Message);
        Assert.Contains("'ids'", ex.Message);
        Assert.Throws<FileNotFoundException>(() => CsvUtil.LoadObjects<CsvRec>(path + ".none", false));
    }

    [Fact]
    public void Key_value_sheet_round_trips_a_value_type()
    {
        using var files = new DesignFiles();
        string path = Path.Combine(files.Folder, "sheet.csv");
        var sheet = new CsvSheet { a = 5, b = "x;y", c = 0.25, kind = RecKind.Catapult };
        CsvUtil.SaveObject(sheet, path);
        string nl = Environment.NewLine;
        Assert.Equal("a,5" + nl + "b,\"x;y\"" + nl + "c,0.25" + nl + "kind,Catapult", File.ReadAllText(path));

        // Further lines for the loader: the comment is skipped silently, the line without a value
        // is warned about, and the unknown name is ignored. " A " is trimmed and matches a in any
        // case, its third cell is dropped, and as the later line it replaces 5 with 9.
        File.AppendAllText(path, nl + "# comment" + nl + "lonely" + nl + "unknown,3" + nl + " A ,9,extra");
        var back = new CsvSheet();
        CsvUtil.LoadObject(path, ref back);
        Assert.Equal((9, "x;y", 0.25, RecKind.Catapult), (back.a, back.b, back.c, back.kind));
        Assert.True(files.Logged(EngineLogLevel.Warning, "CsvUtil: ignoring line 'lonely': not enough fields"));
        Assert.False(files.Logged(EngineLogLevel.Warning, "# comment"));
    }
}
