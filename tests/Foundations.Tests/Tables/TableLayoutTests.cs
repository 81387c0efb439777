/*
 * Pins the binary layout of the battle tables and the behaviour of their row, key and comparer
 * classes. The declarations in BattleTables are held against published numbers, against the data
 * file built from the sample rows, and against the C# fields found by reflection. Further tests
 * check how index keys are ordered, that a comparer refuses a foreign key, and that Clone yields a
 * blank object. Tests that need loaded data use the fixture's shared sample, so they must not
 * change it.
 */
using System.Reflection;
using basetools.DataCenterLite;
using SchemeTables;

namespace Foundations.Tests.Tables;

public class TableLayoutTests
{
    // File id, row class, field count, record length and index entry widths as the tables are published.
    [Theory]
    [InlineData(0, "cfg_Achievements", 7, 44, new[] { 8, 8 })]
    [InlineData(1, "cfg_Card", 42, 168, new[] { 8, 12 })]
    [InlineData(2, "cfg_RouteMap", 44, 176, new[] { 8 })]
    [InlineData(3, "cfg_Castle", 18, 72, new[] { 8 })]
    [InlineData(4, "cfg_Npc", 2, 8, new[] { 8 })]
    [InlineData(5, "cfg_CastlePos", 26, 104, new[] { 12 })]
    [InlineData(6, "cfg_CastleTroops", 5, 20, new[] { 8 })]
    [InlineData(7, "cfg_CastleMonster", 6, 24, new[] { 8, 12 })]
    [InlineData(8, "cfg_Monster", 36, 144, new[] { 8, 12 })]
    [InlineData(9, "cfg_SkinInfo", 11, 44, new[] { 8 })]
    [InlineData(10, "cfg_Effect", 11, 44, new[] { 8 })]
    [InlineData(11, "cfg_Buff", 23, 92, new[] { 12 })]
    [InlineData(12, "cfg_Skill", 55, 220, new[] { 8 })]
    [InlineData(13, "cfg_InitBattleProp", 6, 24, new[] { 8 })]
    [InlineData(14, "cfg_MapInfo", 7, 28, new[] { 8 })]
    [InlineData(15, "cfg_Particle", 4, 16, new[] { 8 })]
    [InlineData(16, "cfg_CardGroup", 3, 12, new[] { 8 })]
    [InlineData(17, "cfg_Sound", 4, 16, new[] { 8 })]
    [InlineData(18, "cfg_Trap", 12, 48, new[] { 8 })]
    [InlineData(19, "cfg_Tribe", 9, 36, new[] { 16 })]
    [InlineData(20, "cfg_ExpProduce", 7, 28, new[] { 8 })]
    [InlineData(21, "cfg_Talent", 11, 44, new[] { 12 })]
    [InlineData(22, "cfg_HeroTalent", 2, 8, new[] { 8 })]
    [InlineData(23, "cfg_CardRoleRelationship", 3, 12, new[] { 12 })]
    public void RecordLengthIsTheSumOfFieldWidthsAndThePublishedLength(int fileId, string name, int fields, int recordLength, int[] entryWidths)
    {
        // The position in BattleTables.All has to equal the table's own file id, since tables are
        // picked by index here and by id in the data center.
        var table = BattleTables.All[fileId];
        Assert.Equal(name, table.Name);
        Assert.Equal(fileId, table.FileId);
        Assert.Equal(fields, table.Fields.Count);
        // Int3 takes 12 bytes in the record and the other kinds take 4, text and lists included.
        // For cfg_Achievements that is 5 * 4 + 2 * 12 = 44 over 7 fields.
        int sum = table.Fields.Sum(f => f.Kind == CfgFieldKind.Int3 ? 12 : 4);
        Assert.Equal(sum, table.RecordLength);
        Assert.Equal(recordLength, table.RecordLength);
        Assert.Equal(entryWidths, table.Keys.Select(k => k.EntryWidth).ToArray());
        // An index entry holds 4 bytes per key field plus 4 for the record offset, so the
        // three-field key of cfg_Tribe takes 3 * 4 + 4 = 16.
        Assert.Equal(entryWidths, table.Keys.Select(k => 4 * k.Fields.Count + 4).ToArray());

        // The data file the writer makes declares the same lengths, and the sample loads with them.
        var (_, db) = SchemeFixture.Sample;
        var chunk = db.GetFileManager().GetDataChunk(fileId)!;
        Assert.Equal((uint)recordLength, chunk.TrunkHead.dwRecordLen);
        Assert.Equal(entryWidths.Length, chunk.TrunkHead.wIndexNums);
    }

    // The C# fields and the layout declaration of every row and key class agree in name, order and
    // type, and each layout entry reaches the field it names; otherwise loads would fill the wrong fields.
    [Fact]
    public void RowAndKeyClassesMatchTheirDeclaration()
    {
        foreach (var table in BattleTables.All)
        {
            var fields = PublicFields(table.RowType);
            Assert.Equal(table.Fields.Select(f => f.Name), fields.Select(f => f.Name));
            var row = table.NewRow();
            for (int i = 0; i < fields.Length; i++)
            {
                Assert.Equal(ClrType(table.Fields[i].Kind), fields[i].FieldType);
                // The value depends on the field's position, so an entry that reaches a
                // neighbouring field of the same type gives a mismatch.
                var value = Sample(table.Fields[i].Kind, i);
                table.SetValue(row, i, value);
                // Reflection reads the field itself. Checking only SetValue against GetValue would
                // pass if both reached the same wrong field.
                Assert.Equal(value, fields[i].GetValue(row));
                Assert.Equal(value, table.GetValue(row, i));
            }

            for (int k = 0; k < table.Keys.Count; k++)
            {
                var key = table.Keys[k];
                Assert.Equal(table.Name + "_idx" + k, key.Name);
                Assert.Equal(key.Name, key.KeyType.Name);
                var keyFields = PublicFields(key.KeyType);
                // The offset comes after the key fields in the class, matching the extra 4 bytes
                // counted in the entry width.
                Assert.Equal(key.Fields.Select(f => f.Name).Append("__dataarea_offset__"), keyFields.Select(f => f.Name));
                // Single also fails the test when a key names a field that its table lacks.
                foreach (var kf in key.Fields)
                    Assert.Equal(table.Fields.Single(f => f.Name == kf.Name).Kind, kf.Kind);
                Assert.IsType(key.KeyType, key.NewKey());
                Assert.Equal(key.Name + "_cmper", key.NewComparer().GetType().Name);
            }
        }
    }

    /// <summary>
    /// GetFields promises no order; sorting by metadata token gives the order of declaration, which
    /// the comparison with the layout relies on.
    /// </summary>
    private static FieldInfo[] PublicFields(Type t) =>
        t.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken).ToArray();

    /// <summary>
    /// IntList and Int3 share int[], so the CLR type alone can't tell them apart; only the declared
    /// kind gives the width. Kinds not listed fall through to float[].
    /// </summary>
    private static Type ClrType(CfgFieldKind kind) => kind switch
    {
        CfgFieldKind.Int => typeof(int),
        CfgFieldKind.UInt => typeof(uint),
        CfgFieldKind.Float => typeof(float),
        CfgFieldKind.Text => typeof(string),
        CfgFieldKind.IntList or CfgFieldKind.Int3 => typeof(int[]),
        CfgFieldKind.UIntList => typeof(uint[]),
        _ => typeof(float[]),
    };

    /// <summary>
    /// Int samples are negative and UInt samples lie above int.MaxValue, so a mix-up of signedness
    /// shows. For field 3 they are -103 and 2147483651.
    /// </summary>
    private static object Sample(CfgFieldKind kind, int i) => kind switch
    {
        CfgFieldKind.Int => -100 - i,
        CfgFieldKind.UInt => 0x80000000u + (uint)i,
        CfgFieldKind.Float => 0.5f + i,
        CfgFieldKind.Text => "f" + i,
        CfgFieldKind.IntList => new[] { i, -i },
        CfgFieldKind.Int3 => new[] { i, i + 1, i + 2 },
        CfgFieldKind.UIntList => new[] { (uint)i },
        _ => new[] { i * 0.25f },
    };

    /// <summary>
    /// Each case holds a label, two keys and the exact result of comparing the first with the
    /// second. Key fields left out of an initializer are zero.
    /// </summary>
    public static TheoryData<string, IIndexObj, IIndexObj, int> ComparerCases => new()
    {
        // int keys compare signed, uint keys unsigned.
        { "int -1 before 0", new cfg_Card_idx0 { iCardID = -1 }, new cfg_Card_idx0 { iCardID = 0 }, -1 },
        { "int min before max", new cfg_Monster_idx0 { id = int.MinValue }, new cfg_Monster_idx0 { id = int.MaxValue }, -1 },
        { "uint 2^31 after 2^31-1", new cfg_Effect_idx0 { nEffectID = 0x80000000 }, new cfg_Effect_idx0 { nEffectID = 0x7FFFFFFF }, 1 },
        { "uint max after 0", new cfg_Skill_idx0 { nSkillID = uint.MaxValue }, new cfg_Skill_idx0 { nSkillID = 0 }, 1 },
        // The first differing field decides; the record offset never does.
        { "buff (5,2) before (5,10)", new cfg_Buff_idx0 { unBuffID = 5, unBuffLevel = 2 }, new cfg_Buff_idx0 { unBuffID = 5, unBuffLevel = 10 }, -1 },
        { "buff (6,0) after (5,10)", new cfg_Buff_idx0 { unBuffID = 6, unBuffLevel = 0 }, new cfg_Buff_idx0 { unBuffID = 5, unBuffLevel = 10 }, 1 },
        { "talent level unsigned", new cfg_Talent_idx0 { uiTalentId = 1, uiTalentLevel = 0x80000000 }, new cfg_Talent_idx0 { uiTalentId = 1, uiTalentLevel = 1 }, 1 },
        { "castle pos second field signed", new cfg_CastlePos_idx0 { mapID = 1, castleID = -3 }, new cfg_CastlePos_idx0 { mapID = 1, castleID = 2 }, -1 },
        { "tribe third field", new cfg_Tribe_idx0 { TribeLv = 1, GameMode = 2, MatchType = 4 }, new cfg_Tribe_idx0 { TribeLv = 1, GameMode = 2, MatchType = 3 }, 1 },
        { "tribe first field wins", new cfg_Tribe_idx0 { TribeLv = 0, GameMode = 9, MatchType = 9 }, new cfg_Tribe_idx0 { TribeLv = 1, GameMode = 0, MatchType = 0 }, -1 },
        { "offset ignored", new cfg_Monster_idx1 { groupId = 7, groupLevel = 1, __dataarea_offset__ = 0 }, new cfg_Monster_idx1 { groupId = 7, groupLevel = 1, __dataarea_offset__ = 144 }, 0 },
        { "hero group unsigned", new cfg_HeroTalent_idx0 { iGroupID = 0xFFFFFFFF }, new cfg_HeroTalent_idx0 { iGroupID = 1 }, 1 },
    };

    [Theory]
    [MemberData(nameof(ComparerCases))]
    public void ComparersOrderKeysFieldByFieldWithTheirSignedness(string what, IIndexObj x, IIndexObj y, int expected)
    {
        // The key's class alone leads to its table and comparer. Single requires that exactly one
        // table, and one key within it, uses that class.
        var table = BattleTables.All.Single(t => t.Keys.Any(k => k.KeyType == x.GetType()));
        var cmp = table.Keys.Single(k => k.KeyType == x.GetType()).NewComparer();
        // The result must be exactly -1, 0 or 1, not just of the right sign. The label is passed
        // along so that a failure names its case.
        Assert.True(expected == cmp.Compare(x, y), what);
        // Swapping the arguments must negate the result, and equal keys must stay at 0.
        Assert.True(-expected == cmp.Compare(y, x), what);
    }

    [Fact]
    public void ComparerRejectsAKeyOfAnotherClass()
    {
        // Both keys hold a single uint that is zero here, so a comparer looking only at the
        // numbers would call them equal instead of throwing.
        var cmp = new cfg_Effect_idx0_cmper();
        Assert.ThrowsAny<InvalidCastException>(() => cmp.Compare(new cfg_Effect_idx0(), new cfg_Skill_idx0()));
    }

    [Fact]
    public void CloneMakesAnEmptyObjectOfTheSameClass()
    {
        var (scheme, _) = SchemeFixture.Sample;
        var loaded = scheme.Card_0(101)!;
        // Shows that the loaded card has a name, so the null found in the clone below means the
        // value was not carried over.
        Assert.NotNull(loaded.strCardName);
        var clone = Assert.IsType<cfg_Card>(loaded.Clone());
        Assert.NotSame(loaded, clone);
        Assert.Equal(0, clone.iCardID);
        Assert.Null(clone.strCardName);
        Assert.Null(clone.strInteractiveType);

        // Keys follow the same rule as rows: the clone's fields and record offset start at zero,
        // while the source key keeps its offset of 92.
        var key = new cfg_Buff_idx0 { unBuffID = 3, unBuffLevel = 4, __dataarea_offset__ = 92 };
        var keyClone = Assert.IsType<cfg_Buff_idx0>(key.Clone());
        Assert.Equal(0u, keyClone.unBuffID);
        Assert.Equal(0u, keyClone.GetDataPosition());
        Assert.Equal(92u, key.GetDataPosition());
    }
}
