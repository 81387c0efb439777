/*
 * Numbers the commands that scripts give the editor. Command records report one of these values
 * from GetCmdType: EditorCmdAddPlayer returns AddPlayer, for example, while the base record
 * returns None. Each value is written out, so adding or reordering members does not shift the
 * numbers of the others.
 */
namespace Zorv.Script.AIEditor;

/// <summary>The editor commands of the scripts: record types and the sub-commands of <see cref="TEditCommondContext"/>.</summary>
public enum EditorCommandType
{
    None = 0,
    En_Editor_Command_Type_Path = 1,
    En_Editor_Command_Type_Battle = 2,
    En_Editor_Command_Type_Grid = 3,
    En_Editor_Command_Type_Block = 4,
    En_Editor_Command_Type_AddFrame = 5,
    En_Editor_Command_Type_Save = 6,
    En_Editor_Command_Type_Delete = 7,
    En_Editor_Command_Type_UseCard = 8,
    En_Editor_Command_Type_EditFrame = 9,
    En_Editor_Command_Type_PlayFrame = 10,
    En_Editor_Command_Type_AddBattle = 11,
    En_Editor_Command_Type_SwitchBattle = 12,
    En_Editor_Command_Type_FramePlay = 13,
    En_Editor_Command_Type_TestPath = 14,
    En_Editor_Command_Type_EditBlock = 15,
    En_Editor_Command_Type_SaveBlock = 16,
    En_Editor_Command_Type_SwitchCampPlayer = 17,
    En_Editor_Command_Type_PlayerOperation = 18,
    En_Editor_Command_Type_BattleOver = 19,
    En_Editor_Command_Type_BattleDestroy = 20,
    En_Editor_Command_Type_OperateCard = 21,
    Common = 22,
    AddPlayer = 23,
    DeletePlayer = 24,
    UseCardEx = 25,
}
