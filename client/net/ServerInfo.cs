using System.Globalization;
using Zorv.Platform;

namespace Zorv.Net;

/// <summary>
/// The game-server address lists: filled by the hot updater at boot, read by the scripts. Main
/// thread only.
/// </summary>
public sealed class ServerInfo
{
    /// <summary>One server address.</summary>
    public struct IpPort
    {
        public string ip;
        public int port;

        public IpPort(string ip, int port)
        {
            this.ip = ip;
            this.port = port;
        }

        public override readonly string ToString() => ip + ":" + port.ToString(CultureInfo.InvariantCulture);
    }

    private static ServerInfo? s_instance;

    public static ServerInfo Instance => s_instance ??= new ServerInfo();

    public List<IpPort> tcpServerInfo = [];
    public List<IpPort> udpServerInfo = [];

    /// <summary>Adds "address:port"; an empty text is ignored, a malformed one logged and ignored; a port that is no 32-bit integer throws.</summary>
    public void AddTcpIpPort(string? text) => Add(tcpServerInfo, text);

    public void AddUdpIpPort(string? text) => Add(udpServerInfo, text);

    private static void Add(List<IpPort> list, string? text)
    {
        if (string.IsNullOrEmpty(text))
            return;
        string[] parts = text.Split(':');
        if (parts.Length != 2 || parts[0].Length == 0)
        {
            EngineLog.Log($"Invalid server address: {text}");
            return;
        }
        int port = int.Parse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        list.Add(new IpPort(parts[0], port));
    }

    public void Clear()
    {
        tcpServerInfo.Clear();
        udpServerInfo.Clear();
    }

    public bool IsValid() => tcpServerInfo.Count > 0 || udpServerInfo.Count > 0;

    public IpPort[] GetTcpServerInfo() => tcpServerInfo.ToArray();

    public IpPort[] GetUdpServerInfo() => udpServerInfo.ToArray();
}
