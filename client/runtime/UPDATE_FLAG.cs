namespace Zorv.Script;

/// <summary>The tick lists a script object is registered in, one bit per list.</summary>
public enum UPDATE_FLAG
{
    UPDATE_FLAG_NON = 0,
    UPDATE_FLAG_UPDATE = 1,
    UPDATE_FLAG_FIXEDUPDATE = 2,
    UPDATE_FLAG_LATEDUPDATE = 4,
    UPDATE_FLAG_TYPE_MAX = 5,
}
