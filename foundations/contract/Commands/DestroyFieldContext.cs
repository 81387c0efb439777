/*
 * Names the battle to end by its room, world and field ids; IBattleProcessor.DestroyBattle also
 * takes this record directly.
 */
namespace BattleInterface;

/// <summary>Ends the battle.</summary>
public class DestroyFieldContext : IFrameCommandContext
{
    public uint BattleRoomID { get; set; }

    public uint WorldID { get; set; }

    public uint FieldID { get; set; }

    public FrameCommandType GetCommandType() => FrameCommandType.FrameCommandType_DestroyField;
}
