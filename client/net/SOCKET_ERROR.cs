namespace Zorv.Net;

/// <summary>Why a transport failed; passed with <see cref="ISocketSink.OnConnectError"/> and kept by <see cref="Net"/>.</summary>
public enum SOCKET_ERROR
{
    SOCKET_ERROR_NON = 0,
    SOCKET_ERROR_CONNECT_FAIL = 1,
    SOCKET_ERROR_CONNECT_CLOSE = 2,
    SOCKET_ERROR_CONNECT_ERROR = 3,
    SOCKET_ERROR_NO_CONNECT = 4,
    SOCKET_ERROR_SERVER_DISCONNECT = 5,
    SOCKET_ERROR_CLIENT_DISCONNECT = 6,
    SOCKET_ERROR_CLIENT_HANDSHAKE_TIMEOUT = 7,
    SOCKET_ERROR_SERVER_HANDSHAKE_DISCONNECT = 8,
    SOCKET_ERROR_MAX = 9,
}
