/*
 * Pins the command numbers of the frame records, the starting values of two of them and the rule
 * by which UseCardContext replaces its talent array. The numbers are written as plain integers, so
 * renumbering the enum fails here even if the records and the enum still agree.
 */
using BattleInterface;

namespace Foundations.Tests.Contract;

public class FrameCommandTests
{
    [Fact]
    public void Each_record_reports_its_kind()
    {
        var table = new (IFrameCommandContext record, int kind)[]
        {
            (new EmptyFrameContext(), 0),
            (new AddPlayerContext(), 1),
            (new DestroyFieldContext(), 2),
            (new CreateEntityContext(), 3),
            (new UseCardContext(), 4),
            (new BattleTimeOutContext(), 5),
            (new CardUseUpContext(), 6),
            (new PlayerGameOverContext(), 7),
            (new BattleSpeedUpContext(), 8),
        };
        foreach (var (record, kind) in table)
        {
            // Passes the type name as message, since a failure inside the loop would not show
            // which record it was.
            Assert.True(kind == (int)record.GetCommandType(), record.GetType().Name);
        }

        // The enum member for number 8 has a name unlike its record, so the pairing is fixed by
        // name as well.
        Assert.Equal(FrameCommandType.FrameCommandType_LessOnePlayerOwnerCard, new BattleSpeedUpContext().GetCommandType());
    }

    [Fact]
    public void AllocateTalentLevels_replaces_only_for_a_positive_size()
    {
        var card = new UseCardContext();
        card.AllocateTalentLevels(3);
        Assert.Equal(3, card.TalentSize);
        Assert.Equal(new uint[] { 0, 0, 0 }, card.TalentLevel);

        // Marks the array, so the final allocation can show that old content is not carried over.
        card.TalentLevel![1] = 9;
        uint[] kept = card.TalentLevel;
        card.AllocateTalentLevels(0);
        // The size is stored even when no array is made. TalentSize is now 0 while the array still
        // has three elements, so the two need not agree.
        Assert.Equal(0, card.TalentSize);
        Assert.Same(kept, card.TalentLevel);

        card.AllocateTalentLevels(-2);
        // A negative size is stored unchanged too, and the old array stays.
        Assert.Equal(-2, card.TalentSize);
        Assert.Same(kept, card.TalentLevel);

        card.AllocateTalentLevels(2);
        // A positive size makes a new zeroed array even though the old one had room; the 9 is
        // gone.
        Assert.NotSame(kept, card.TalentLevel);
        Assert.Equal(new uint[] { 0, 0 }, card.TalentLevel);
    }

    [Fact]
    public void New_records_hold_zeros()
    {
        var create = new CreateEntityContext();
        Assert.Equal(0u, create.CardID);
        // The array stays null until it is assigned, so readers must allow for null.
        Assert.Null(create.TalentLevel);
        Assert.Equal(0, create.TalentSize);
        Assert.Equal(Vector2.ZERO, create.PositionAux);
        Assert.Equal(Vector2.ZERO, create.Position);

        var card = new UseCardContext();
        Assert.Null(card.TalentLevel);
        Assert.False(card.IsInTrust);
        Assert.Equal(Vector2.ZERO, card.Position);
    }
}
