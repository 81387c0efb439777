/*
 * Checks keyed data files end to end: a fixture is built in memory, opened, loaded file by file,
 * and its records compared with the arrays they were written from. File 0 holds heroes with two
 * indexes, file 1 holds items with one. Opening loads no records, so a test must call LoadHeroes
 * or LoadItems before it reads or looks up rows. Two tests then alter the in-memory files to pin
 * down how a load fails and what survives it.
 */
using basetools.DataCenterLite;

namespace Foundations.Tests.Config;

public class DataSetFixtureTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Fixture_opens_and_every_record_reads_back_as_written(bool scramble)
    {
        var db = ConfigFixture.Open(ConfigFixture.BuildFileSystem(scramble));
        // Opening leaves the count at zero until a load call fills it. In the asserts below, C#
        // evaluates arguments left to right, so GetLastError() runs after the load beside it and
        // shows that load's error.
        Assert.Equal(0, db.GetFileRecordNums(0));
        Assert.True(ConfigFixture.LoadHeroes(db), db.GetLastError());
        Assert.True(ConfigFixture.LoadItems(db), db.GetLastError());
        Assert.Equal(ConfigFixture.HeroRows.Length, db.GetFileRecordNums(0));
        Assert.Equal(ConfigFixture.ItemRows.Length, db.GetFileRecordNums(1));

        for (int i = 0; i < ConfigFixture.HeroRows.Length; i++)
        {
            var want = ConfigFixture.HeroRows[i];
            var got = Assert.IsType<HeroRow>(db.GetRecordByIndex(0, (uint)i));
            Assert.Equal(want[0], got.iID);
            Assert.Equal(want[1], got.uKind);
            Assert.Equal(want[2], got.iLevel);
            Assert.Equal(want[3], got.strName);
            // The cast gives a typed array comparison, element by element; the floats below are
            // compared without a tolerance.
            Assert.Equal((int[])want[4]!, got.arrStats);
            Assert.Equal((float[])want[5]!, got.arrRates);
            Assert.Equal(want[6], got.lExp);
            Assert.Equal(want[7], got.byFlag);
            Assert.Equal(want[8], got.sDelta);
            Assert.Equal(want[9], got.dWeight);
            Assert.Equal((string[])want[10]!, got.arrAlias);
            Assert.Equal((ulong[])want[11]!, got.arrBig);
        }

        for (int i = 0; i < ConfigFixture.ItemRows.Length; i++)
        {
            var want = ConfigFixture.ItemRows[i];
            var got = Assert.IsType<ItemRow>(db.GetRecordByIndex(1, (uint)i));
            Assert.Equal(want[0], got.uID);
            Assert.Equal(want[1], got.strDesc);
            Assert.Equal((short[])want[2]!, got.arrVals);
            Assert.Equal((float[])want[3]!, got.arrPair);
            Assert.Equal(want[4], got.cSign);
            Assert.Equal(want[5], got.wCode);
        }
    }

    [Fact]
    public void Keyed_lookups_hit_every_key_and_miss_absent_ones()
    {
        var db = ConfigFixture.Open(ConfigFixture.BuildFileSystem());
        Assert.True(ConfigFixture.LoadHeroes(db), db.GetLastError());
        Assert.True(ConfigFixture.LoadItems(db), db.GetLastError());

        foreach (var row in ConfigFixture.HeroRows)
        {
            // Unboxing needs the exact type, so cell 0 of a hero row must hold an int and cell 1 a
            // uint; another numeric type would throw InvalidCastException.
            var byId = Assert.IsType<HeroRow>(db.GetRecord(0, 0, new HeroIdx0 { iID = (int)row[0]! }));
            Assert.Equal(row[0], byId.iID);
            var byKind = Assert.IsType<HeroRow>(db.GetRecord(0, 1, new HeroIdx1 { uKind = (uint)row[1]!, iLevel = (int)row[2]! }));
            // Both indexes must lead to the same object, not to equal copies.
            Assert.Same(byId, byKind);
        }
        foreach (var row in ConfigFixture.ItemRows)
        {
            var item = Assert.IsType<ItemRow>(db.GetRecord(1, 0, new ItemIdx0 { uID = (uint)row[0]! }));
            Assert.Equal(row[0], item.uID);
        }

        // Misses: below, between and above the keys; a key matching in the first field only;
        // an index, a file or a position that doesn't exist.
        foreach (int id in new[] { int.MinValue, -5, 0, 8, 29, 31, int.MaxValue })
            Assert.Null(db.GetRecord(0, 0, new HeroIdx0 { iID = id }));
        Assert.Null(db.GetRecord(0, 1, new HeroIdx1 { uKind = 2, iLevel = 2 }));
        Assert.Null(db.GetRecord(1, 0, new ItemIdx0 { uID = 6 }));
        Assert.Null(db.GetRecord(0, 2, new HeroIdx0 { iID = 30 }));
        Assert.Null(db.GetRecord(0, -1, new HeroIdx0 { iID = 30 }));
        Assert.Null(db.GetRecord(2, 0, new HeroIdx0 { iID = 30 }));
        Assert.Null(db.GetRecord(-1, 0, new HeroIdx0 { iID = 30 }));
        Assert.Null(db.GetRecordByIndex(0, (uint)ConfigFixture.HeroRows.Length));
        // Cast to int, 0x80000000 becomes int.MinValue, which a signed check against the count
        // alone would let through.
        Assert.Null(db.GetRecordByIndex(0, 0x80000000u));
        Assert.Null(db.GetRecordByIndex(5, 0));
        Assert.Equal(0, db.GetFileRecordNums(5));
    }

    [Fact]
    public void Data_file_declared_in_the_other_byte_order_fails_on_the_head_magic()
    {
        var fs = ConfigFixture.BuildFileSystem();
        // Swap the two files' names: each is now read in the other byte order.
        (fs[ConfigFixture.HeroPath], fs[ConfigFixture.ItemPath]) = (fs[ConfigFixture.ItemPath], fs[ConfigFixture.HeroPath]);
        var db = ConfigFixture.Open(fs);
        // LoadItems now reads the hero bytes. The magic 0xFFEEDDBB taken in the wrong byte order
        // comes out as 0xBBDDEEFF, so the load stops at the head.
        Assert.False(ConfigFixture.LoadItems(db));
        Assert.Equal($"加载数据块头结构发生异常.  File:{ConfigFixture.ItemPath}     Reason:文件识别标记错误", db.GetLastError());
    }

    [Fact]
    public void A_failed_reload_keeps_the_records_and_lookups_of_the_earlier_load()
    {
        var fs = ConfigFixture.BuildFileSystem();
        var db = ConfigFixture.Open(fs);
        Assert.True(ConfigFixture.LoadHeroes(db), db.GetLastError());

        // A damaged file whose head still reads, with another record length.
        var bad = (byte[])fs[ConfigFixture.HeroPath].Clone();
        // Byte 10 is the first byte of the record length, after the 4-byte magic, the 4-byte file
        // length and a 2-byte field. Flipping a bit there leaves the magic readable. The edit is
        // made on a clone, so the array used by the first load stays unchanged.
        bad[10] ^= 0x01;
        fs[ConfigFixture.HeroPath] = bad;
        Assert.False(ConfigFixture.LoadHeroes(db));
        Assert.NotEmpty(db.GetLastError());

        // The failed load must not clear or half replace the table: the count and the key lookups
        // still answer from the first load.
        Assert.Equal(ConfigFixture.HeroRows.Length, db.GetFileRecordNums(0));
        foreach (var row in ConfigFixture.HeroRows)
        {
            var hit = Assert.IsType<HeroRow>(db.GetRecord(0, 0, new HeroIdx0 { iID = (int)row[0]! }));
            Assert.Equal(row[0], hit.iID);
        }
    }
}
