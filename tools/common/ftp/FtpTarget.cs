using System.Globalization;

namespace FtpTest1;

/// <summary>Splits a request target "ftp://host[:port]/path" into its parts.</summary>
internal static class FtpTarget
{
    public const int DefaultPort = 21;

    /// <summary>
    /// The path is what follows the slash after the host, unchanged: a relative path names a
    /// place under the login folder, a path starting with "/" (a double slash in the target)
    /// one under the server's root.
    /// </summary>
    public static (string Host, int Port, string Path) Parse(string target)
    {
        const string scheme = "ftp://";
        if (!target.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            throw new UriFormatException("不是 FTP 地址");
        string rest = target[scheme.Length..];
        int slash = rest.IndexOf('/', StringComparison.Ordinal);
        string authority = slash < 0 ? rest : rest[..slash];
        string path = slash < 0 ? string.Empty : rest[(slash + 1)..];

        string host = authority;
        int port = DefaultPort;
        string? portText = null;
        if (authority.StartsWith('['))
        {
            int close = authority.IndexOf(']', StringComparison.Ordinal);
            if (close < 0)
                throw new UriFormatException("服务器地址无效");
            host = authority[1..close];
            if (close + 1 < authority.Length)
            {
                if (authority[close + 1] != ':')
                    throw new UriFormatException("服务器地址无效");
                portText = authority[(close + 2)..];
            }
        }
        else
        {
            int colon = authority.IndexOf(':', StringComparison.Ordinal);
            if (colon >= 0)
            {
                host = authority[..colon];
                portText = authority[(colon + 1)..];
            }
        }
        if (portText != null
            && (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port < 1 || port > 65535))
            throw new UriFormatException("服务器端口无效");
        if (host.Length == 0)
            throw new UriFormatException("服务器地址无效");
        return (host, port, path);
    }
}
