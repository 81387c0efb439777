/*
 * Names the edit actions by fixed numbers, with zero for none.
 */
namespace Zorv.Script;

/// <summary>The editor's edit actions.</summary>
public enum EnEditActionType
{
    en_editActionType_None = 0,
    en_editActionType_DrawGrid = 1,
    en_editActionType_DrawBlock = 2,
    en_editActionType_DrawLine = 3,
}
