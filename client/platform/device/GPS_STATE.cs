/// <summary>
/// Numbers the location states: 1 to 3 are pending, 4 to 7 final.
/// </summary>
public enum GPS_STATE
{
    NONE = 1,
    READY = 2,
    LOCATING = 3,
    SUC = 4,
    FAIL = 5,
    TIMEOUT = 6,
    NOT_ENABLE_BY_USER = 7,
}
