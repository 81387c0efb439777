/*
 * Runs the updater from start to finish against a local HTTP server and temporary folders, both
 * owned by an UpdateWorld. A test first sets up the built-in configuration, the installed files
 * and the server's answers, then calls Run, and afterwards reads the recorded requests, statuses,
 * errors and installed files. Together the tests pin down which configuration is used, which
 * patches are fetched, how archives are checked and unpacked, and which failures stop the update.
 * AssetsUpdator and ServerInfo are static, so the class sits in a collection whose tests don't run
 * in parallel.
 */
using System.Text;
using Zorv.HotUpdate;
using Zorv.Net;
using Zorv.Platform;

namespace Client.Tests.Update;

[Collection(UpdateCollection.Name)]
public class AssetsUpdatorTests
{
    /// <summary>
    /// Builds the remote configuration. $platform and $version stay in the text as written, because
    /// the updater fills them in; just the double braces are replaced here. The reinstall argument
    /// is raw JSON, and extra must start with a comma because it follows the last value.
    /// </summary>
    private static string Config(UpdateWorld w, long version, string extra = "", string reinstall = "null") =>
        $$"""{"version": {{version}}, "patch_url": "{{w.Server.Base}}/patch/$platform/$version/list", "must_reinstall_versions": {{reinstall}}{{extra}}}""";

    private static void EmptyPatchLists(UpdateWorld w, params int[] versions)
    {
        foreach (int v in versions) w.Server.Text($"/patch/{UpdateWorld.Platform}/{v}/list", """{"patch_list": []}""");
    }

    /// <summary>
    /// The persisted configuration is used when its version is above the built-in one; on a tie the
    /// built-in one wins, as 5 and 5 show. Patch lists are then fetched one by one from the local
    /// version + 1 up to the remote version, so 7 to 9 asks for 8 and 9, and a lower remote version
    /// asks for none. A reinstall is demanded when an integer in the list lies above the local
    /// version and not above the remote one: with 7 and 9, 8 or 9 does, while 7, 10 and the string
    /// "9" don't. Reviewing versions of -1 don't count as a match.
    /// </summary>
    public static TheoryData<int, int?, string, long, string, string, string[], string> VersionCases => new()
    {
        // built-in, persisted, built-in extra keys, remote version, must_reinstall_versions, remote extra keys, requests in order, outcome
        { 5, 3, "", 5, "null", "", ["/a/update"], "completed" },
        { 5, 7, "", 7, "null", "", ["/b/update"], "completed" },
        { 5, 7, "", 9, "null", "", ["/b/update", "/patch/{P}/8/list", "/patch/{P}/9/list"], "completed" },
        { 5, 5, "", 6, "null", "", ["/a/update", "/patch/{P}/6/list"], "completed" },
        { 7, null, "", 7, "null", "", ["/a/update"], "completed" },
        { 7, null, "", 6, "null", "", ["/a/update"], "completed" },
        { 7, null, "", 9, "[9]", "", ["/a/update"], "error:EReinstall" },
        { 7, null, "", 9, "[8, 12]", "", ["/a/update"], "error:EReinstall" },
        { 7, null, "", 9, "[7]", "", ["/a/update", "/patch/{P}/8/list", "/patch/{P}/9/list"], "completed" },
        { 7, null, "", 9, "[10, \"9\"]", "", ["/a/update", "/patch/{P}/8/list", "/patch/{P}/9/list"], "completed" },
        // equal reviewing versions mean review mode: the review server list only, no patches
        { 7, null, ", \"reviewing_version\": 12", 9, "null", ", \"reviewing_version\": 12, \"reviewing_server_info_url\": \"{B}/review\"", ["/a/update", "/review"], "completed" },
        { 7, null, ", \"reviewing_version\": 12", 9, "null", ", \"reviewing_version\": 12, \"reviewing_server_info_url\": \"{B}/none\"", ["/a/update", "/none"], "error:EUpdateServerInfo" },
        { 7, null, ", \"reviewing_version\": 12", 9, "null", ", \"reviewing_version\": 12", ["/a/update"], "error:EUpdateServerInfo" },
        { 7, null, ", \"reviewing_version\": 12", 8, "null", ", \"reviewing_version\": 13", ["/a/update", "/patch/{P}/8/list"], "completed" },
        { 7, null, ", \"reviewing_version\": -1", 8, "null", ", \"reviewing_version\": -1", ["/a/update", "/patch/{P}/8/list"], "completed" },
        { 7, null, ", \"reviewing_version\": -1", 8, "null", "", ["/a/update", "/patch/{P}/8/list"], "completed" },
    };

    [Theory]
    [MemberData(nameof(VersionCases))]
    public void VersionsDecideWhichConfigurationAndWhichPatchListsAreFetched(
        int builtIn, int? persisted, string builtInExtra, long remote, string reinstall, string extra, string[] requests, string outcome)
    {
        using var w = new UpdateWorld();
        w.BuiltIn($$"""{"version": {{builtIn}}, "update_url": "{{w.Server.Base}}/a/update"{{builtInExtra}}}""");
        if (persisted is int p)
        {
            w.Installed("update.json", $$"""{"version": {{p}}, "update_url": "{{w.Server.Base}}/b/update"}""");
            w.Installed("old.bundle", "old");
        }
        // The table is static and is built without a server, so the base address is put in here,
        // as the platform is for {P} further down.
        string config = Config(w, remote, extra.Replace("{B}", w.Server.Base), reinstall);
        // Both addresses give the same answer, so the requested path alone tells which local
        // configuration was chosen.
        w.Server.Text("/a/update", config);
        w.Server.Text("/b/update", config);
        w.Server.Text("/review", """{"tcp_server_info": ["127.0.0.1:9000"]}""");
        w.Server.Text("/none", """{"tcp_server_info": []}""");
        EmptyPatchLists(w, 6, 8, 9);

        w.Run();

        Assert.Equal(requests.Select(r => r.Replace("{P}", UpdateWorld.Platform)), w.Requested);
        if (outcome == "completed")
        {
            Assert.True(w.Completed, string.Join(", ", w.Events));
            Assert.Empty(w.Errors);
            Assert.True(AssetsUpdator.IsReady);
        }
        else
        {
            // An event reads error:code:message. The search starts at 6, just past "error:", so it
            // finds the colon after the code: error:EReinstall:... is cut to error:EReinstall.
            // Joining the results makes a second error fail the comparison too.
            Assert.Equal(outcome, string.Join("|", w.Errors.Select(e => e[..e.IndexOf(':', 6)])));
            Assert.False(w.Completed);
            Assert.False(AssetsUpdator.IsReady);
        }
        // an older download is wiped when the application brings newer content
        string? expectedOld = persisted is int q ? (q < builtIn ? null : "old") : null;
        Assert.Equal(expectedOld, w.InstalledText("old.bundle"));
        // The folder must exist at the end even if nothing had been installed before and nothing
        // was downloaded.
        Assert.True(Directory.Exists(w.PersistentBundles));
    }

    [Fact]
    public void AFullUpdateDownloadsChecksAndUnpacksEveryPatchAndFillsTheServerLists()
    {
        using var w = new UpdateWorld();
        w.BuiltIn($$"""{"version": 7, "update_url": "{{w.Server.Base}}/update/$platform"}""");
        w.Installed("keep.bundle", "kept");
        w.Installed("luascript.zip", "v7");
        // Version 8 comes in two archives and version 9 in one. Both versions carry art/ui.bundle,
        // so the result shows the order in which they are applied.
        var a8 = UpdateWorld.Zip(("luascript.zip", "v8"), ("art/ui.bundle", "ui8"));
        var b8 = UpdateWorld.Zip(("sound/bank.bytes", "bank8"));
        var a9 = UpdateWorld.Zip(("art/ui.bundle", "ui9"), ("update.json", """{"version": 9, "update_url": "x"}"""));
        string P = UpdateWorld.Platform;
        w.Server.Text($"/update/{P}", Config(w, 9, $$""", "server_info_url": "{{w.Server.Base}}/servers" """));
        w.Server.Text("/servers", """{"tcp_server_info": ["10.0.0.1:9000", "bad", "10.0.0.2:9001"], "udp_server_info": ["10.0.0.3:7000"]}""");
        // $version in an archive address becomes the version of the list it stands in, here 8, and
        // not the remote version 9. One checksum is in upper case, to show that letter case
        // doesn't matter.
        w.Server.Text($"/patch/{P}/8/list", $$"""
            {"patch_list": ["{{w.Server.Base}}/files/$version/a.zip", "{{w.Server.Base}}/files/$platform/b.zip"],
             "patch_md5": ["{{UpdateWorld.Md5(a8)}}", "{{UpdateWorld.Md5(b8).ToUpperInvariant()}}"],
             "patch_size": [{{a8.Length}}, {{b8.Length}}]}
            """);
        // This list has no patch_size; sizes may be left out.
        w.Server.Text($"/patch/{P}/9/list", $$"""{"patch_list": ["{{w.Server.Base}}/files/$version/a.zip"], "patch_md5": ["{{UpdateWorld.Md5(a9)}}"]}""");
        w.Server.Bytes("/files/8/a.zip", a8);
        w.Server.Bytes($"/files/{P}/b.zip", b8);
        w.Server.Bytes("/files/9/a.zip", a9);

        w.Run();

        Assert.True(w.Completed, string.Join(", ", w.Events));
        Assert.Empty(w.Errors);
        // Versions are handled one after the other: both archives of 8 arrive before the list of 9
        // is asked for.
        Assert.Equal([$"/update/{P}", "/servers", $"/patch/{P}/8/list", "/files/8/a.zip", $"/files/{P}/b.zip", $"/patch/{P}/9/list", "/files/9/a.zip"], w.Requested);
        // Each request carries a query that starts with t=, which the expected paths above leave
        // out.
        Assert.All(w.Server.Requests, r => Assert.StartsWith("t=", r.Query));
        // An archive that arrives at the first try reports DownloadingPatch twice, so version 8
        // with two archives gives four and version 9 gives two. Waiting for extraction is reported
        // once, after the last download.
        Assert.Equal(
            ["LoadingLocalVersionInfo", "RequestingRemoteVersionInfo", "UpdateServerInfo",
             "RequestingPatchInfo", "DownloadingPatch", "DownloadingPatch", "DownloadingPatch", "DownloadingPatch",
             "RequestingPatchInfo", "DownloadingPatch", "DownloadingPatch", "WaitingForExtraction"],
            w.Statuses);
        Assert.Equal("progress:0/0", w.Events.Last(e => e.StartsWith("progress:", StringComparison.Ordinal)));
        Assert.Equal("completed", w.Events[^1]);

        Assert.Equal("kept", w.InstalledText("keep.bundle"));
        Assert.Equal("v8", w.InstalledText("luascript.zip"));
        Assert.Equal("ui9", w.InstalledText("art/ui.bundle"));        // the later version wins
        Assert.Equal("bank8", w.InstalledText("sound/bank.bytes"));
        // The new version number arrives inside the archive, as its update.json. The next start
        // reads its local version from that file.
        Assert.Contains("\"version\": 9", w.InstalledText("update.json"));
        // The .unpack folder beside the installed files must be gone once the update has
        // completed.
        Assert.False(Directory.Exists(w.PersistentBundles.TrimEnd('/') + ".unpack"));

        // The entry "bad" has no port and is dropped without spoiling the rest of the list.
        Assert.Equal(["10.0.0.1:9000", "10.0.0.2:9001"], ServerInfo.Instance.GetTcpServerInfo().Select(s => s.ToString()));
        Assert.Equal(["10.0.0.3:7000"], ServerInfo.Instance.GetUdpServerInfo().Select(s => s.ToString()));
    }

    /// <summary>
    /// A failure to get the remote configuration doesn't end the update: the error is raised first,
    /// then completion, and the game goes on with what it has. This differs from an unreadable
    /// built-in configuration, which stops it.
    /// </summary>
    [Theory]
    [InlineData("404")]
    [InlineData("closed port")]
    [InlineData("not json")]
    [InlineData("no version")]
    [InlineData("empty url")]
    public void AFailedRemoteConfigurationIsReportedAndTheUpdateStillCompletes(string failure)
    {
        using var w = new UpdateWorld();
        // The 404 case needs no setup of its own, as no route is registered for /update.
        string url = failure switch
        {
            "closed port" => "http://127.0.0.1:1/update",
            "empty url" => "",
            _ => w.Server.Base + "/update",
        };
        w.BuiltIn($$"""{"version": 3, "update_url": "{{url}}"}""");
        if (failure == "not json") w.Server.Text("/update", "<html>");
        if (failure == "no version") w.Server.Text("/update", """{"patch_url": "x"}""");
        // An entry is put in beforehand so that the last assertion can tell an untouched list from
        // an emptied one.
        ServerInfo.Instance.AddTcpIpPort("10.1.1.1:1");
        var log = new List<string>();
        // The sink locks the list because messages may be logged from other threads than the
        // test's.
        using (EngineLog.AddSink((_, m) => { lock (log) log.Add(m); }))
            w.Run();

        Assert.True(w.Completed);
        Assert.True(AssetsUpdator.IsReady);
        var error = Assert.Single(w.Errors);
        Assert.StartsWith("error:ERequestRemoteAssetVersion:", error);
        Assert.True(w.Events.IndexOf(error) < w.Events.IndexOf("completed"));
        Assert.Contains(log, l => l.Contains("Read server ", StringComparison.Ordinal) && l.Contains(" file failed!", StringComparison.Ordinal));
        Assert.Null(AssetsUpdator.UpdateConfig);
        Assert.Equal(["10.1.1.1:1"], ServerInfo.Instance.GetTcpServerInfo().Select(s => s.ToString())); // left as they were
    }

    /// <summary>
    /// The file is absent, lacks its version or lacks its update_url. Both keys are required, and
    /// without them no request is sent.
    /// </summary>
    [Theory]
    [InlineData("missing", "error:ELoadStreamAssetsVersion")]
    [InlineData("""{"update_url": "x"}""", "error:ELoadStreamAssetsVersion")]
    [InlineData("""{"version": 1}""", "error:ELoadStreamAssetsVersion")]
    public void AnUnreadableBuiltInConfigurationStopsWithItsError(string builtIn, string expected)
    {
        using var w = new UpdateWorld();
        if (builtIn != "missing") w.BuiltIn(builtIn);
        w.Run();
        Assert.StartsWith(expected + ":", Assert.Single(w.Errors));
        Assert.False(w.Completed);
        Assert.Empty(w.Requested);
    }

    /// <summary>
    /// Prepares an update from version 1 to 2 with a single archive and two files already
    /// installed. The checks argument is raw JSON added after patch_list, so it must start with a
    /// comma or be empty. If answer is given it serves the archive's address and the archive
    /// argument goes unused. The caller disposes the returned world.
    /// </summary>
    private static UpdateWorld OnePatch(byte[] archive, string checks, Func<LocalHttpServer.Request, LocalHttpServer.Response>? answer = null)
    {
        var w = new UpdateWorld();
        string P = UpdateWorld.Platform;
        w.BuiltIn($$"""{"version": 1, "update_url": "{{w.Server.Base}}/update"}""");
        w.Installed("keep.bundle", "kept");
        w.Installed("luascript.zip", "v1");
        w.Server.Text("/update", Config(w, 2));
        w.Server.Text($"/patch/{P}/2/list", $$"""{"patch_list": ["{{w.Server.Base}}/files/p.zip"]{{checks}}}""");
        if (answer != null) w.Server.Route("/files/p.zip", answer);
        else w.Server.Bytes("/files/p.zip", archive);
        return w;
    }

    [Fact]
    public void EntriesThatWouldLeaveThePersistentFolderAreSkippedAndNothingOutsideIsWritten()
    {
        // Five names lead out of the folder by parent steps, an absolute path or backslashes, and
        // the sixth is ordinary. A bad name costs just its own entry: the update completes and
        // art/new.bundle is installed.
        var archive = UpdateWorld.Zip(("../escape.txt", "x"), ("../../../escape2.txt", "x"), ("/abs.txt", "x"),
            ("art/../../sibling.txt", "x"), ("..\\..\\win.txt", "x"), ("art/new.bundle", "new"));
        using var w = OnePatch(archive, $$""", "patch_md5": ["{{UpdateWorld.Md5(archive)}}"]""");
        var log = new List<string>();
        using (EngineLog.AddSink((_, m) => { lock (log) log.Add(m); }))
            w.Run();

        Assert.True(w.Completed, string.Join(", ", w.Events));
        Assert.Equal("new", w.InstalledText("art/new.bundle"));
        Assert.Equal("kept", w.InstalledText("keep.bundle"));
        Assert.Equal("v1", w.InstalledText("luascript.zip"));
        var outside = Directory.EnumerateFiles(w.Root, "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(w.PersistentBundles, StringComparison.Ordinal) && !f.StartsWith(w.BuiltInBundles, StringComparison.Ordinal));
        Assert.Empty(outside);
        // This path lies outside the world's root, so the listing above would not show it.
        Assert.False(File.Exists("/abs.txt"));
        Assert.Equal(5, log.Count(l => l.StartsWith("Skipping patch entry", StringComparison.Ordinal)));
        // The exact listing also catches a file whose name contains the backslashes, which is
        // possible where a backslash is an ordinary character.
        Assert.Equal(["art/new.bundle", "keep.bundle", "luascript.zip"],
            Directory.EnumerateFiles(w.PersistentBundles, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(w.PersistentBundles, f).Replace('\\', '/')).Order());
    }

    /// <summary>
    /// One case gives a checksum that doesn't match, the other a size one byte too large. Either
    /// one alone is enough to refuse the archive.
    /// </summary>
    [Theory]
    [InlineData("md5")]
    [InlineData("size")]
    public void AnArchiveThatFailsItsCheckIsRetriedThenRefusedAndTheInstalledFilesStay(string check)
    {
        var archive = UpdateWorld.Zip(("luascript.zip", "evil"), ("keep.bundle", "evil"));
        string checks = check == "md5"
            ? """, "patch_md5": ["00112233445566778899aabbccddeeff"]"""
            : $$""", "patch_size": [{{archive.Length + 1}}]""";
        using var w = OnePatch(archive, checks);
        w.Run();

        Assert.Equal("error:EDownloadPatch:Retry download path from [" + w.Server.Base + "/files/p.zip] failed", Assert.Single(w.Errors));
        Assert.False(w.Completed);
        Assert.Equal(4, w.Requested.Count(p => p == "/files/p.zip")); // the first try and three retries
        Assert.Equal("v1", w.InstalledText("luascript.zip"));
        Assert.Equal("kept", w.InstalledText("keep.bundle"));
    }

    [Fact]
    public void ADamagedArchiveIsReportedAndLeavesTheInstalledFilesAsTheyWere()
    {
        var good = UpdateWorld.Zip(("luascript.zip", "v2"), ("keep.bundle", "changed"), ("more.bundle", "more"));
        var damaged = good.ToArray();
        // The last entry's recorded size (central directory, 22 bytes before its name) no longer
        // matches its data: the first two entries unpack before the fault shows.
        int at = Encoding.ASCII.GetString(good).LastIndexOf("more.bundle", StringComparison.Ordinal);
        Assert.Equal(4, damaged[at - 22]);
        damaged[at - 22] = 100;
        // The checksum is taken from the damaged bytes, so the download passes its check and the
        // fault shows up only while unpacking.
        using var w = OnePatch(damaged, $$""", "patch_md5": ["{{UpdateWorld.Md5(damaged)}}"]""");
        var log = new List<string>();
        using (EngineLog.AddSink((_, m) => { lock (log) log.Add(m); }))
            w.Run();

        // This proves that keep.bundle had been unpacked before the fault. The old contents found
        // below therefore mean that unpacked files don't reach the installed folder until
        // extraction has succeeded.
        Assert.Contains(log, l => l.StartsWith("Extracting file: ", StringComparison.Ordinal) && l.EndsWith("keep.bundle", StringComparison.Ordinal));
        var error = Assert.Single(w.Errors);
        Assert.StartsWith("error:EDownloadPatch:Extracting patch [", error);
        Assert.False(w.Completed);
        Assert.Equal("v1", w.InstalledText("luascript.zip"));
        Assert.Equal("kept", w.InstalledText("keep.bundle"));
        Assert.Null(w.InstalledText("more.bundle"));
    }

    [Fact]
    public void AnArchiveThatFailsThreeTimesAndArrivesTheFourthCountsAsOneDownload()
    {
        var archive = UpdateWorld.Zip(("luascript.zip", "v2"));
        int calls = 0;
        // The first three requests get a 500 and the fourth gets the archive, which is the last
        // attempt allowed. The counter is atomic because the server may answer on another thread.
        // With no checks in the list, the archive is accepted without a checksum or size.
        using var w = OnePatch(archive, "", _ => Interlocked.Increment(ref calls) <= 3
            ? new LocalHttpServer.Response(500, [])
            : new LocalHttpServer.Response(200, archive));
        w.Run();

        Assert.True(w.Completed, string.Join(", ", w.Events));
        Assert.Empty(w.Errors);
        Assert.Equal(4, calls);
        Assert.Equal("v2", w.InstalledText("luascript.zip"));
        Assert.Equal(5, w.Statuses.Count(s => s == "DownloadingPatch")); // before the archive and before each attempt
    }

    /// <summary>
    /// In order: a list that is no array, an entry that is no string, a missing patch_list, fewer
    /// checksums than archives, a checksum that is no MD5 text, and a negative size. Each one is
    /// refused before any archive is requested.
    /// </summary>
    [Theory]
    [InlineData("""{"patch_list": "a.zip"}""")]
    [InlineData("""{"patch_list": [1]}""")]
    [InlineData("""{"list": []}""")]
    [InlineData("""{"patch_list": ["a.zip"], "patch_md5": []}""")]
    [InlineData("""{"patch_list": ["a.zip"], "patch_md5": ["xyz"]}""")]
    [InlineData("""{"patch_list": ["a.zip"], "patch_size": [-3]}""")]
    public void AMalformedPatchListStopsWithThePatchListError(string list)
    {
        using var w = OnePatch([], "");
        // Takes the place of the valid list that OnePatch registered under the same path.
        w.Server.Text($"/patch/{UpdateWorld.Platform}/2/list", list);
        w.Run();
        Assert.StartsWith("error:ERequestPatchList:", Assert.Single(w.Errors));
        Assert.False(w.Completed);
        Assert.DoesNotContain("/files/p.zip", w.Requested);
    }
}
