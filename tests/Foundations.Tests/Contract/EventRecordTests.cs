/*
 * Checks the event records by reflection instead of one test per record. The concrete
 * IEventContext types found in the assembly are compared with hand-written tables keyed by simple
 * type name: event type, member names and what Reset keeps. The first two tables need an entry for
 * each type found, because the tests index them directly and a missing key throws; the Reset table
 * lists only the exceptions. RecordProbe enumerates, fills and compares the members, so a member
 * added to a record shows up here without further wiring.
 */
using BattleInterface;

namespace Foundations.Tests.Contract;

public class EventRecordTests
{
    /// <summary>
    /// Found by reflection, so a new concrete record in the assembly joins the tests at once and
    /// fails them until the tables know it. The ordinal sort gives the fixed order that the name
    /// comparison below relies on.
    /// </summary>
    private static readonly Type[] Kinds = typeof(IEventContext).Assembly.GetTypes()
        .Where(t => typeof(IEventContext).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
        .OrderBy(t => t.Name, StringComparer.Ordinal)
        .ToArray();

    /// <summary>
    /// The order of entries does not matter, since the test sorts the keys before comparing.
    /// </summary>
    private static readonly Dictionary<string, BattleEventType> EventTypeOf = new()
    {
        ["CreateEntityEventContext"] = BattleEventType.CreateEntity,
        ["UseCardEventContext"] = BattleEventType.UseCard,
        ["EntityDieEventContext"] = BattleEventType.EntityDie,
        ["DamageEventContext"] = BattleEventType.Damage,
        ["CureEventContext"] = BattleEventType.Cure,
        ["AddBuffEventContext"] = BattleEventType.EventType_AddBuff,
        ["UseSkillEventContext"] = BattleEventType.UseSkill,
        ["MoveEventContext"] = BattleEventType.Move,
        ["DamagePreEventContext"] = BattleEventType.DamagePre,
        ["CardUseUpEventContext"] = BattleEventType.CardUseUp,
        ["FlagDeadEventContext"] = BattleEventType.FlagDead,
        ["EntityPosChangeEventContext"] = BattleEventType.EntityPosChange,
        ["PlayerGameOverEventContext"] = BattleEventType.PlayerGameOver,
        ["EntityFakeDieEventContext"] = BattleEventType.EntityFakeDie,
        ["EntityFakeBornEventContext"] = BattleEventType.EntityFakeBorn,
        ["DamageSrcEventContext"] = BattleEventType.DamageSrc,
        ["EntitySpeedModifyContext"] = BattleEventType.SpeedModify,
        ["SuckDamageEventContext"] = BattleEventType.SuckDamage,
        ["DamagePrePreEventContext"] = BattleEventType.DamagePrePre,
        ["BattleSpeedUpEventContext"] = BattleEventType.BattleSpeedUp,
        ["EntityMurderEventContext"] = BattleEventType.EntityMurder,
    };

    // What Reset leaves alone; every other field is cleared.
    private static readonly Dictionary<string, string[]> KeptByReset = new()
    {
        ["UseCardEventContext"] = new[] { "castleID" },
        ["FlagDeadEventContext"] = new[] { "murdererSid" },
    };

    /// <summary>
    /// Names must match the members letter for letter, including spellings such as CradID and
    /// Taget. A record without members still needs an empty array, because a missing key would
    /// throw.
    /// </summary>
    private static readonly Dictionary<string, string[]> FieldsOf = new()
    {
        ["CreateEntityEventContext"] = new[] { "Sid" },
        ["UseCardEventContext"] = new[] { "MasterID", "CradID", "castleID" },
        ["EntityDieEventContext"] = new[] { "Sid", "MurdererSid" },
        ["DamageEventContext"] = new[] { "Attacker", "Taget", "HP", "Type", "DamageID" },
        ["CureEventContext"] = new[] { "Doctor", "Taget", "HP", "Type", "CureID" },
        ["AddBuffEventContext"] = new[] { "BuffFlag" },
        ["UseSkillEventContext"] = new[] { "SkillID" },
        ["MoveEventContext"] = Array.Empty<string>(),
        ["DamagePreEventContext"] = new[] { "Taget", "HP", "Type", "DamageID", "IsImmunity" },
        ["CardUseUpEventContext"] = new[] { "bCardUseUp" },
        ["FlagDeadEventContext"] = new[] { "entitySid", "murdererSid" },
        ["EntityPosChangeEventContext"] = new[] { "Sid" },
        ["PlayerGameOverEventContext"] = new[] { "masterid" },
        ["EntityFakeDieEventContext"] = new[] { "Sid", "MurdererSid" },
        ["EntityFakeBornEventContext"] = new[] { "Sid" },
        ["DamageSrcEventContext"] = new[] { "Attacker", "Taget", "HP", "Type", "DamageID" },
        ["EntitySpeedModifyContext"] = Array.Empty<string>(),
        ["SuckDamageEventContext"] = new[] { "Sid", "EffectID" },
        ["DamagePrePreEventContext"] = new[] { "Taget", "HP", "Type", "DamageID" },
        ["BattleSpeedUpEventContext"] = new[] { "bLessOne", "bStopBuff", "bPlayerId" },
        ["EntityMurderEventContext"] = new[] { "Sid", "MurdererSid" },
    };

    [Fact]
    public void The_twenty_one_kinds_and_their_event_types()
    {
        // Compares two sorted name lists, so both an unlisted type and a listed type that no
        // longer exists fail. It runs before the loop, which could otherwise stop on a missing key
        // with a less helpful error.
        Assert.Equal(EventTypeOf.Keys.OrderBy(k => k, StringComparer.Ordinal), Kinds.Select(t => t.Name));
        foreach (Type kind in Kinds)
        {
            // Needs a parameterless constructor on the record; without one this throws.
            var record = (IEventContext)Activator.CreateInstance(kind)!;
            Assert.True(EventTypeOf[kind.Name] == record.GetEventType(), kind.Name);
        }

        // The table compares enum members only and would survive a renumbering, so this pins the
        // number itself for one kind.
        Assert.Equal(18, (int)new EntitySpeedModifyContext().GetEventType());
    }

    [Fact]
    public void Each_kind_has_exactly_its_fields()
    {
        foreach (Type kind in Kinds)
        {
            // Both sides are sorted because reflection promises no member order.
            Assert.Equal(
                FieldsOf[kind.Name].OrderBy(n => n, StringComparer.Ordinal),
                RecordProbe.Members(kind).Select(m => m.Name).OrderBy(n => n, StringComparer.Ordinal));
        }
    }

    [Fact]
    public void Reset_keeps_and_clears_as_the_table_says()
    {
        foreach (Type kind in Kinds)
        {
            var record = (IEventContext)Activator.CreateInstance(kind)!;
            foreach (var m in RecordProbe.Members(kind))
            {
                // A new record must already hold type defaults. A string member initialised to
                // empty text would fail, as the default of a reference type is null.
                Assert.True(Equals(RecordProbe.DefaultOf(RecordProbe.TypeOf(m)), RecordProbe.Get(record, m)), kind.Name + "." + m.Name + " new");
            }

            // Filling has to come before Reset: the samples differ from the defaults, so a member
            // that Reset skips can be told from one it clears.
            var filled = RecordProbe.FillAll(record);
            record.Reset();
            string[] expected = KeptByReset.TryGetValue(kind.Name, out var k) ? k : Array.Empty<string>();
            // Set equality fails in both directions: when a listed member gets cleared and when an
            // unlisted one survives.
            Assert.True(
                new SortedSet<string>(expected).SetEquals(RecordProbe.KeptAfter(record, filled)),
                kind.Name + " keeps " + string.Join(",", RecordProbe.KeptAfter(record, filled)));
            // The check above only shows that the value changed. This one demands the default, so
            // a member that Reset set to -1 would pass there and fail here.
            foreach (var m in RecordProbe.Members(kind).Where(m => !expected.Contains(m.Name)))
            {
                Assert.True(Equals(RecordProbe.DefaultOf(RecordProbe.TypeOf(m)), RecordProbe.Get(record, m)), kind.Name + "." + m.Name + " cleared");
            }
        }
    }

    [Fact]
    public void A_recycled_flag_death_keeps_the_previous_murderer()
    {
        // Spells out the two exceptions with plain values: 4 goes to 0 while 9 stays, and of 1, 2,
        // 3 only the castle's 3 survives.
        var flag = new FlagDeadEventContext { entitySid = 4, murdererSid = 9 };
        flag.Reset();
        Assert.Equal(0u, flag.entitySid);
        Assert.Equal(9u, flag.murdererSid);

        var card = new UseCardEventContext { MasterID = 1, CradID = 2, castleID = 3 };
        card.Reset();
        Assert.Equal((0u, 0u, 3u), (card.MasterID, card.CradID, card.castleID));
    }
}
