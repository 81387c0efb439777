using System.Text;
using BattleLogic;

namespace Battle.Tests.Map;

public class CMapBlockTests
{
    private static byte[] File(int version, int width, int height, params byte[] rows)
    {
        var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(version);
            w.Write(width);
            w.Write(height);
            w.Write(rows);
        }
        return ms.ToArray();
    }

    private static (CMapBlock block, bool ok) Load(byte[] bytes)
    {
        var block = new CMapBlock();
        using var r = new BinaryReader(new MemoryStream(bytes));
        return (block, block.Load(r));
    }

    private static byte[] Save(CMapBlock block)
    {
        var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
            Assert.True(block.Save(w));
        return ms.ToArray();
    }

    [Fact]
    public void File16x2RoundTripsByteForByteWithPaddingBits()
    {
        // 3 row bytes for width 16: the third is a whole padding byte, here with stray bits set.
        byte[] file = File(0, 16, 2, 0x81, 0x00, 0xA5, 0x00, 0x01, 0x80);
        Assert.Equal(12 + 6, file.Length);
        var (block, ok) = Load(file);
        Assert.True(ok);
        Assert.True(block.IsValid());
        Assert.Equal(file, Save(block));
    }

    [Fact]
    public void CellsMapToBytesMostSignificantBitFirst()
    {
        var (block, ok) = Load(File(0, 16, 2, 0x80, 0x00, 0x00, 0x00, 0x01, 0x00));
        Assert.True(ok);
        var cases = new (int x, int y, bool blocked)[]
        {
            (0, 0, true), (1, 0, false), (15, 1, true), (14, 1, false),
            (16, 1, false),  // padding bit of row 1, byte 5, mask 0x80
            (16, 0, false),  // x = width passes the bounds and reads padding
            (0, 2, true),    // y = height: byte index past the data
            (17, 0, true),   // past x = width
            (-1, 0, true), (0, -1, true),
        };
        foreach (var c in cases)
            Assert.True(c.blocked == block.IsBlocked(c.x, c.y), $"({c.x}, {c.y})");

        block.SetBlocked(16, 1, true);
        Assert.True(block.IsBlocked(16, 1));
        Assert.Equal(0x80, Save(block)[12 + 5]);
        block.SetBlocked(15, 1, false);
        Assert.Equal(0x00, Save(block)[12 + 4]);
        Assert.False(block.IsBlocked(15, 1));
    }

    [Fact]
    public void Width13UsesTwoRowBytesAndXEqualWidthReadsBit0x04()
    {
        var block = new CMapBlock();
        Assert.True(block.Init(13, 1));
        Assert.Equal(2, CMapBlock.GetRowBytes(13));
        block.SetBlocked(13, 0, true);
        byte[] saved = Save(block);
        Assert.Equal(12 + 2, saved.Length);
        Assert.Equal(0x04, saved[13]);
        Assert.True(block.IsBlocked(13, 0));
        Assert.False(block.IsBlocked(12, 0));
    }

    [Fact]
    public void OutOfRangeWritesChangeNothing()
    {
        var block = new CMapBlock();
        Assert.True(block.Init(16, 2));
        byte[] before = Save(block);
        block.SetBlocked(-1, 0, true);
        block.SetBlocked(0, -1, true);
        block.SetBlocked(17, 0, true);
        block.SetBlocked(0, 2, true); // y = height passes the bound test but has no byte
        Assert.Equal(before, Save(block));
    }

    [Fact]
    public void AreaQueriesAndEdits()
    {
        var block = new CMapBlock();
        Assert.True(block.Init(20, 10));
        Assert.False(block.IsAreaBlocked(0, 0, 20, 10));
        block.SetAreaBlocked(3, 4, 2, 3, true);
        Assert.True(block.IsBlocked(3, 4) && block.IsBlocked(4, 6));
        Assert.False(block.IsBlocked(5, 4) || block.IsBlocked(3, 7));
        Assert.True(block.IsAreaBlocked(0, 0, 4, 5));
        Assert.False(block.IsAreaBlocked(0, 0, 3, 10));
        Assert.False(block.IsAreaBlocked(3, 4, 0, 3));
        Assert.False(block.IsAreaBlocked(3, 4, 2, -1));
        // An area over the far edge meets the out-of-range cells, which are blocked.
        Assert.True(block.IsAreaBlocked(19, 0, 3, 1));
        block.SetAreaBlocked(3, 4, 2, 3, false);
        Assert.False(block.IsAreaBlocked(0, 0, 20, 10));
    }

    // A new grid is refused only for a size of 0 or less, or one whose bytes would exhaust memory.
    [Theory]
    [InlineData(0, 5, false)]
    [InlineData(5, 0, false)]
    [InlineData(-3, 4, false)]
    [InlineData(16385, 4, true)]
    [InlineData(4, int.MaxValue, false)]
    public void InitTakesEveryPositiveSizeThatFitsInMemory(int width, int height, bool ok)
    {
        var block = new CMapBlock();
        Assert.Equal(ok, block.Init(width, height));
        Assert.Equal(ok ? "" : $"网格长度非法 {width} - {height}", block.errorMsg);
        Assert.Equal(width, block.GetWidth());
        Assert.Equal(height, block.GetHeight());
        Assert.Equal(ok, block.IsValid());
        Assert.Equal(!ok, block.IsBlocked(0, 0));
    }

    [Fact]
    public void WrongVersionFailsAndKeepsTheOldGrid()
    {
        var block = new CMapBlock();
        Assert.True(block.Init(8, 1));
        using var r = new BinaryReader(new MemoryStream(File(1, 16, 2, new byte[6])));
        Assert.False(block.Load(r));
        Assert.Equal("错误的版本号1", block.errorMsg);
        Assert.Equal(8, block.GetWidth());
        Assert.True(block.IsValid());
    }

    [Fact]
    public void HalfTheRowsFailsButKeepsTheRowsRead()
    {
        // 16 x 4 promises 12 row bytes; only the first two rows are there.
        var (block, ok) = Load(File(0, 16, 4, 0x40, 0, 0, 0, 0, 0));
        Assert.False(ok);
        Assert.Equal("", block.errorMsg);       // short data: false, no error text
        Assert.True(block.IsBlocked(1, 0));
        Assert.False(block.IsBlocked(0, 0));
        Assert.False(block.IsBlocked(5, 1));
        Assert.True(block.IsBlocked(5, 2));
        Assert.True(block.IsBlocked(5, 3));
    }

    [Fact]
    public void ShortFileOnAStreamThatCannotSeekFailsToo()
    {
        var block = new CMapBlock();
        using var r = new BinaryReader(new NoSeekStream(File(0, 16, 4, 0x40, 0, 0)));
        Assert.False(block.Load(r));
        Assert.True(block.IsBlocked(1, 0));
        Assert.True(block.IsBlocked(0, 1));
    }

    // Header (width, height, row bytes present) -> result, error text, valid (sizes above 0 and data,
    // even empty), (0, 0) and (1, 1) blocked.
    // The rows asked for are height x (width / 8 + 1) in 32 bits; a negative count is the reader's
    // error, a short file is false without a text.
    public static TheoryData<byte[], bool, string, bool, bool, bool> Headers => new()
    {
        { File(0, -8, 4), true, "", false, true, true },                          // 0 row bytes: loads, empty
        { File(0, 8, -3), false, "加载占位文件失败: ", false, true, true },          // -6 bytes asked for
        { File(0, 0, 5, 0, 0, 0, 0, 0), true, "", false, false, true },           // 1 byte a row; x 0 is within bounds
        { File(0, 5, 0), true, "", false, true, true },                            // nothing to read, no data
        { File(0, int.MaxValue, int.MaxValue), false, "加载占位文件失败: ", false, true, true }, // the count wraps negative
        { File(0, 100000, 100000), false, "", true, true, true },                // 1,250,100,000 bytes asked for, none there
        { new byte[] { 0, 0, 0, 0, 16, 0 }, false, "加载占位文件失败: ", false, true, true }, // header cut short
        { Array.Empty<byte>(), false, "加载占位文件失败: ", false, true, true },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void HeadersLoadAsTheRowCountTheyAskFor(byte[] file, bool loads, string error, bool valid, bool blocked00, bool blocked11)
    {
        var (block, ok) = Load(file);
        Assert.Equal(loads, ok);
        if (error.Length == 0) Assert.Equal("", block.errorMsg);
        else Assert.StartsWith(error, block.errorMsg);
        Assert.Equal(valid, block.IsValid());
        Assert.Equal(blocked00, block.IsBlocked(0, 0));
        Assert.Equal(blocked11, block.IsBlocked(1, 1));
    }

    private sealed class NoSeekStream(byte[] bytes) : Stream
    {
        private readonly MemoryStream inner = new(bytes);
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
