/*
 * Answers real HTTP requests so that the client code under test can run over a socket. The
 * constructor starts listening and launches AcceptLoop, which hands each connection to its own
 * Serve task. Serve reads the head and body, queues the request, asks the route for the path and
 * writes the answer. Tests add routes and read Requests from their own thread while those tasks
 * run, so both collections are concurrent ones.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Client.Tests.Update;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 (port chosen by the system) that answers from a table of
/// paths and records every request. Each connection carries one request; everything stops when
/// the server is disposed.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    public sealed record Request(string Method, string Path, string Query, Dictionary<string, string> Headers, byte[] Body)
    {
        public string BodyText => Encoding.UTF8.GetString(Body);
    }

    public sealed record Response(int Code, byte[] Body, string ContentType = "application/octet-stream");

    /// <summary>
    /// Port 0 asks the system for a free port, so the real number can be read only after Start.
    /// </summary>
    private readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource m_stop = new();
    private readonly ConcurrentDictionary<string, Func<Request, Response>> m_routes = new();
    private readonly Task m_loop;

    public ConcurrentQueue<Request> Requests { get; } = new();

    public LocalHttpServer()
    {
        m_listener.Start();
        Port = ((IPEndPoint)m_listener.LocalEndpoint).Port;
        m_loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string Base => $"http://127.0.0.1:{Port}";

    /// <summary>
    /// Setting a path again replaces its answer, and this may be done while the server runs.
    /// </summary>
    public void Route(string path, Func<Request, Response> answer) => m_routes[path] = answer;
    public void Text(string path, string text, int code = 200) => Route(path, _ => new Response(code, Encoding.UTF8.GetBytes(text), "application/json"));
    public void Bytes(string path, byte[] bytes) => Route(path, _ => new Response(200, bytes));

    public List<string> Paths => Requests.Select(r => r.Path).ToList();

    private async Task AcceptLoop()
    {
        while (!m_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the pending accept throw, and
            // that ends the loop.
            try { client = await m_listener.AcceptTcpClientAsync(m_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a route that sleeps does not hold up other connections.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            // Reads and writes end when the server stops or 10 seconds after the connection was
            // taken up, whichever comes first. The route's own function does not see this token.
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(m_stop.Token);
            timeout.CancelAfter(TimeSpan.FromSeconds(10));
            var head = new List<byte>();
            var one = new byte[1];
            // Reading byte by byte stops exactly after the blank line (\r\n\r\n), so no byte of
            // the body is swallowed with the head.
            while (head.Count < 65536)
            {
                // Zero bytes mean the client closed before the head was complete; nothing is
                // recorded then.
                if (await stream.ReadAsync(one, timeout.Token) == 0) return;
                head.Add(one[0]);
                if (head.Count >= 4 && head[^1] == '\n' && head[^2] == '\r' && head[^3] == '\n' && head[^4] == '\r') break;
            }
            string[] lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
            string[] first = lines[0].Split(' ');
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var line in lines.Skip(1))
            {
                int colon = line.IndexOf(':');
                if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
            // Without a Content-Length the body is empty. The buffer is capped at 1 << 20, or
            // 1,048,576 bytes.
            int length = headers.TryGetValue("Content-Length", out var l) ? int.Parse(l) : 0;
            var body = new byte[Math.Min(length, 1 << 20)];
            int read = 0;
            // A read may return fewer bytes than asked for, so it repeats until the buffer is full
            // or the client closes.
            while (read < body.Length)
            {
                int n = await stream.ReadAsync(body.AsMemory(read), timeout.Token);
                if (n == 0) break;
                read += n;
            }
            string target = first[1];
            // "/a?x=1" is split into the path "/a" and the query "x=1"; routes are matched by path
            // alone.
            int q = target.IndexOf('?');
            var request = new Request(first[0], q < 0 ? target : target[..q], q < 0 ? "" : target[(q + 1)..], headers, body);
            // Queued before the route runs, so a client that has its answer finds the request
            // here, and paths without a route are recorded too.
            Requests.Enqueue(request);
            var response = m_routes.TryGetValue(request.Path, out var answer) ? answer(request) : new Response(404, Encoding.ASCII.GetBytes("not found"));
            string reason = response.Code switch { 200 => "OK", 404 => "Not Found", 500 => "Internal Server Error", _ => "Status" };
            var text = $"HTTP/1.1 {response.Code} {reason}\r\nContent-Type: {response.ContentType}\r\nContent-Length: {response.Body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(text), timeout.Token);
            await stream.WriteAsync(response.Body, timeout.Token);
        }
        catch (Exception) { }
    }

    public void Dispose()
    {
        // Cancelling and stopping both release the accept loop, which is then given up to 5
        // seconds to end. Serve tasks still running are not waited for.
        m_stop.Cancel();
        m_listener.Stop();
        try { m_loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}
