namespace Zorv.Net;

/// <summary>The result of a connection as the scripts' connect callback gets it.</summary>
public enum ConnectErrorCode
{
    /// <summary>Pending, or none.</summary>
    Unknow = -1,
    Success = 0,
    Error = 1,
    Lost = 2,
}
