/*
 * Defines the login outcomes and the callback signatures shared by façade and bridge.
 */
namespace Orvex;

public enum LoginErrorCode
{
    OK = 0,
    Cancel = 1,
    Error = 2,
}

public delegate void LoginCallback(LoginErrorCode code, string? message, string? token);

public delegate void PayCallback(bool success, int code, string? text);
