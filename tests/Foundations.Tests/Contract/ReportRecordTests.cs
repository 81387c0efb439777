/*
 * Checks the report records in two ways: by reflection over the concrete ReportContext types of
 * one assembly, and by hand-written cases for single kinds. The static tables hold the expected
 * field names, the fields that survive Reset and the unusual empty values; the reflection tests
 * compare them with what RecordProbe finds on a fresh or filled instance. Later tests drive the
 * log record's text and the property record's mask and enumerator step by step. The tables are
 * only read and records are created inside the tests, so order does not matter.
 */
using BattleInterface;
using FixedPoint;

namespace Foundations.Tests.Contract;

/// <summary>
/// Bare type names tie the tables together: FieldsOf and KeptByReset are keyed by kind, ResetValue
/// by kind, a dot and the field. A new kind needs an entry in FieldsOf and a higher count in the
/// first test.
/// </summary>
public class ReportRecordTests
{
    /// <summary>
    /// Ordinal order matters, because the first test compares this sequence position by position
    /// with the keys of FieldsOf sorted the same way.
    /// </summary>
    private static readonly Type[] Kinds = typeof(ReportContext).Assembly.GetTypes()
        .Where(t => typeof(ReportContext).IsAssignableFrom(t) && !t.IsAbstract)
        .OrderBy(t => t.Name, StringComparer.Ordinal)
        .ToArray();

    /// <summary>
    /// Names are matched exactly as spelled, odd spellings such as casltID and Visiblity included.
    /// Order within an array is free, since both sides are sorted before comparison.
    /// </summary>
    private static readonly Dictionary<string, string[]> FieldsOf = new()
    {
        ["AddBuffReportContext"] = new[] { "BuffID", "BuffLevel", "SidBeAffected", "SidCreator" },
        ["AddCardReportContext"] = new[] { "SidAdd", "SidBeAffected", "CardID", "CardNum", "CampID", "CastleID", "MasterID", "SpecialEffectID", "CardShowSpecialEffectID" },
        ["BattleSpeedUpReportContext"] = new[] { "addBuff", "battleID", "masterID" },
        ["BuildFieldReportContext"] = new[] { "BattleRoomID", "WorldID", "FieldID", "FieldNo", "RandSeed" },
        ["CureReportContext"] = new[] { "DoctorSid", "TargetSid", "HP", "Type", "CureID" },
        ["DamageReportContext"] = new[] { "AttackerSid", "TargetSid", "HP", "Type", "DamageID" },
        ["DestroyFieldReportContext"] = new[] { "nFieldID" },
        ["EntityCreateReportContext"] = new[] { "EntityType", "EntityID", "Sid", "Position", "CampID", "MasterID", "FieldNo", "CardID", "Hp" },
        ["EntityDieReportContext"] = new[] { "Sid", "MurdererSid" },
        ["EntityInstantMoveReportContext"] = new[] { "Sid", "X", "Y" },
        ["EntityInterruptSkillReportContext"] = new[] { "Sid" },
        ["EntityMoveReportContext"] = new[] { "Sid", "X", "Y", "destX", "destY", "Speed" },
        ["EntityRemoveReportContext"] = new[] { "Sid" },
        ["EntityStopMoveReportContext"] = new[] { "Sid" },
        ["EntityUseSkillReportContext"] = new[] { "Sid", "SkillID", "AttackSpeed", "TargetSid", "TargetPosition" },
        ["EntityVisibilityReportContext"] = new[] { "Sid", "Visiblity" },
        ["FrameEndReportContext"] = new[] { "uiFrameNum" },
        ["FrameStartReportContext"] = new[] { "uiFrameNum" },
        ["GameOverReportContext"] = new[] { "dictUseCard", "dictDieEntity", "dictAllEntity", "dictAllMaster", "Winner", "WinnerCastleId", "md5", "FieldID", "curFrameNo", "gameOverType", "realOver", "maxDamager" },
        ["KOReportContext"] = new[] { "Winner", "Loser", "casltID", "autoDead" },
        ["LogReportContext"] = new[] { "Level", "Content", "SourceType" },
        ["PopoTalkReportContext"] = new[] { "PopoID", "MasterID" },
        ["PropertyReportContext"] = new[] { "Sid", "m_PropertyMask", "m_Propertys" },
        ["RemoveBuffReportContext"] = new[] { "BuffID", "BuffLevel", "SidBeAffected", "UidRemove" },
        ["SkillCreateBulletReportContext"] = new[] { "OwnerSid", "SkillID", "TargetSid", "TargetPosition" },
        ["SkillMoveReportContext"] = new[] { "Sid", "TargetPosition", "TargetSid", "Speed" },
        ["TrapCreateReportContext"] = new[] { "TrapID", "Sid", "Position", "CampID", "MasterID", "FieldNo" },
        ["TrapRemoveReportContext"] = new[] { "Sid" },
        ["UseCardReportContext"] = new[] { "CardID", "Position", "Angle", "HP", "CampID", "MasterID" },
    };

    // What Reset leaves alone; every other field goes back to its empty value.
    private static readonly Dictionary<string, string[]> KeptByReset = new()
    {
        ["AddCardReportContext"] = new[] { "CampID", "CastleID", "MasterID" },
        ["SkillMoveReportContext"] = new[] { "Speed" },
        ["PropertyReportContext"] = new[] { "m_Propertys" },
        ["GameOverReportContext"] = new[] { "dictAllMaster", "curFrameNo", "gameOverType", "realOver", "maxDamager" },
    };

    // Empty values other than the type's default.
    private static readonly Dictionary<string, object> ResetValue = new()
    {
        ["LogReportContext.Content"] = string.Empty,
        ["GameOverReportContext.md5"] = string.Empty,
    };

    [Fact]
    public void The_twenty_nine_kinds_have_exactly_their_fields()
    {
        Assert.Equal(29, Kinds.Length);
        Assert.Equal(FieldsOf.Keys.OrderBy(k => k, StringComparer.Ordinal), Kinds.Select(t => t.Name));
        foreach (Type kind in Kinds)
        {
            Assert.Equal(
                FieldsOf[kind.Name].OrderBy(n => n, StringComparer.Ordinal),
                RecordProbe.Members(kind).Select(m => m.Name).OrderBy(n => n, StringComparer.Ordinal));
        }
    }

    [Fact]
    public void New_records_hold_empty_values()
    {
        foreach (Type kind in Kinds)
        {
            var record = (ReportContext)Activator.CreateInstance(kind)!;
            // m_Propertys is left out because it starts as an array, and Equals on arrays compares
            // references; its four zeros are checked by content below.
            foreach (var m in RecordProbe.Members(kind).Where(m => m.Name != "m_Propertys"))
            {
                Assert.True(Equals(RecordProbe.DefaultOf(RecordProbe.TypeOf(m)), RecordProbe.Get(record, m)), kind.Name + "." + m.Name);
            }
        }

        Assert.Equal(new int[4], new PropertyReportContext().m_Propertys);
        // A fresh text field is null, yet Reset leaves string.Empty in it, so new and recycled
        // records differ here and ResetValue is not consulted in this test.
        Assert.Null(new LogReportContext().Content);
        Assert.Null(new GameOverReportContext().md5);
    }

    /// <summary>
    /// Looks from both sides: the fields that keep their filled value must be exactly the listed
    /// ones, and the others must hold their precise empty value. Without the second check, a field
    /// changed to some wrong value would pass as cleared.
    /// </summary>
    [Fact]
    public void Reset_keeps_and_clears_as_the_table_says()
    {
        foreach (Type kind in Kinds)
        {
            var record = (ReportContext)Activator.CreateInstance(kind)!;
            var filled = RecordProbe.FillAll(record);
            record.Reset();
            string[] expected = KeptByReset.TryGetValue(kind.Name, out var k) ? k : Array.Empty<string>();
            var kept = RecordProbe.KeptAfter(record, filled);
            Assert.True(new SortedSet<string>(expected).SetEquals(kept), kind.Name + " keeps " + string.Join(",", kept));
            foreach (var m in RecordProbe.Members(kind).Where(m => !expected.Contains(m.Name)))
            {
                object? empty = ResetValue.TryGetValue(kind.Name + "." + m.Name, out var v) ? v : RecordProbe.DefaultOf(RecordProbe.TypeOf(m));
                Assert.True(Equals(empty, RecordProbe.Get(record, m)), kind.Name + "." + m.Name + " cleared");
            }
        }
    }

    [Fact]
    public void Recycled_records_show_what_reset_keeps()
    {
        var card = new AddCardReportContext { CampID = 2, CastleID = 3, MasterID = 4, CardID = 5 };
        card.Reset();
        Assert.Equal((2u, 3u, 4u, 0u), (card.CampID, card.CastleID, card.MasterID, card.CardID));

        var log = new LogReportContext { Content = "x", Level = 2 };
        log.Reset();
        Assert.Equal(string.Empty, log.Content);
        Assert.Equal(0, log.Level);

        var skill = new EntityUseSkillReportContext { AttackSpeed = (Fixed)3, TargetPosition = new Vector2(1, 1) };
        skill.Reset();
        Assert.True(skill.AttackSpeed == (Fixed)0);
        Assert.Equal(Vector2.ZERO, skill.TargetPosition);
    }

    // One record, steps in order: "w:text" writes a line into its buffer, "s:text" sets the content,
    // "s:" sets null, "r" resets; after each step the content reads as given.
    [Theory]
    [InlineData("w:a long first line|w:b|w:", "a long first line|b|")]
    [InlineData("w:written|s:set|w:again", "written|set|again")]
    [InlineData("s:set|w:written|r|w:x", "set|written||x")]
    [InlineData("w:unread|r", "-|")]
    [InlineData("w:line|s:", "line|null")]
    public void A_log_record_reads_the_last_line_written_or_set(string steps, string reads)
    {
        var log = new LogReportContext();
        string[] expected = reads.Split('|');
        string[] all = steps.Split('|');
        // steps and reads run in parallel, one expected reading per step. A trailing bar therefore
        // counts: "a long first line|b|" splits into three readings, the last an empty text for
        // the bare "w:".
        for (int i = 0; i < all.Length; i++)
        {
            string step = all[i];
            // The exact "s:" must be tested before the prefix "s:", or setting null would turn
            // into setting an empty text. The last branch asks WriteContent for as many characters
            // as follow "w:", so "w:b" requests 1; written after a longer line it must read "b"
            // with no old tail.
            if (step == "r")
                log.Reset();
            else if (step == "s:")
                log.Content = null;
            else if (step.StartsWith("s:"))
                log.Content = step[2..];
            else
                step[2..].AsSpan().CopyTo(log.WriteContent(step.Length - 2));
            // A dash skips the read, so in "w:unread|r" Reset meets a written line whose Content
            // was never fetched. The word null stands for a null reference.
            if (expected[i] != "-")
                Assert.Equal(expected[i] == "null" ? null : expected[i], log.Content);
        }
    }

    /// <summary>
    /// Pairs the properties, in the order they are set, with the numbers expected from the walk:
    /// Attack, Hp, Speed, HpMax comes out as 0, 1, 2, 3, and HpMax set twice appears once.
    /// </summary>
    public static IEnumerable<object[]> MaskCases() => new[]
    {
        new object[] { new[] { Property.Speed }, new byte[] { 2 } },
        new object[] { Array.Empty<Property>(), Array.Empty<byte>() },
        new object[] { new[] { Property.Attack, Property.Hp, Property.Speed, Property.HpMax }, new byte[] { 0, 1, 2, 3 } },
        new object[] { new[] { Property.Attack, Property.Hp }, new byte[] { 0, 3 } },
        new object[] { new[] { Property.HpMax, Property.HpMax }, new byte[] { 1 } },
    };

    [Theory]
    [MemberData(nameof(MaskCases))]
    public void Property_enumerator_walks_the_set_properties_lowest_first(Property[] set, byte[] expected)
    {
        var record = new PropertyReportContext();
        foreach (Property p in set)
        {
            record.SetProperty(p, 10 + (int)p);
        }

        Assert.Equal(expected, record.ToArray());

        var walked = new List<byte>();
        PropertyReportContext.Enumerator e = record.GetEnumerator();
        while (e.MoveNext())
        {
            walked.Add(e.Current);
        }

        // Past the end MoveNext stays false. Reset brings the enumerator back to its start, where
        // Current reads 0 even for an empty set, and the second walk appends to the same list,
        // hence expected twice over.
        Assert.False(e.MoveNext());
        e.Reset();
        Assert.Equal(0, e.Current);
        while (e.MoveNext())
        {
            walked.Add(e.Current);
        }

        Assert.Equal(expected.Concat(expected), walked);
        foreach (byte p in expected)
        {
            Assert.Equal(10 + p, record.GetProperty(p));
        }
    }

    /// <summary>
    /// The enumerator works from its own copy of the mask: Attack is set after it is made, so the
    /// walk yields Hp alone, while the record's mask is already 9, bit 0 plus bit 3 (1 + 8).
    /// </summary>
    [Fact]
    public void Property_enumerator_sees_the_mask_of_the_moment_it_was_made()
    {
        var record = new PropertyReportContext();
        record.SetProperty(Property.Hp, 1);
        PropertyReportContext.Enumerator e = record.GetEnumerator();
        record.SetProperty(Property.Attack, 2);
        var walked = new List<byte>();
        while (e.MoveNext())
        {
            walked.Add(e.Current);
        }

        Assert.Equal(new byte[] { 0 }, walked);
        Assert.Equal(9u, record.m_PropertyMask);
    }

    /// <summary>
    /// Reset clears the mask but not the value array, so slot 3 still returns 77 although
    /// enumeration finds nothing. Readers have to go by the mask to know whether a value is
    /// current.
    /// </summary>
    [Fact]
    public void Recycled_property_report_keeps_values_with_an_empty_mask()
    {
        var record = new PropertyReportContext();
        record.SetProperty(Property.Attack, 77);
        record.Reset();
        Assert.Equal(0u, record.m_PropertyMask);
        Assert.Empty(record);
        Assert.Equal(77, record.GetProperty(3));

        // Slots outside 0 to 3 are refused without touching the record.
        record.SetProperty(Property.Max, 5);
        // A slot of 40 has to be refused before any shift: C# takes the count of a 32-bit shift
        // modulo 32, so 1u << 40 would set bit 8.
        record.SetProperty((Property)40, 5);
        Assert.Equal(0u, record.m_PropertyMask);
        Assert.Equal(0, record.GetProperty(4));
    }

    /// <summary>
    /// The 32 table entries match the 32 bit positions, and the loop tries each single-bit value.
    /// Shifting 1u rather than 1 keeps bit 31 a positive 0x80000000.
    /// </summary>
    [Fact]
    public void Log2_of_every_power_of_two()
    {
        Assert.Equal(32, PropertyReportContext.Enumerator.MultiplyDeBruijnBitPosition2.Length);
        for (int bit = 0; bit < 32; bit++)
        {
            Assert.Equal(bit, PropertyReportContext.Enumerator.Log2(1u << bit));
        }
    }
}
