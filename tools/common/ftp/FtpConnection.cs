using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace FtpTest1;

/// <summary>
/// One control connection to an FTP server: greeting, login, the commands of one request with
/// its passive data connection, then quit. Replies come from outside: lines and multi-line
/// replies are bounded, and the whole request (connecting included) has one deadline.
/// </summary>
internal sealed class FtpConnection : IDisposable
{
    internal const int MaxLineBytes = 4096;
    private const int MaxReplyLines = 1000;
    private const int MaxPreliminaryReplies = 16;

    private readonly Socket _control;
    private readonly DeadlineStream _stream;
    private readonly long _deadline;
    private readonly LineReader _reader;

    private FtpConnection(Socket control, long deadline)
    {
        _control = control;
        _deadline = deadline;
        _stream = new DeadlineStream(control, deadline);
        _reader = new LineReader(_stream, MaxLineBytes);
    }

    /// <summary>Connects and logs in; the password goes to the server only. Everything done on the
    /// connection must end within <paramref name="timeoutMs"/> of this call.</summary>
    public static FtpConnection Open(string host, int port, string user, string password, int timeoutMs)
    {
        long deadline = Environment.TickCount64 + Math.Max(1, timeoutMs);
        var connection = new FtpConnection(Connect(host, port, deadline), deadline);
        try
        {
            connection.Login(user, password);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static Socket Connect(string host, int port, long deadline)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        try
        {
            using var cts = new CancellationTokenSource(DeadlineStream.Remaining(deadline));
            socket.ConnectAsync(host, port, cts.Token).AsTask().GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
            socket.Dispose();
            throw new TimeoutException("连接服务器超时: " + host + ":" + port.ToString(CultureInfo.InvariantCulture));
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        socket.NoDelay = true;
        return socket;
    }

    private void Login(string user, string password)
    {
        var greeting = ReadReply();
        for (int n = 0; greeting.Code == 120; n++)
        {
            if (n >= MaxPreliminaryReplies)
                throw new FtpReplyException(0, "服务器没有就绪");
            greeting = ReadReply();
        }
        Expect(greeting, 220);

        var reply = Command("USER", user);
        if (reply.Code == 230)
            return;
        if (reply.Code != 331)
            throw FtpReplyException.Refused(reply.Code, reply.Text);
        Expect(Command("PASS", password), 230, 202);
    }

    /// <summary>Sends one command and reads its reply.</summary>
    public FtpReply Command(string verb, string? argument = null)
    {
        if (argument != null && argument.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
            throw new ArgumentException("FTP 命令参数中不能含有换行或空字符");
        string line = argument == null ? verb + "\r\n" : verb + " " + argument + "\r\n";
        byte[] bytes = Encoding.UTF8.GetBytes(line);
        _stream.Write(bytes, 0, bytes.Length);
        return ReadReply();
    }

    /// <summary>Fails unless the reply's code is one of the expected ones.</summary>
    public static FtpReply Expect(FtpReply reply, params int[] codes)
    {
        if (Array.IndexOf(codes, reply.Code) < 0)
            throw FtpReplyException.Refused(reply.Code, reply.Text);
        return reply;
    }

    public void SetType(bool binary) => Expect(Command("TYPE", binary ? "I" : "A"), 200);

    /// <summary>
    /// Opens the data connection of a transfer command and sends the command; the server's
    /// preliminary reply must come before any data. The caller reads or writes the stream, closes
    /// it, then calls <see cref="EndTransfer"/>.
    /// </summary>
    public Stream BeginTransfer(string verb, string? argument, bool binary)
    {
        SetType(binary);
        var data = OpenPassive();
        try
        {
            var reply = Command(verb, argument);
            if (reply.Code != 125 && reply.Code != 150)
                throw FtpReplyException.Refused(reply.Code, reply.Text);
            return new DeadlineStream(data, _deadline);
        }
        catch
        {
            data.Dispose();
            throw;
        }
    }

    public void EndTransfer() => Expect(ReadReply(), 226, 250);

    /// <summary>
    /// Extended passive mode first, classic passive mode when the server does not know it. The
    /// data connection always goes to the control connection's peer: an address in the reply is
    /// ignored so that a server cannot point the client at another host.
    /// </summary>
    private Socket OpenPassive()
    {
        int port;
        var reply = Command("EPSV");
        if (reply.Code == 229)
            port = ParseExtendedPassivePort(reply.Text);
        else
            port = ParsePassivePort(Expect(Command("PASV"), 227).Text);

        var peer = (IPEndPoint)_control.RemoteEndPoint!;
        var address = peer.Address.IsIPv4MappedToIPv6 ? peer.Address.MapToIPv4() : peer.Address;
        var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            using var cts = new CancellationTokenSource(DeadlineStream.Remaining(_deadline));
            socket.ConnectAsync(new IPEndPoint(address, port), cts.Token).AsTask().GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
            socket.Dispose();
            throw new TimeoutException("数据连接超时");
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        return socket;
    }

    /// <summary>"Entering Extended Passive Mode (|||port|)".</summary>
    internal static int ParseExtendedPassivePort(string text)
    {
        int open = text.IndexOf('(', StringComparison.Ordinal);
        int close = open < 0 ? -1 : text.IndexOf(')', open + 1);
        if (close < 0)
            throw new FtpReplyException(229, "无法解析扩展被动模式应答");
        string inner = text.Substring(open + 1, close - open - 1);
        if (inner.Length < 5)
            throw new FtpReplyException(229, "无法解析扩展被动模式应答");
        char d = inner[0];
        string[] parts = inner.Split(d);
        // "|||port|" splits into "", "", "", "port", "".
        if (parts.Length != 5 || !TryPort(parts[3], out int port))
            throw new FtpReplyException(229, "无法解析扩展被动模式应答");
        return port;
    }

    /// <summary>"Entering Passive Mode (h1,h2,h3,h4,p1,p2)": only the port is used.</summary>
    internal static int ParsePassivePort(string text)
    {
        int open = text.IndexOf('(', StringComparison.Ordinal);
        int close = open < 0 ? -1 : text.IndexOf(')', open + 1);
        string inner;
        if (close >= 0)
        {
            inner = text.Substring(open + 1, close - open - 1);
        }
        else
        {
            // Some servers leave the brackets out: take the first run of digits and commas.
            int start = 0;
            while (start < text.Length && !char.IsAsciiDigit(text[start]))
                start++;
            int end = start;
            while (end < text.Length && (char.IsAsciiDigit(text[end]) || text[end] == ','))
                end++;
            inner = text[start..end];
        }
        string[] parts = inner.Split(',');
        if (parts.Length != 6)
            throw new FtpReplyException(227, "无法解析被动模式应答");
        var values = new int[6];
        for (int i = 0; i < 6; i++)
        {
            if (!int.TryParse(parts[i].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out values[i]) || values[i] > 255)
                throw new FtpReplyException(227, "无法解析被动模式应答");
        }
        int port = values[4] * 256 + values[5];
        if (port == 0)
            throw new FtpReplyException(227, "无法解析被动模式应答");
        return port;
    }

    private static bool TryPort(string text, out int port)
        => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port > 0 && port <= 65535;

    /// <summary>Reads one reply, joining the lines of a multi-line reply.</summary>
    public FtpReply ReadReply()
    {
        string first = _reader.ReadLine() ?? throw new IOException("服务器关闭了连接");
        if (!TryReadCode(first, out int code))
            throw new FtpReplyException(0, "服务器应答格式错误");
        var text = new StringBuilder(first.Length > 4 ? first[4..] : string.Empty);
        if (first.Length > 3 && first[3] == '-')
        {
            string last = first[..3] + " ";
            for (int n = 1; ; n++)
            {
                if (n > MaxReplyLines)
                    throw new FtpReplyException(code, "服务器应答过长");
                string line = _reader.ReadLine() ?? throw new IOException("服务器关闭了连接");
                if (line.StartsWith(last, StringComparison.Ordinal) || line == first[..3])
                {
                    text.Append('\n').Append(line.Length > 4 ? line[4..] : string.Empty);
                    break;
                }
                text.Append('\n').Append(line);
            }
        }
        return new FtpReply(code, text.ToString());
    }

    private static bool TryReadCode(string line, out int code)
    {
        code = 0;
        if (line.Length < 3 || line[0] < '1' || line[0] > '5' || !char.IsAsciiDigit(line[1]) || !char.IsAsciiDigit(line[2]))
            return false;
        if (line.Length > 3 && line[3] != ' ' && line[3] != '-')
            return false;
        code = (line[0] - '0') * 100 + (line[1] - '0') * 10 + (line[2] - '0');
        return true;
    }

    /// <summary>Says goodbye when the connection still stands and the deadline allows; a failure here changes nothing.</summary>
    public void Quit()
    {
        try
        {
            Command("QUIT");
        }
        catch (TimeoutException)
        {
        }
        catch (IOException)
        {
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose() => _stream.Dispose();
}

/// <summary>One server reply: its three-digit code and its text.</summary>
internal readonly record struct FtpReply(int Code, string Text);
