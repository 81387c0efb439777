/*
 * Pins down the text format CsvData reads and writes: quoting, separators, line ends, encoding and
 * the order of rows. Most tests load a small text through DesignFiles, check the cells, save, and
 * compare the whole file with the expected text. Files are saved as GBK with LF line ends, and
 * rows nobody changed keep their source text apart from line ends. Text that cannot be decoded or
 * encoded throws an exception that gives the place, and the file on disk stays as it was.
 */
using CityTools;
using Zorv.Platform;

namespace Tools.Tests.Castles;

[Collection("DesignTables")]
public sealed class CsvFormatTests
{
    private const string Header = "{int}id,{string}a,{string}b\n";

    // Data row text (after a fixed header) -> the cells it reads as, joined by '|'.
    [Theory]
    [InlineData("1,\"x,y\",z", "1|x,y|z")]
    [InlineData("1,\"say \"\"hi\"\"\",z", "1|say \"hi\"|z")]
    [InlineData("1,ab\"c,z", "1|ab\"c|z")]
    [InlineData("1,\"ab\"cd,z", "1|abcd|z")]
    [InlineData("1, \"q,r\",z", "1|q,r|z")]
    [InlineData("1, plain,z", "1| plain|z")]
    [InlineData("1,,", "1||")]
    [InlineData("1\tx\ty", "1|x|y")]
    [InlineData("1\t\"a\tb\"\ty", "1|a\tb|y")]
    [InlineData("", "")]
    [InlineData("1,\"\",z", "1||z")]
    [InlineData("1,\"\"x\",z", "1|x\"|z")]
    public void Cells_of_a_row(string row, string expected)
    {
        // A quote opens a section only at the start of a cell, and blanks before it are dropped;
        // elsewhere it is plain text. Text after the closing quote is appended, so for ""x" the
        // first two quotes open and close an empty section and x" follows as it stands. Tabs
        // separate cells just as commas do.
        using var files = new DesignFiles();
        var table = files.Load("t.csv", Header + row + "\n");
        Assert.Equal(expected, string.Join("|", table.DataLines[0]));
    }

    [Fact]
    public void Quoted_cell_runs_over_line_breaks_and_is_written_back_quoted()
    {
        using var files = new DesignFiles();
        var table = files.Load("t.csv", Header + "1,\"two\r\nlines\",z\r\n2,b,c\r\n");
        Assert.Equal(["1", "two\nlines", "z"], table.DataLines[0]);
        Assert.Equal(["2", "b", "c"], table.DataLines[1]);
        Assert.Equal(4, table.SourceLine(table.DataLines[1]));
        Assert.True(table.Save());
        Assert.Equal(Header + "1,\"two\nlines\",z\n2,b,c\n", files.Read("t.csv"));
    }

    [Fact]
    public void Open_quote_at_the_end_of_the_file_takes_the_rest()
    {
        using var files = new DesignFiles();
        var table = files.Load("t.csv", Header + "1,\"never closed\n2,b\n");
        Assert.Single(table.DataLines);
        Assert.Equal(["1", "never closed\n2,b"], table.DataLines[0]);
    }

    [Fact]
    public void CR_alone_and_CR_LF_end_rows_too()
    {
        using var files = new DesignFiles();
        // One text mixes CR, CR LF and LF, and its last row has no line end. The save writes LF
        // after each row, including the last.
        var table = files.Load("t.csv", "{int}id,{string}a\r1,x\r\n2,y\n3,z");
        Assert.Equal("1x|2y|3z", string.Join("|", table.DataLines.Select(r => r[0] + r[1])));
        Assert.True(table.Save());
        Assert.Equal("{int}id,{string}a\n1,x\n2,y\n3,z\n", files.Read("t.csv"));
    }

    [Fact]
    public void Writing_quotes_only_what_needs_it()
    {
        using var files = new DesignFiles();
        var table = files.Load("t.csv", "{int}id,{string}a,{string}b,{string}c,{string}d\n1,x,y,z,w\n");
        var row = table.DataLines[0];
        // The cells are changed in the array itself, without SetValue, and Save still has to
        // notice and write the row anew.
        row[1] = "has,comma";
        row[2] = "has \"quote\"";
        row[3] = "";
        row[4] = "semi;colon and\rcr";
        // A row without cells is written as a blank line, which reads back as one empty cell. The
        // tab in the next row has to be quoted, or it would split the cell on reading.
        table.DataLines.Add([]);
        table.DataLines.Add(["lone\ttab"]);
        Assert.True(table.Save());
        Assert.Equal("{int}id,{string}a,{string}b,{string}c,{string}d\n"
            + "1,\"has,comma\",\"has \"\"quote\"\"\",,\"semi;colon and\rcr\"\n\n\"lone\ttab\"\n", files.Read("t.csv"));
        var back = new CsvData();
        Assert.True(back.Load(files.Path1("t.csv")));
        // A CR inside quotes reads back as the LF every line break inside quotes becomes; the cell stays one.
        Assert.Equal(["1", "has,comma", "has \"quote\"", "", "semi;colon and\ncr"], back.DataLines[0]);
        Assert.Equal([""], back.DataLines[1]);
        Assert.Equal(["lone\ttab"], back.DataLines[2]);
    }

    [Fact]
    public void Sample_tables_round_trip_byte_for_byte()
    {
        foreach (var file in Directory.GetFiles(DesignFiles.SampleFolder, "*.csv"))
        {
            using var files = new DesignFiles();
            byte[] original = File.ReadAllBytes(file);
            // The round trip works on a copy, so a failing save cannot damage the sample tables.
            string copy = files.WriteBytes(Path.GetFileName(file), original);
            var table = new CsvData();
            Assert.True(table.Load(copy), file);
            Assert.True(table.Save());
            Assert.Equal(original, File.ReadAllBytes(copy));
        }
    }

    [Fact]
    public void Chinese_text_reads_from_GBK_and_a_BOM_names_another_encoding()
    {
        using var files = new DesignFiles();
        var gbk = files.Load("g.csv", "{int}id,{string}szName\n1,青石城\n");
        Assert.Equal("青石城", gbk.GetValue(gbk.DataLines[0], "szName", "?"));

        var utf8 = new CsvData();
        // The three leading bytes are the UTF-8 byte order mark, which makes the load decode as
        // UTF-8 instead of GBK.
        byte[] bom = [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes("{int}id,{string}szName\n1,白马关\n")];
        Assert.True(utf8.Load(files.WriteBytes("u.csv", bom)));
        Assert.Equal("白马关", utf8.DataLines[0][1]);
        Assert.True(utf8.Save()); // saved as GBK, without the mark
        Assert.Equal("{int}id,{string}szName\n1,白马关\n", files.Read("u.csv"));
    }

    [Fact]
    public void Bytes_that_are_not_GBK_fail_the_load_naming_file_and_line()
    {
        using var files = new DesignFiles();
        // In GBK 0x81 starts a two-byte character and 0x20 cannot end one, so decoding fails on
        // the third line.
        byte[] bytes = [.. DesignFiles.Gbk.GetBytes("{int}id,{string}a\n1,ok\n2,"), 0x81, 0x20, (byte)'\n'];
        string path = files.WriteBytes("bad.csv", bytes);
        var table = new CsvData();
        var ex = Assert.Throws<DesignTableException>(() => table.Load(path));
        Assert.Equal(path, ex.File);
        Assert.Equal(3, ex.Line);
        Assert.Contains("line 3", ex.Message);
        Assert.Equal("", table.csvFile);
        // The failed load leaves no path behind, so Save refuses and the unreadable file is not
        // overwritten.
        Assert.False(table.Save());
    }

    [Fact]
    public void Text_GBK_cannot_hold_fails_the_save_and_keeps_the_old_file()
    {
        using var files = new DesignFiles();
        var table = files.Load("t.csv", "{int}id,{string}a\n1,x\n2,y\n");
        byte[] before = File.ReadAllBytes(table.csvFile);
        table.DataLines[1][1] = "emoji 😀";
        var ex = Assert.Throws<DesignTableException>(() => table.Save());
        Assert.Equal(3, ex.Line);
        Assert.Equal("#2", ex.Column);
        Assert.Equal(before, File.ReadAllBytes(table.csvFile));
        Assert.Single(Directory.GetFiles(files.Folder)); // no temporary file left behind
    }

    [Fact]
    public void Header_row_in_the_middle_is_written_first_and_data_keep_their_order()
    {
        using var files = new DesignFiles();
        // A row counts as a header by its opening brace, wherever it stands. Saving therefore
        // moves the third line up to second place, while rows 1 and 2 keep their order.
        var table = files.Load("t.csv", "{int}id,{string}a\n1,x\n{name}编号,说明\n2,y\n");
        Assert.Equal(2, table.HeaderLineCount);
        Assert.True(table.Save());
        Assert.Equal("{int}id,{string}a\n{name}编号,说明\n1,x\n2,y\n", files.Read("t.csv"));
    }

    [Fact]
    public void Blank_line_is_a_data_row_of_one_empty_cell_and_is_written_back_blank()
    {
        using var files = new DesignFiles();
        var table = files.Load("t.csv", "{int}id,{string}a\n1,x\n\n2,y\n");
        Assert.Equal(3, table.DataLines.Count);
        Assert.Equal([""], table.DataLines[1]);
        // The blank row has only a cell for "id", so an empty "a" does not match it but an empty
        // "id" does.
        Assert.Equal(-1, table.GetLineIndex(["a", ""]));
        Assert.Equal(1, table.GetLineIndex(["id", ""]));
        Assert.True(table.Save());
        Assert.Equal("{int}id,{string}a\n1,x\n\n2,y\n", files.Read("t.csv"));
        Assert.False(files.Logged(EngineLogLevel.Error, "t.csv"));
    }
}
