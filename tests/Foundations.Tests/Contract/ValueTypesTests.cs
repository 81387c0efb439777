/*
 * Pins small value types and numbers that other code depends on: the text form, equality, hash and
 * wrapping arithmetic of Vector2, the numeric values of the contract enums, and a few constants.
 * The expected numbers are written out as literals, so renumbering a listed member or changing a
 * constant fails here even if the code still compiles. The tests are independent of one another;
 * the one that changes the thread's culture restores it.
 */
using BattleCommon;
using BattleInterface;

namespace Foundations.Tests.Contract;

public class ValueTypesTests
{
    [Theory]
    [InlineData(-5, 7, "(-5, 7)")]
    [InlineData(0, 0, "(0, 0)")]
    [InlineData(100, -2000, "(100, -2000)")]
    [InlineData(int.MinValue, int.MaxValue, "(-2147483648, 2147483647)")]
    public void Vector2_text_form(int x, int y, string expected)
    {
        Assert.Equal(expected, new Vector2(x, y).ToString());
    }

    [Fact]
    public void Vector2_text_form_ignores_the_thread_culture()
    {
        // The culture belongs to the thread, which the test runner may reuse, so it is put back in
        // finally even when the assertion fails.
        var saved = Thread.CurrentThread.CurrentCulture;
        try
        {
            // A culture whose negative sign is not the ASCII minus.
            Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("sv-SE");
            Assert.Equal("(-5, 7)", new Vector2(-5, 7).ToString());
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Vector2_equality_hash_and_arithmetic()
    {
        // The hash is X ^ Y, so any vector with equal components hashes to 0, as (5, 5) and ZERO
        // do; equality has to tell such vectors apart.
        Assert.Equal(0, new Vector2(5, 5).GetHashCode());
        Assert.Equal(0, Vector2.ZERO.GetHashCode());
        Assert.Equal(3 ^ -9, new Vector2(3, -9).GetHashCode());
        Assert.True(Vector2.ZERO == default(Vector2));
        Assert.True(new Vector2(1, 2) == new Vector2(1, 2));
        Assert.False(new Vector2(1, 2) != new Vector2(1, 2));
        Assert.True(new Vector2(1, 2) != new Vector2(1, 3));
        Assert.True(new Vector2(1, 2) != new Vector2(0, 2));
        Assert.True(new Vector2(1, 2).Equals(new Vector2(1, 2)));
        Assert.False(new Vector2(1, 2).Equals((object)"(1, 2)"));
        Assert.Equal(new Vector2(130, 90), new Vector2(100, 100) + new Vector2(30, -10));
        Assert.Equal(new Vector2(30, -10), new Vector2(130, 90) - new Vector2(100, 100));
        // Plain 32-bit arithmetic: wraps instead of throwing.
        Assert.Equal(new Vector2(int.MinValue, int.MaxValue), new Vector2(int.MaxValue, int.MinValue) + new Vector2(1, -1));
    }

    [Fact]
    public void Contract_numbers_that_travel_to_the_scripts()
    {
        // Typing the values as Enum lets unrelated enums share one table; the loop then compares
        // through Convert.ToInt32 and names the failing member in its message. Listing a late
        // member such as prop_max also catches an insertion further up, which would shift it.
        var table = new (Enum value, int number)[]
        {
            (ENTITYPROP.prop_id, 0), (ENTITYPROP.prop_hp, 5), (ENTITYPROP.prop_eyeshot, 14),
            (ENTITYPROP.prop_collisionRadius, 21), (ENTITYPROP.prop_visibility, 23),
            (ENTITYPROP.prop_barrierHeight, 29), (ENTITYPROP.prop_max, 30),
            (EntityClass.Creature, 1), (EntityClass.Building, 2), (EntityClass.Base, 4), (EntityClass.Decorate, 8),
            (EnEntityState.ALIVE, 0), (EnEntityState.DEAD, 1), (EnEntityState.MAX, 2),
            (FrameCommandType.FrameCommandType_System, 0), (FrameCommandType.FrameCommandType_UseCard, 4),
            (FrameCommandType.FrameCommandType_LessOnePlayerOwnerCard, 8),
            (BattleEventType.BattleOver, 6), (BattleEventType.EventType_AddBuff, 7), (BattleEventType.SpeedModify, 18),
            (BattleEventType.EntityMurder, 22),
            (EnEventSourceType.UNKNOW, 0), (EnEventSourceType.SYSTEM, 3), (EnEventSourceType.MAX, 4),
            (DamageType.Effect, 1), (CureType.Effect, 1),
            (Property.Hp, 0), (Property.Attack, 3), (Property.Max, 4),
            (SkillResultStatus.SRS_POSITON_INVALID, 6), (SkillResultStatus.SRS_ATTACKER_NOEXIST, 7),
            (EnChargeType.enMoveNoAcrossBarrier, 2), (FindPathResult.enPartical, 2), (FindPathResult.enError, 3),
            (EnBuffAddType.EntitySkill, 1), (EnBuffAddType.CardSkill, 2),
            (EnBuffParamFlag.BuffID, 1), (EnBuffParamFlag.BuffIDAndLv, 2),
            (EnCounterType.MonsterID4, 1), (EnCounterType.Max, 2),
        };
        foreach (var (value, number) in table)
        {
            Assert.True(Convert.ToInt32(value) == number, value.GetType().Name + "." + value + " must be " + number);
            // Guards the stored width of 32 bits: a switch to byte would leave the numbers above
            // unchanged and pass the first check.
            Assert.Equal(typeof(int), Enum.GetUnderlyingType(value.GetType()));
        }

        // Every event kind between None and EntityMurder is numbered without a gap.
        Assert.Equal(Enumerable.Range(0, 23), Enum.GetValues<BattleEventType>().Select(v => (int)v));
        // Enum.GetValues returns values in ascending order and repeats aliases, so equality with 0
        // to 30 rules out gaps and duplicates; prop_max itself is the 30.
        Assert.Equal(Enumerable.Range(0, 31), Enum.GetValues<ENTITYPROP>().Select(v => (int)v));
    }

    [Fact]
    public void Constants()
    {
        Assert.Equal(1, BattleMapDef.ZOOM_VALUE);
        Assert.Equal(100, BattleMapDef.TILE_SIZE);
        Assert.Equal(2147483647, DGlobalGame.INVALID_INT_VALUE);
        Assert.Equal(0u, DGlobalGame.INVALID_UID);
        Assert.Equal(8u, DGlobalGame.EFFECT_PARAM_MAX);
        Assert.Equal(2147483647u, DGlobalGame.INVALID_LEVEL);
    }
}
