/*
 * Runs the FtpWeb client against a small server that each test sets up, and compares the commands
 * sent, the files on both sides and the values returned. The client does not throw when an
 * operation fails: it returns 0, null, false or an empty list and logs the error, so the tests
 * look for those results. Server state is keyed by remote folder and name, such as pub/a.txt. The
 * last tests call the address and passive reply parsers directly, without a connection.
 */
using System.Diagnostics;
using FtpTest1;

namespace Tools.Tests.Common;

public sealed class FtpWebTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ftpweb").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The time-out keeps a stuck exchange from hanging the test run; tests about slow servers set
    /// a shorter one.
    /// </summary>
    private static FtpWeb Client(TinyFtpServer server, string password = "s3cret", string remote = "pub")
        => new(server.Host, remote, "ftpuser", password) { TimeoutMilliseconds = 5000 };

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Upload_and_download_round_trip_in_binary_mode_over_either_passive_mode(bool epsv)
    {
        using var server = new TinyFtpServer { Epsv = epsv };
        var ftp = Client(server);
        var bytes = new byte[5000];
        // The step 7 is odd, so each run of 256 bytes holds every byte value once, line breaks
        // included. A transfer in text mode could alter those and fail the comparison.
        for (int i = 0; i < bytes.Length; i++)
            bytes[i] = (byte)(i * 7 + 3);
        string local = Path.Combine(_dir, "local.bin");
        var fileBytes = bytes.AsSpan(0, 4096).ToArray();
        File.WriteAllBytes(local, fileBytes);

        ftp.Upload("buf.bin", bytes);
        ftp.Upload(local);

        Assert.Equal(bytes, server.Files["pub/buf.bin"]);
        Assert.Equal(fileBytes, server.Files["pub/local.bin"]); // the local folder is not sent
        Assert.Equal(5000L, ftp.GetFileSize("buf.bin"));

        ftp.Download(_dir, "buf.bin");
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(_dir, "buf.bin")));

        var commands = server.Commands;
        Assert.Contains("STOR buf.bin", commands);
        Assert.Contains("RETR buf.bin", commands);
        int retr = Array.IndexOf(commands, "RETR buf.bin");
        // A later TYPE replaces an earlier one, so the last one before RETR is the mode the
        // download used.
        Assert.Equal("TYPE I", commands[..retr].Last(c => c.StartsWith("TYPE", StringComparison.Ordinal)));
    }

    [Fact]
    public void Refused_login_fails_every_operation_and_sends_nothing_after_it()
    {
        using var server = new TinyFtpServer();
        server.Files["pub/a.txt"] = [1, 2, 3];
        var ftp = Client(server, password: "wrong");

        // These four return nothing, so the refused login shows only in what is missing on the
        // server and in the commands it received.
        ftp.Upload("new.bin", [9]);
        ftp.Download(_dir, "a.txt");
        ftp.MakeDir("d");
        ftp.Delete("a.txt");

        Assert.Equal(0L, ftp.GetFileSize("a.txt"));
        Assert.Null(ftp.GetFilesDetailList());
        Assert.Null(ftp.GetFileList("*.*"));
        Assert.Empty(ftp.GetDirectoryList());
        Assert.False(ftp.FileExist("a.txt"));
        Assert.False(ftp.DirectoryExist("d"));
        Assert.False(server.Files.ContainsKey("pub/new.bin"));
        Assert.True(server.Files.ContainsKey("pub/a.txt"));
        Assert.Empty(server.Dirs);
        // The local file is made before the request, so a refused download leaves it empty.
        Assert.Empty(File.ReadAllBytes(Path.Combine(_dir, "a.txt")));
        // After the refused PASS no further command may go out on any of the connections.
        Assert.All(server.Commands, c => Assert.True(c.StartsWith("USER ", StringComparison.Ordinal) || c.StartsWith("PASS ", StringComparison.Ordinal), c));
    }

    [Fact]
    public void Directories_are_made_listed_and_found()
    {
        using var server = new TinyFtpServer();
        server.Files["pub/readme.txt"] = [1];
        var ftp = Client(server);

        ftp.MakeDir("alpha");
        ftp.MakeDir("beta");

        Assert.True(server.Dirs.ContainsKey("pub/alpha"));
        // A successful listing ends with an empty entry that callers have to expect; after a
        // refused login the list has no entries at all.
        Assert.Equal(["alpha", "beta", ""], ftp.GetDirectoryList());
        // The name is trimmed before it is compared, and only directories count: readme.txt exists
        // but is not found as one.
        Assert.True(ftp.DirectoryExist(" beta "));
        Assert.False(ftp.DirectoryExist("readme.txt"));
        Assert.True(ftp.FileExist("readme.txt"));
        Assert.False(ftp.FileExist("gamma"));
    }

    [Fact]
    public void Listings_skip_two_lines_and_filter_by_the_mask_prefix()
    {
        using var server = new TinyFtpServer { ListLines = ["total 1", "skipped", "kept"] };
        server.Files["pub/abc1.txt"] = [1];
        server.Files["pub/abc2.log"] = [1];
        server.Files["pub/xyz.txt"] = [1];
        var ftp = Client(server);

        Assert.Equal(new[] { "kept" }, ftp.GetFilesDetailList()!);
        server.ListLines = ["total 1", "only header"];
        Assert.Null(ftp.GetFilesDetailList()); // nothing to keep fails like a refused listing

        // Only the text before the * is compared, as a prefix, so abc*.txt also returns abc2.log.
        // An empty mask and *.* return every name, and an empty result comes back as null.
        var cases = new (string Mask, string[]? Expected)[]
        {
            ("abc*.txt", ["abc1.txt", "abc2.log"]),
            ("", ["abc1.txt", "abc2.log", "xyz.txt"]),
            (" *.* ", ["abc1.txt", "abc2.log", "xyz.txt"]),
            ("abc", null), // a mask without "*" fails
            ("q*", null), // nothing kept
        };
        foreach (var (mask, expected) in cases)
            Assert.Equal((IEnumerable<string>?)expected, ftp.GetFileList(mask));

        server.RefuseNameList = true;
        Assert.Null(ftp.GetFileList("*.*"));
    }

    [Fact]
    public void Delete_rename_and_move_reach_the_server()
    {
        using var server = new TinyFtpServer();
        server.Files["pub/a.txt"] = [1];
        server.Files["pub/b.txt"] = [2];
        var ftp = Client(server);

        ftp.ReName("a.txt", "c.txt");
        // The target is relative to the current remote folder, so the file ends up under pub/old.
        ftp.MovieFile("b.txt", "old/b.txt");
        ftp.Delete("c.txt");
        // Deleting a file the server does not have must come back without an exception.
        ftp.Delete("missing.txt");

        Assert.Equal(["pub/old/b.txt"], server.Files.Keys.Order(StringComparer.Ordinal));
        Assert.Contains("RNFR a.txt", server.Commands);
        Assert.Contains("RNTO c.txt", server.Commands);
    }

    [Fact]
    public void A_name_with_a_line_break_cannot_smuggle_a_second_command()
    {
        using var server = new TinyFtpServer();
        server.Files["pub/keep.txt"] = [1];
        var ftp = Client(server);

        // FTP ends a command at a line break, so this name would be read as two commands. The
        // client must refuse it before sending: the server may see no DELE at all, not even one
        // for the first half.
        ftp.Delete("x\r\nDELE keep.txt");
        ftp.Upload("y\nDELE keep.txt", [1]);

        Assert.True(server.Files.ContainsKey("pub/keep.txt"));
        Assert.DoesNotContain(server.Commands, c => c.StartsWith("DELE", StringComparison.Ordinal));
        Assert.DoesNotContain(server.Commands, c => c.StartsWith("STOR", StringComparison.Ordinal));
    }

    [Fact]
    public void A_connection_dropped_mid_download_keeps_the_part_received_and_reports_the_failure()
    {
        var log = new List<string>();
        // Log lines can arrive from another thread, so the list is locked both when it is filled
        // and when it is read.
        using var sink = Zorv.Platform.EngineLog.AddSink((_, line) => { lock (log) log.Add(line); });
        var content = new byte[10000];
        new Random(5).NextBytes(content);
        using (var server = new TinyFtpServer { DropOn = "RETR" })
        {
            server.Files["pub/big.bin"] = content;
            var ftp = Client(server);
            ftp.Download(_dir, "big.bin");
            var got = File.ReadAllBytes(Path.Combine(_dir, "big.bin"));
            // The server drops the connection halfway through, so the first 5000 of the 10000
            // bytes must be on disk, neither removed nor padded.
            Assert.Equal(content.AsSpan(0, content.Length / 2).ToArray(), got);
            lock (log)
                Assert.Contains(log, l => l.Contains("FtpWeb: Download Error --> ", StringComparison.Ordinal));
        }
        // Here the connection ends before the login is complete, so no operation gets as far as
        // its own command.
        using (var server = new TinyFtpServer { DropOn = "USER" })
        {
            var ftp = Client(server);
            Assert.Equal(0L, ftp.GetFileSize("big.bin"));
            Assert.Null(ftp.GetFilesDetailList());
        }
    }

    /// <summary>
    /// Each entry is the raw greeting and whether the server then keeps the connection open. Where
    /// it does, the client cannot count on a close to end its wait and has to give up by itself.
    /// </summary>
    public static TheoryData<string, bool> HostileGreetings => new()
    {
        { "", true },                                   // silent server: the time-out ends the request
        { "", false },                                  // closes at once
        { "hello there\r\n", false },                   // no reply code
        { "220 " + new string('x', 20000) + "\r\n", true }, // endless line
        { "220-start\r\n" + string.Concat(Enumerable.Repeat("more\r\n", 3000)), true }, // endless multi-line reply
        { "421 busy\r\n", false },
    };

    [Theory]
    [MemberData(nameof(HostileGreetings))]
    public void A_misbehaving_server_fails_the_request_within_the_time_out(string greeting, bool hold)
    {
        using var server = new TinyFtpServer { RawGreeting = greeting, HoldAfterGreeting = hold };
        var ftp = Client(server);
        // The 4 seconds allowed below are far above this time-out, which leaves room for a slow
        // machine but still catches a client that waits for good.
        ftp.TimeoutMilliseconds = 500;

        var watch = Stopwatch.StartNew();
        Assert.Equal(0L, ftp.GetFileSize("a"));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(4), watch.Elapsed.ToString());
    }

    [Fact]
    public void A_server_that_trickles_its_reply_is_held_to_one_deadline_and_the_failure_is_logged()
    {
        var log = new List<string>();
        using var sink = Zorv.Platform.EngineLog.AddSink((_, line) => { lock (log) log.Add(line); });
        // Each byte comes well within the time-out, but the reply as a whole would take 30 s.
        using var server = new TinyFtpServer { RawGreeting = "220-start\r\n" + string.Concat(Enumerable.Repeat("more\r\n", 50)) + "220 ready\r\n", TrickleMs = 100 };
        var ftp = Client(server);
        // The greeting is 11 + 50 * 6 + 11 = 322 bytes at 100 ms each, about 32 seconds. A
        // time-out that restarted with each byte would never run out, so only one deadline for the
        // whole request ends within the 5 seconds allowed.
        ftp.TimeoutMilliseconds = 1000;

        var watch = Stopwatch.StartNew();
        Assert.Equal(0L, ftp.GetFileSize("a"));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), watch.Elapsed.ToString());
        lock (log)
            Assert.Contains(log, l => l.Contains("FtpWeb: GetFileSize Error --> FTP 操作超时", StringComparison.Ordinal));
    }

    [Fact]
    public void The_base_is_plain_concatenation_and_goto_directory_adds_no_separator()
    {
        var ftp = new FtpWeb("h", "p", "u", "pw");
        Assert.Equal("ftp://h/p/", ftp.ftpURI);
        // Without the second argument set, the name is glued to the current path and a slash
        // added, so p and n give pn/. The address adds its own slash, hence the double one. With
        // true the name replaces the path.
        ftp.GotoDirectory("n", false);
        Assert.Equal("pn/", ftp.ftpRemotePath);
        Assert.Equal("ftp://h/pn//", ftp.ftpURI);
        ftp.GotoDirectory("root", true);
        Assert.Equal("ftp://h/root/", ftp.ftpURI);
    }

    [Theory]
    [InlineData("ftp://h/p/a.txt", "h", 21, "p/a.txt")]
    [InlineData("ftp://127.0.0.1:2121/p//x/", "127.0.0.1", 2121, "p//x/")]
    [InlineData("ftp://[::1]:2121//abs", "::1", 2121, "/abs")]
    [InlineData("ftp://[::1]/", "::1", 21, "")]
    [InlineData("ftp://h:0/p", null, 0, null)]
    [InlineData("ftp://h:70000/p", null, 0, null)]
    [InlineData("ftp://h:x/p", null, 0, null)]
    [InlineData("ftp:///p", null, 0, null)]
    [InlineData("http://h/p", null, 0, null)]
    public void Targets_split_into_host_port_and_path(string target, string? host, int port, string? path)
    {
        // A null host marks a target that must be refused: a port of 0, above 65535 or not
        // numeric, an empty host, or a scheme other than ftp.
        if (host == null)
        {
            Assert.Throws<UriFormatException>(() => FtpTarget.Parse(target));
            return;
        }
        // The port falls back to 21, and an IPv6 host loses its brackets. Only the one slash after
        // the host is a separator, so //abs gives the path /abs.
        Assert.Equal((host, port, path!), FtpTarget.Parse(target));
    }

    [Theory]
    [InlineData("Entering Passive Mode (10,0,0,1,4,1).", 1025)]
    [InlineData("Entering Passive Mode 10,0,0,1,255,255", 65535)]
    [InlineData("Entering Passive Mode (10,0,0,1,256,1)", -1)]
    [InlineData("Entering Passive Mode (10,0,0,1,4)", -1)]
    [InlineData("Entering Passive Mode (1,2,3,4,0,0)", -1)]
    [InlineData("no numbers", -1)]
    public void Passive_replies_give_only_a_port(string text, int port)
    {
        // The port is the fifth number times 256 plus the sixth: 4 * 256 + 1 = 1025. A negative
        // expectation marks replies that must throw: a number above 255, fewer than six numbers,
        // or a port of 0. The address in the reply is not returned.
        if (port < 0)
            Assert.Throws<FtpReplyException>(() => FtpConnection.ParsePassivePort(text));
        else
            Assert.Equal(port, FtpConnection.ParsePassivePort(text));
    }

    [Theory]
    [InlineData("Entering Extended Passive Mode (|||6446|)", 6446)]
    [InlineData("ok (!!!21!)", 21)]
    [InlineData("Entering Extended Passive Mode (|||0|)", -1)]
    [InlineData("Entering Extended Passive Mode (|||99999|)", -1)]
    [InlineData("Entering Extended Passive Mode (||6446|)", -1)]
    [InlineData("Entering Extended Passive Mode |||6446|", -1)]
    public void Extended_passive_replies_are_checked(string text, int port)
    {
        // The delimiter may be another character than the bar, as in (!!!21!), but three must come
        // before the port and one after it, all inside parentheses. Ports of 0 or above 65535 are
        // refused.
        if (port < 0)
            Assert.Throws<FtpReplyException>(() => FtpConnection.ParseExtendedPassivePort(text));
        else
            Assert.Equal(port, FtpConnection.ParseExtendedPassivePort(text));
    }
}
