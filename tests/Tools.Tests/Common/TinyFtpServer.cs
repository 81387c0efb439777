/*
 * Serves FTP from memory so that client tests can check transfers, listings and broken
 * connections. The constructor starts a background loop that accepts a client, runs its session to
 * the end and only then accepts the next. A session reads command lines, records them and answers
 * from Files and Dirs, which outlive it, while login, working folder and passive port belong to
 * the session. A transfer needs EPSV or PASV first: that opens a listener, which the next transfer
 * command takes over and closes.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tools.Tests.Common;

/// <summary>
/// An in-memory FTP server on 127.0.0.1 for the client's tests: one session at a time, every
/// socket bounded in time. Paths are kept as the client sends them, a leading "/" dropped.
/// </summary>
internal sealed class TinyFtpServer : IDisposable
{
    /// <summary>
    /// Bounds control reads and writes, data reads and writes, and the wait for a data connection.
    /// A client silent for this long on the control connection loses its session.
    /// </summary>
    private const int SocketTimeoutMs = 5000;

    /// <summary>
    /// Port 0 lets the system pick a free port, so several servers can run side by side.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    /// <summary>
    /// Appended by the session's thread while a test may be reading, so access goes through a lock
    /// on the list.
    /// </summary>
    private readonly List<string> _commands = [];

    public string User { get; init; } = "ftpuser";
    public string Password { get; init; } = "s3cret";
    /// <summary>
    /// When false, EPSV is answered with 502, so the client has to fall back to PASV.
    /// </summary>
    public bool Epsv { get; init; } = true;

    /// <summary>Sent instead of the greeting; with <see cref="HoldAfterGreeting"/> the server then stays silent.</summary>
    public string? RawGreeting { get; init; }
    /// <summary>
    /// Has an effect only when RawGreeting is set.
    /// </summary>
    public bool HoldAfterGreeting { get; init; }

    /// <summary>When above 0, the raw greeting goes out one byte at a time, this many milliseconds apart.</summary>
    public int TrickleMs { get; init; }

    /// <summary>The verb after whose start the server drops the connection (for RETR, half-way through the data).</summary>
    public string? DropOn { get; init; }

    /// <summary>Lines of every LIST reply when set; otherwise made from the folders and files.</summary>
    public string[]? ListLines { get; set; }

    /// <summary>Answer every NLST with 550.</summary>
    public bool RefuseNameList { get; set; }

    /// <summary>
    /// Keys are full paths without a leading slash, such as "art/a.txt". Tests and the session
    /// thread both use the dictionaries, hence the concurrent type.
    /// </summary>
    public ConcurrentDictionary<string, byte[]> Files { get; } = new();
    /// <summary>
    /// Used as a set: only the keys matter, and the values are not read.
    /// </summary>
    public ConcurrentDictionary<string, bool> Dirs { get; } = new();

    /// <summary>
    /// The loop starts before an object initializer sets the options, but a session reads them only
    /// once a client has connected.
    /// </summary>
    public TinyFtpServer()
    {
        _listener.Start();
        _loop = Task.Run(ServeAsync);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Host => "127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns a snapshot. Lines are recorded before they are handled, so it includes refused
    /// commands, the verb that triggers DropOn, and PASS with its argument.
    /// </summary>
    public string[] Commands
    {
        get
        {
            lock (_commands)
                return [.. _commands];
        }
    }

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                // Cancelling the token or stopping the listener makes this throw, which is how
                // Dispose ends the loop.
                client = await _listener.AcceptSocketAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            // Closes the control socket however the session ends, so a plain return from Session
            // is what the client sees as a dropped connection.
            using (client)
            {
                client.ReceiveTimeout = SocketTimeoutMs;
                client.SendTimeout = SocketTimeoutMs;
                try
                {
                    Session(new NetworkStream(client));
                }
                catch (Exception)
                {
                    // A broken session ends only that session.
                }
            }
        }
    }

    private void Session(NetworkStream stream)
    {
        var reader = new StreamReader(stream, new UTF8Encoding(false));
        void Send(string line)
        {
            var bytes = Encoding.UTF8.GetBytes(line + "\r\n");
            stream.Write(bytes, 0, bytes.Length);
        }

        // With a raw greeting no command is ever handled: the session sends the text, optionally
        // holds the line, and ends.
        if (RawGreeting != null)
        {
            var bytes = Encoding.UTF8.GetBytes(RawGreeting);
            if (TrickleMs > 0)
                foreach (byte b in bytes)
                {
                    // Checked before each byte so that a long trickle doesn't hold up Dispose.
                    if (_stop.IsCancellationRequested)
                        return;
                    stream.WriteByte(b);
                    Thread.Sleep(TrickleMs);
                }
            else
                stream.Write(bytes, 0, bytes.Length);
            // Discards what the client sends until it disconnects or the receive timeout throws.
            if (HoldAfterGreeting)
                while (reader.ReadLine() != null) { }
            return;
        }

        // The dash marks a reply that continues and the space its last line, so the client has to
        // read both before it sends a command.
        Send("220-tiny test server");
        Send("220 ready");
        string? user = null;
        bool loggedIn = false;
        bool binary = false;
        TcpListener? passive = null;
        string? renameFrom = null;
        string cwd = string.Empty;
        try
        {
            string? line;
            while ((line = reader.ReadLine()) != null)
            {
                lock (_commands)
                    _commands.Add(line);
                int space = line.IndexOf(' ');
                string verb = (space < 0 ? line : line[..space]).ToUpperInvariant();
                string arg = space < 0 ? string.Empty : line[(space + 1)..];
                // An absolute path loses its leading slashes and a relative one is put after cwd.
                // After "CWD /art", both "a.txt" and "/art/a.txt" give "art/a.txt".
                string path = arg.StartsWith('/') ? arg.TrimStart('/') : cwd + arg;
                // Leaves without a reply. RETR is excepted here because its drop has to come in
                // the middle of the data.
                if (verb == DropOn && verb != "RETR")
                    return;

                if (verb == "USER") { user = arg; Send("331 password please"); continue; }
                if (verb == "PASS")
                {
                    // Decided anew on every PASS, so a wrong password after a good login logs the
                    // session out.
                    loggedIn = user == User && arg == Password;
                    Send(loggedIn ? "230 logged in" : "530 Login incorrect.");
                    continue;
                }
                if (verb == "QUIT") { Send("221 bye"); return; }
                if (!loggedIn) { Send("530 Please login with USER and PASS."); continue; }

                switch (verb)
                {
                    case "CWD":
                        // Keeps cwd either empty, for the root, or ending in one slash, so that a
                        // relative name can simply be appended. The folder isn't looked up in
                        // Dirs; any path is accepted.
                        cwd = path.TrimEnd('/');
                        cwd = cwd.Length == 0 ? cwd : cwd + "/";
                        Send("250 ok");
                        break;
                    case "TYPE":
                        binary = arg == "I";
                        Send("200 type set");
                        break;
                    case "EPSV":
                        if (!Epsv) { Send("502 not implemented"); break; }
                        passive = OpenPassive();
                        Send("229 Entering Extended Passive Mode (|||" + PassivePort(passive) + "|)");
                        break;
                    case "PASV":
                        passive = OpenPassive();
                        // The port travels as two bytes, high first: 50021 is sent as 195,101,
                        // since 195 * 256 + 101 = 50021.
                        int port = PassivePort(passive);
                        // A foreign address: the client must ignore it and use this host.
                        Send(string.Create(CultureInfo.InvariantCulture, $"227 Entering Passive Mode (10,99,0,1,{port / 256},{port % 256})."));
                        break;
                    case "STOR":
                        {
                            Send("150 ok");
                            using var data = Accept(ref passive);
                            var buffer = new MemoryStream();
                            // Reads until the client closes the data connection, which is the only
                            // end-of-file mark. The file is stored before the 226 goes out, so a
                            // client that has seen the reply can rely on it being there.
                            data.CopyTo(buffer);
                            Files[path] = buffer.ToArray();
                            Send("226 stored");
                            break;
                        }
                    case "RETR":
                        {
                            // Refused before Accept, so the passive listener stays open and the
                            // next transfer can still use it.
                            if (!Files.TryGetValue(path, out var content)) { Send("550 not found"); break; }
                            Send("150 ok");
                            using var data = Accept(ref passive);
                            if (DropOn == "RETR")
                            {
                                // Sends the first half, rounded down (5 of 11 bytes), then closes
                                // both connections without a 226, so the client sees a transfer
                                // cut short.
                                data.Write(content, 0, content.Length / 2);
                                return;
                            }
                            data.Write(content, 0, content.Length);
                            // Closing the data connection tells the client that the content is
                            // complete, so it comes before the 226. The second dispose at the end
                            // of the block does nothing.
                            data.Dispose();
                            Send("226 sent");
                            break;
                        }
                    case "LIST":
                    case "NLST":
                        {
                            if (verb == "NLST" && RefuseNameList) { Send("550 no files"); break; }
                            Send("150 listing");
                            using var data = Accept(ref passive);
                            var text = new StringBuilder();
                            // ListLines replaces the lines for LIST only; NLST sends bare names
                            // from the stored entries.
                            foreach (string entry in verb == "LIST" ? (ListLines ?? DetailLines(path)) : Names(path))
                                text.Append(entry).Append("\r\n");
                            var bytes = Encoding.UTF8.GetBytes(text.ToString());
                            data.Write(bytes, 0, bytes.Length);
                            data.Dispose();
                            Send("226 done");
                            break;
                        }
                    case "MKD":
                        // TryAdd fails for a folder that is already listed, which gives the 550.
                        // Parent folders aren't required to exist.
                        Send(Dirs.TryAdd(path, true) ? "257 \"" + path + "\" created" : "550 exists");
                        break;
                    case "SIZE":
                        Send(Files.TryGetValue(path, out var sized) ? "213 " + sized.Length.ToString(CultureInfo.InvariantCulture) : "550 not found");
                        break;
                    case "DELE":
                        Send(Files.TryRemove(path, out _) ? "250 deleted" : "550 not found");
                        break;
                    case "RNFR":
                        // Remembered even when the file is missing; RNTO then finds nothing to
                        // remove and answers 503. Only files can be renamed, and an existing
                        // target is replaced.
                        renameFrom = path;
                        Send(Files.ContainsKey(path) ? "350 ready" : "550 not found");
                        break;
                    case "RNTO":
                        if (renameFrom != null && Files.TryRemove(renameFrom, out var moved))
                        {
                            Files[path] = moved;
                            Send("250 renamed");
                        }
                        else
                        {
                            Send("503 RNFR first");
                        }
                        break;
                    default:
                        Send("502 not implemented");
                        break;
                }
                _ = binary;
            }
        }
        finally
        {
            // Closes a passive listener that no transfer has taken over.
            passive?.Stop();
        }
    }

    private static TcpListener OpenPassive()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return listener;
    }

    private static int PassivePort(TcpListener listener) => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>
    /// Takes the listener out of the session's variable, so a passive port serves one transfer. A
    /// transfer without a preceding EPSV or PASV throws, as does a client that doesn't connect in
    /// time, and either ends the session.
    /// </summary>
    private static NetworkStream Accept(ref TcpListener? passive)
    {
        var listener = passive ?? throw new InvalidOperationException("no passive port");
        passive = null;
        try
        {
            var accept = listener.AcceptSocketAsync();
            if (!accept.Wait(SocketTimeoutMs))
                throw new TimeoutException("no data connection");
            var socket = accept.Result;
            socket.ReceiveTimeout = SocketTimeoutMs;
            socket.SendTimeout = SocketTimeoutMs;
            // The stream owns the socket, so disposing the stream closes the connection and
            // signals the end of the data.
            return new NetworkStream(socket, ownsSocket: true);
        }
        finally
        {
            listener.Stop();
        }
    }

    /// <summary>
    /// Yields the direct children of a folder in ordinal order. For "art", the keys "art/a.txt",
    /// "art/sub" and "art/sub/b.txt" give "a.txt" and "sub"; the deeper key is dropped for its
    /// extra slash. A subfolder therefore shows up only if it has its own entry in Dirs.
    /// </summary>
    private IEnumerable<string> Children(string folder)
    {
        string prefix = folder.Length == 0 || folder.EndsWith('/') ? folder : folder + "/";
        return Files.Keys.Concat(Dirs.Keys)
            .Where(k => k.StartsWith(prefix, StringComparison.Ordinal) && k.Length > prefix.Length && k.IndexOf('/', prefix.Length) < 0)
            .Select(k => k[prefix.Length..])
            .Order(StringComparer.Ordinal);
    }

    private IEnumerable<string> Names(string folder) => Children(folder);

    /// <summary>Unix-style lines with the name at column 54, after two lines the client skips.</summary>
    private IEnumerable<string> DetailLines(string folder)
    {
        string prefix = folder.Length == 0 || folder.EndsWith('/') ? folder : folder + "/";
        yield return "total 0";
        yield return Detail(true, 0, ".");
        foreach (string name in Children(folder))
        {
            bool isDir = Dirs.ContainsKey(prefix + name);
            yield return Detail(isDir, isDir ? 4096 : Files[prefix + name].Length, name);
        }
    }

    /// <summary>
    /// The head is 10 + 13 + 10 + 14 = 47 characters for sizes of up to ten digits, and padding
    /// brings it to 54, where the name starts.
    /// </summary>
    private static string Detail(bool dir, long size, string name)
    {
        string head = (dir ? "drwxr-xr-x" : "-rw-r--r--") + "   1 ftp ftp "
            + size.ToString(CultureInfo.InvariantCulture).PadLeft(10) + " Jan 01 00:00 ";
        return head.PadRight(54) + name;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        // Waits longer than the socket timeout, so a session blocked on a read can time out and
        // let the loop end before the token source is disposed.
        _loop.Wait(TimeSpan.FromSeconds(10));
        _stop.Dispose();
    }
}
