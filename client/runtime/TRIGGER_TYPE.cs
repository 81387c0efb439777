namespace Zorv.Script;

/// <summary>The script-object manager's tick lists: 0 per frame, 1 fixed step, 2 late.</summary>
public enum TRIGGER_TYPE
{
    TRIGGER_TYPE_NON = 0,
    TRIGGER_TYPE_UPDATE = 0,
    TRIGGER_TYPE_FIXEDUPDATE = 1,
    TRIGGER_TYPE_LATEDUPDATE = 2,
    TRIGGER_TYPE_TYPE_MAX = 3,
}
