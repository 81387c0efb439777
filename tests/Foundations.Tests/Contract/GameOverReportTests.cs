/*
 * Fixes the text behind the game-over digest and the life cycle of a reusable report. The digest
 * is MD5 over decimal digits without separators: the use, die and all maps in that order, each key
 * followed by its numbers, then winner and castle. Reports are filled as interim or final, reset,
 * and filled again; a fill must copy the battle's maps, keep their walk order and leave nothing of
 * the earlier fill. The last tests also require that refilling with familiar sizes allocates
 * nothing.
 */
using System.Security.Cryptography;
using System.Text;
using BattleCommon;
using BattleInterface;

namespace Foundations.Tests.Contract;

public class GameOverReportTests
{
    /// <summary>
    /// Computes the expected digest independently of the record. ToHexString writes upper case, so
    /// the comparison also fixes the letter case.
    /// </summary>
    private static string Md5Hex(string digits) => Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes(digits)));

    /// <summary>
    /// Entries are added in argument order, which matters because the digest follows the map's walk
    /// order.
    /// </summary>
    private static SlotMap<uint, List<uint>> Map(params (uint key, uint[] values)[] entries)
    {
        var map = new SlotMap<uint, List<uint>>();
        foreach (var (key, values) in entries)
        {
            map.Add(key, values.ToList());
        }

        return map;
    }

    private static GameOverReportContext Record(SlotMap<uint, List<uint>> use, SlotMap<uint, List<uint>> die, SlotMap<uint, List<uint>> all, uint winner, uint castle) =>
        new() { dictUseCard = use, dictDieEntity = die, dictAllEntity = all, Winner = winner, WinnerCastleId = castle };

    [Fact]
    public void Digest_of_the_worked_example()
    {
        var record = Record(Map((7, new uint[] { 11, 12 })), Map((7, new uint[] { 11 })), Map((3, new uint[] { 11 })), 7, 3);
        string digest = record.CalculateMd5();
        // The text is 7 11 12 from the use map, 7 11 from die, 3 11 from all, then winner 7 and
        // castle 3, joined to 7111271131173.
        Assert.Equal(Md5Hex("7111271131173"), digest);
        Assert.Equal(32, digest.Length);
        Assert.Equal(digest.ToUpperInvariant(), digest);
        // Calculating returns the digest without storing it; the md5 field is set by the fill
        // methods.
        Assert.Null(record.md5);
    }

    [Fact]
    public void Digest_text_table()
    {
        // The joins in the expected strings only show the parts. In the unsigned case key 0 has an
        // empty list and still contributes its own digit, and numbers above int.MaxValue must not
        // turn negative.
        var cases = new (string name, GameOverReportContext record, string digits)[]
        {
            ("empty maps", Record(Map(), Map(), Map(), 0, 0), "00"),
            ("two masters in insertion order", Record(Map((9, new uint[] { 1 }), (2, new uint[] { 5, 6 })), Map(), Map(), 2, 1), "91256" + "21"),
            ("unsigned above int32", Record(Map((4294967295, new uint[] { 2147483648 })), Map(), Map((0, Array.Empty<uint>())), 4294967295, 7), "4294967295" + "2147483648" + "0" + "4294967295" + "7"),
            ("maps in fixed order: use, die, all", Record(Map((1, new uint[] { 10 })), Map((2, new uint[] { 20 })), Map((3, new uint[] { 30 })), 4, 5), "110" + "220" + "330" + "45"),
            ("sentinel winner", Record(Map(), Map(), Map(), 0x7FFFFFFF, 0x7FFFFFFF), "2147483647" + "2147483647"),
        };
        foreach (var (name, record, digits) in cases)
        {
            Assert.True(Md5Hex(digits) == record.CalculateMd5(), name);
        }
    }

    [Fact]
    public void Insertion_order_decides_the_digest_while_separators_do_not_exist()
    {
        // The texts are 152611 and 261511, so the same content added in another order gives
        // another digest.
        var ab = Record(Map((1, new uint[] { 5 }), (2, new uint[] { 6 })), Map(), Map(), 1, 1);
        var ba = Record(Map((2, new uint[] { 6 }), (1, new uint[] { 5 })), Map(), Map(), 1, 1);
        Assert.NotEqual(ab.CalculateMd5(), ba.CalculateMd5());

        // Both lists give 4123 followed by 00, since 1,23 and 12,3 join to the same digits.
        var a = Record(Map((4, new uint[] { 1, 23 })), Map(), Map(), 0, 0);
        var b = Record(Map((4, new uint[] { 12, 3 })), Map(), Map(), 0, 0);
        Assert.Equal(a.CalculateMd5(), b.CalculateMd5());
    }

    [Fact]
    public void Digest_ignores_the_other_fields()
    {
        var record = Record(Map((7, new uint[] { 11 })), Map(), Map(), 7, 3);
        string before = record.CalculateMd5();
        record.dictAllMaster = Map((99, new uint[] { 7, 8 }));
        record.FieldID = 5;
        record.curFrameNo = 50;
        record.gameOverType = 2;
        record.realOver = 1;
        record.maxDamager = 8;
        // The stored digest is no input to the calculation, so recalculating a finished report
        // gives the same result.
        record.md5 = "x";
        Assert.Equal(before, record.CalculateMd5());
    }

    [Fact]
    public void Digest_of_a_reset_record_is_refused()
    {
        var record = Record(Map(), Map(), Map(), 0, 0);
        // Reset sets the three digest maps to null, which is not the same as empty: empty maps
        // digest normally, null ones throw.
        record.Reset();
        Assert.Throws<InvalidOperationException>(() => record.CalculateMd5());
    }

    [Fact]
    public void Reset_keeps_the_fields_every_writer_sets()
    {
        var record = Record(Map((1, new uint[] { 1 })), Map(), Map(), 5, 6);
        record.dictAllMaster = Map((1, new uint[] { 2 }));
        record.curFrameNo = 77;
        record.gameOverType = 3;
        record.realOver = 1;
        record.maxDamager = 9;
        record.FieldID = 4;
        record.md5 = "ABC";
        record.Reset();
        Assert.Null(record.dictUseCard);
        Assert.Null(record.dictDieEntity);
        Assert.Null(record.dictAllEntity);
        // After Reset md5 is empty text, whereas a record that was never filled holds null.
        Assert.Equal((0u, 0u, 0u, string.Empty), (record.Winner, record.WinnerCastleId, record.FieldID, record.md5));
        Assert.NotNull(record.dictAllMaster);
        // These values stay stale between Reset and the next fill, which overwrites them. A reader
        // must not take them as belonging to a reset record.
        Assert.Equal((77u, 3, 1, 9u), (record.curFrameNo, record.gameOverType, record.realOver, record.maxDamager));
    }

    [Fact]
    public void Interim_report_carries_the_sentinels()
    {
        var record = new GameOverReportContext();
        record.FillInterim(12, Map((7, new uint[] { 11 })), Map(), Map(), 50, Map((12, new uint[] { 7, 8 })), 8);
        // An undecided battle reports int.MaxValue for both winner and castle, and the fixed text
        // 1 instead of a digest.
        Assert.Equal(2147483647u, record.Winner);
        Assert.Equal(2147483647u, record.WinnerCastleId);
        Assert.Equal("1", record.md5);
        Assert.Equal(5, record.gameOverType);
        Assert.Equal(0, record.realOver);
        Assert.Equal((12u, 50u, 8u), (record.FieldID, record.curFrameNo, record.maxDamager));
        Assert.Equal(new uint[] { 11 }, record.dictUseCard![7]);
        Assert.Equal(new uint[] { 7, 8 }, record.dictAllMaster![12]);
    }

    [Fact]
    public void Final_report_carries_the_digest_of_what_it_holds()
    {
        var record = new GameOverReportContext();
        // Stale values from an interim use must not leak into the final one.
        record.FillInterim(12, Map(), Map(), Map(), 50, Map(), 8);
        record.Reset();
        // The same maps, winner and castle as in the worked example, so the stored digest can be
        // checked against the same digits.
        record.FillFinal(12, 7, 3, Map((7, new uint[] { 11, 12 })), Map((7, new uint[] { 11 })), Map((3, new uint[] { 11 })), 61, Map((12, new uint[] { 7, 8 })), 1, 8);
        Assert.Equal(Md5Hex("7111271131173"), record.md5);
        Assert.Equal((12u, 7u, 3u, 61u, 1, 1, 8u), (record.FieldID, record.Winner, record.WinnerCastleId, record.curFrameNo, record.gameOverType, record.realOver, record.maxDamager));
    }

    [Fact]
    public void Filled_reports_hold_copies_not_the_bookkeeping()
    {
        var useCard = Map((7, new uint[] { 11 }), (8, new uint[] { 20 }));
        var dieEntity = Map((7, new uint[] { 11 }));
        var allEntity = Map((3, new uint[] { 11 }));
        var allMaster = Map((12, new uint[] { 7, 8 }));
        var interim = new GameOverReportContext();
        interim.FillInterim(12, useCard, dieEntity, allEntity, 50, allMaster, 7);
        var final = new GameOverReportContext();
        final.FillFinal(12, 7, 3, useCard, dieEntity, allEntity, 51, allMaster, 1, 7);
        // Taken before the source maps change, to be compared at the end with a fresh calculation
        // over the copies.
        string digest = final.md5!;

        // The battle goes on writing its own maps after the reports were fired.
        useCard[7].Add(99);
        // The edits hit both levels, the lists and the maps' own entries. Copying the outer map
        // alone would let the added 99 and the cleared list show through.
        useCard.Add(9, new List<uint> { 1 });
        useCard.Remove(8);
        dieEntity[7].Clear();
        allEntity.Add(4, new List<uint>());
        allMaster[12].Add(9);

        foreach (var record in new[] { interim, final })
        {
            Assert.NotSame(useCard, record.dictUseCard);
            Assert.Equal(new uint[] { 7, 8 }, record.dictUseCard!.Keys.ToArray());
            Assert.Equal(new uint[] { 11 }, record.dictUseCard[7]);
            Assert.Equal(new uint[] { 11 }, record.dictDieEntity![7]);
            Assert.Single(record.dictAllEntity!);
            Assert.Equal(new uint[] { 7, 8 }, record.dictAllMaster![12]);
        }

        Assert.Equal(digest, final.CalculateMd5());
    }

    /// <summary>
    /// Writes a map as key:number,number in walk order. Null becomes a dash, but an empty map
    /// becomes empty text, so callers that want a dash for it test the count first.
    /// </summary>
    private static string Text(SlotMap<uint, List<uint>>? map) =>
        map == null ? "-" : string.Join(" ", map.Select(e => e.Key + ":" + string.Join(",", e.Value)));

    // The pool hands a record out again after Reset; filled again, it holds exactly the new maps in
    // their walk order (no key or number of the earlier fill), still copies of the battle's maps.
    [Fact]
    public void A_record_filled_again_holds_only_the_new_copies()
    {
        var record = new GameOverReportContext();
        // Deliberately larger than the first refill below, so leftover keys 7 and 9 or surplus
        // numbers would be visible.
        record.FillInterim(12, Map((7, new uint[] { 11, 12, 13 }), (8, new uint[] { 20 }), (9, new uint[] { 30 })),
            Map((7, new uint[] { 11 })), Map((3, new uint[] { 11, 12 })), 50, Map((12, new uint[] { 7, 8 })), 7);
        // The second step lists its keys as 9, 7, 8 and gives 7 an empty list, so a refill that
        // kept earlier positions or dropped empty lists would fail.
        var steps = new (bool final, SlotMap<uint, List<uint>> use, SlotMap<uint, List<uint>> die, SlotMap<uint, List<uint>> all,
            SlotMap<uint, List<uint>> master, string expected)[]
        {
            (false, Map((8, new uint[] { 21 })), Map(), Map((3, new uint[] { 11 })), Map((12, new uint[] { 7 })),
                "8:21 | - | 3:11 | 12:7"),
            (false, Map((9, new uint[] { 1, 2 }), (7, Array.Empty<uint>()), (8, new uint[] { 5 })), Map((9, new uint[] { 4 })), Map(), Map(),
                "9:1,2 7: 8:5 | 9:4 | - | -"),
            (true, Map((7, new uint[] { 11, 12 })), Map((7, new uint[] { 11 })), Map((3, new uint[] { 11 })), Map((12, new uint[] { 7, 8 })),
                "7:11,12 | 7:11 | 3:11 | 12:7,8"),
        };
        foreach (var (final, use, die, all, master, expected) in steps)
        {
            record.Reset();
            if (final)
                record.FillFinal(12, 7, 3, use, die, all, 61, master, 1, 8);
            else
                record.FillInterim(12, use, die, all, 50, master, 7);
            string held = string.Join(" | ", new[] { record.dictUseCard, record.dictDieEntity, record.dictAllEntity, record.dictAllMaster }
                .Select(m => m!.Count == 0 ? "-" : Text(m)));
            Assert.Equal(expected, held);
            // Later bookkeeping of the battle never reaches the record.
            foreach (var source in new[] { use, die, all, master })
            {
                // Grows the existing lists and then adds a key, so sharing at either level changes
                // the text compared next.
                foreach (var entry in source)
                    entry.Value.Add(99);
                source.Add(1000, new List<uint> { 1 });
            }
            Assert.Equal(expected, string.Join(" | ", new[] { record.dictUseCard, record.dictDieEntity, record.dictAllEntity, record.dictAllMaster }
                .Select(m => m!.Count == 0 ? "-" : Text(m))));
        }
        // Only the last step is final, and its maps are those of the worked example.
        Assert.Equal(Md5Hex("7111271131173"), record.md5);
    }

    // The pool hands one record to battle after battle, and a battle's maps only grow: first fills
    // with fewer entries than the last one of the battle before, then entries and lists growing back
    // to it. The second battle finds every list and the room to hand them back already made.
    [Fact]
    public void A_record_filled_through_a_second_battle_like_the_first_makes_nothing()
    {
        (SlotMap<uint, List<uint>> use, SlotMap<uint, List<uint>> die, SlotMap<uint, List<uint>> all, SlotMap<uint, List<uint>> master)[] Battle() =>
        [
            (Map((7, [1])), Map(), Map(), Map((12, [7, 8]))),
            (Map((7, [1, 2]), (8, [3])), Map((7, [1])), Map((3, [1])), Map((12, [7, 8]))),
            (Map((7, [1, 2, 4]), (8, [3, 5, 6])), Map((7, [1, 2]), (8, [3])), Map((3, [1, 2]), (4, [3])), Map((12, [7, 8]))),
            (Map((7, [1, 2, 4, 9, 10]), (8, [3, 5, 6]), (9, [11])), Map((7, [1, 2, 4]), (8, [3, 5])), Map((3, [1, 2, 5]), (4, [3])), Map((12, [7, 8, 9]))),
        ];
        var record = new GameOverReportContext();
        void Play((SlotMap<uint, List<uint>> use, SlotMap<uint, List<uint>> die, SlotMap<uint, List<uint>> all, SlotMap<uint, List<uint>> master)[] fills)
        {
            foreach (var (use, die, all, master) in fills)
            {
                record.Reset();
                record.FillInterim(12, use, die, all, 50, master, 7);
            }
        }
        // The first round may allocate freely; it builds the lists and capacity that the second
        // has to reuse.
        Play(Battle());
        // Built before the counter is read, because making the source maps allocates as well.
        var second = Battle();
        // The counter covers the current thread only, so tests running on other threads do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Play(second);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        // Shows that the copying really happened, as a fill that did nothing would allocate
        // nothing too. The text is built after the measurement and does not count.
        Assert.Equal("7:1,2,4,9,10 8:3,5,6 9:11 | 7:1,2,4 8:3,5 | 3:1,2,5 4:3 | 12:7,8,9",
            string.Join(" | ", new[] { record.dictUseCard, record.dictDieEntity, record.dictAllEntity, record.dictAllMaster }.Select(Text)));
        Assert.Equal(0, made);
    }

    [Fact]
    public void A_copy_keeps_the_walk_order_of_a_map_with_reused_slots()
    {
        var source = Map((1, new uint[] { 1 }), (2, new uint[] { 2 }), (3, new uint[] { 3 }));
        source.Remove(1);
        source.Add(4, new List<uint> { 4 });
        // Read from the source instead of written out, since after a removal and an addition the
        // walk order depends on how the map reuses slots. Whatever it is, the copy must match, or
        // the digest would differ.
        uint[] order = source.Keys.ToArray();
        Assert.Equal(order, GameOverReportContext.CopyMap(source).Keys.ToArray());
    }
}
