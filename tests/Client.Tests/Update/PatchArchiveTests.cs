/*
 * Checks that a patch archive is installed completely or not at all, and that the updater and
 * WebRequest keep to their limits. The archive tests build a zip in memory, place old files in
 * Root, call PatchArchive.Extract with a staging folder and then verify that a failure left the
 * old files alone. The later tests run the whole updater through UpdateWorld or send a WebRequest
 * directly. Size and entry limits are static, so a test that lowers one restores it in a finally
 * block.
 */
using System.IO.Compression;
using System.Reflection;
using Zorv.Engine;
using Zorv.HotUpdate;
using Zorv.Platform;

namespace Client.Tests.Update;

[Collection(UpdateCollection.Name)]
public sealed class PatchArchiveTests : IDisposable
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("zorv-patch-").FullName;
    private string Root => Path.Combine(m_dir, "AssetBundles", "Android");
    /// <summary>
    /// Lies beside Root and not in it, so staged files never show up when a test lists Root.
    /// </summary>
    private string Staging => Root + ".unpack";

    public void Dispose() => Directory.Delete(m_dir, true);

    /// <summary>
    /// Names are resolved first and judged afterwards: "art/../c.bundle" stays inside and becomes
    /// "c.bundle", while "art/../../e.bundle" climbs out and gives null. "../Android2/e.bundle"
    /// shows that comparing plain text prefixes is not enough, since "Android2" begins with
    /// "Android". "." is refused because it names the folder itself.
    /// </summary>
    [Theory]
    [InlineData("a.bundle", "a.bundle")]
    [InlineData("art/ui/b.bundle", "art/ui/b.bundle")]
    [InlineData("art/../c.bundle", "c.bundle")]
    [InlineData("./d.bundle", "d.bundle")]
    [InlineData("../e.bundle", null)]
    [InlineData("art/../../e.bundle", null)]
    [InlineData("../Android2/e.bundle", null)]   // a sibling whose name starts like the folder
    [InlineData("/etc/passwd", null)]
    [InlineData("C:/x.bundle", null)]
    [InlineData("a\0b", null)]
    [InlineData(".", null)]
    public void EntryNamesResolveInsideTheFolderOrAreRefused(string name, string? expected)
    {
        string root = Path.GetFullPath(Root);
        // The expected names are written with "/" and converted to the platform's separator; a
        // null expectation stays null.
        Assert.Equal(expected?.Replace('/', Path.DirectorySeparatorChar), PatchArchive.SafeRelativePath(name, root));
    }

    [Theory]
    [InlineData("bytes", "more than 4096 bytes")]
    [InlineData("entries", "6 entries, more than 5")]
    public void AnArchiveBeyondALimitInstallsNothing(string limit, string message)
    {
        Directory.CreateDirectory(Root);
        File.WriteAllText(Path.Combine(Root, "a.bundle"), "old");
        // The first archive unpacks to 3 + 5000 = 5003 bytes against a limit of 4096, the second
        // has 6 entries against a limit of 5. In both, a.bundle comes first and is harmless by
        // itself, so finding it unchanged shows that nothing was installed ahead of the failure.
        var data = limit == "bytes"
            ? UpdateWorld.Zip(("a.bundle", "new"), ("big.bundle", new string('x', 5000)))
            : UpdateWorld.Zip(Enumerable.Range(0, 6).Select(i => (i == 0 ? "a.bundle" : $"f{i}.bundle", "new")).ToArray());
        (long bytes, int entries) = (PatchArchive.MaxExtractedBytes, PatchArchive.MaxEntries);
        if (limit == "bytes") PatchArchive.MaxExtractedBytes = 4096;
        else PatchArchive.MaxEntries = 5;
        try
        {
            var e = Assert.Throws<InvalidDataException>(() => PatchArchive.Extract(data, Root, Staging, 2048));
            Assert.Contains(message, e.Message);
        }
        finally { (PatchArchive.MaxExtractedBytes, PatchArchive.MaxEntries) = (bytes, entries); }
        Assert.Equal("old", File.ReadAllText(Path.Combine(Root, "a.bundle")));
        // No other file may have reached Root, and the staging folder must be gone after the
        // failure.
        Assert.Single(Directory.GetFiles(Root));
        Assert.False(Directory.Exists(Staging));
        // The same bytes install once the limits are restored, so the limit alone caused the
        // refusal.
        PatchArchive.Extract(data, Root, Staging, 2048);   // within the usual limits it installs
        Assert.Equal("new", File.ReadAllText(Path.Combine(Root, "a.bundle")));
    }

    /// <summary>Alters the recorded CRC-32 or uncompressed size of the first entry, in both its headers.</summary>
    private static byte[] Damage(byte[] zip, string what)
    {
        // The first entry's local header starts at offset 0. Its central directory record is found
        // by scanning for the signature bytes "PK", 1, 2.
        int local = 0, central = -1;
        for (int i = 0; i + 4 <= zip.Length; i++)
            if (zip[i] == 0x50 && zip[i + 1] == 0x4B && zip[i + 2] == 1 && zip[i + 3] == 2) { central = i; break; }
        Assert.True(central > 0);
        // In the ZIP format the CRC-32 sits at offset 14 of the local header and 16 of the central
        // record, the uncompressed size at 22 and 24. Both copies get the same change, so the
        // damage is not merely a disagreement between them.
        var (l, c) = what == "crc" ? (local + 14, central + 16) : (local + 22, central + 24);
        // Only the lowest byte is changed. For the 17 bytes of "new contents of a", "shorter"
        // records 15 and "longer" records 19.
        int delta = what == "shorter" ? -2 : what == "longer" ? 2 : 1;
        zip[l] = (byte)(zip[l] + delta);
        zip[c] = (byte)(zip[c] + delta);
        return zip;
    }

    /// <summary>
    /// With "crc" the contents are intact and the checksum is off. With "shorter" only 15 of the 17
    /// bytes are read, so their checksum differs from the recorded one. With "longer" the data ends
    /// before the recorded size is reached.
    /// </summary>
    [Theory]
    [InlineData("crc", "CRC-32 does not match")]
    [InlineData("shorter", "CRC-32 does not match")]   // the reader stops at the recorded size
    [InlineData("longer", "not its recorded")]
    public void AnEntryWhoseCrcOrSizeIsWrongInstallsNothing(string damage, string message)
    {
        Directory.CreateDirectory(Root);
        File.WriteAllText(Path.Combine(Root, "a.bundle"), "old");
        var data = Damage(UpdateWorld.Zip(("a.bundle", "new contents of a"), ("b.bundle", "b")), damage);
        var e = Assert.Throws<InvalidDataException>(() => PatchArchive.Extract(data, Root, Staging, 2048));
        Assert.Contains(message, e.Message);
        Assert.Equal("old", File.ReadAllText(Path.Combine(Root, "a.bundle")));
        // The second entry is undamaged, yet it must not be installed either.
        Assert.False(File.Exists(Path.Combine(Root, "b.bundle")));
    }

    [Theory]
    [InlineData("art/a.bundle")]   // a linked folder on the way
    [InlineData("b.bundle")]       // a linked file
    public void LinksInThePersistentFolderAreNotFollowed(string entry)
    {
        string outside = Path.Combine(m_dir, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "b.bundle"), "outside");
        Directory.CreateDirectory(Root);
        // Both links point out of Root: following "art" would write outside/a.bundle, and
        // following "b.bundle" would overwrite the file there.
        Directory.CreateSymbolicLink(Path.Combine(Root, "art"), outside);
        File.CreateSymbolicLink(Path.Combine(Root, "b.bundle"), Path.Combine(outside, "b.bundle"));
        File.WriteAllText(Path.Combine(Root, "c.bundle"), "old");
        // The ordinary entry comes first, so c.bundle keeping its old text shows that links are
        // found before any file is put in place.
        var data = UpdateWorld.Zip(("c.bundle", "new"), (entry, "patched"));
        var e = Assert.Throws<IOException>(() => PatchArchive.Extract(data, Root, Staging, 2048));
        Assert.Contains("is a link", e.Message);
        Assert.Equal(["b.bundle"], Directory.GetFiles(outside).Select(Path.GetFileName));
        Assert.Equal("outside", File.ReadAllText(Path.Combine(outside, "b.bundle")));
        Assert.Equal("old", File.ReadAllText(Path.Combine(Root, "c.bundle")));
    }

    [Fact]
    public void AFileThatWouldReplaceAFolderFailsBeforeAnythingIsMoved()
    {
        Directory.CreateDirectory(Path.Combine(Root, "art"));
        File.WriteAllText(Path.Combine(Root, "a.bundle"), "old");
        // The entry "art" is a file, but a folder of that name already exists in Root. The valid
        // a.bundle precedes it and must still stay uninstalled.
        var data = UpdateWorld.Zip(("a.bundle", "new"), ("art", "not a folder"));
        Assert.Throws<IOException>(() => PatchArchive.Extract(data, Root, Staging, 2048));
        Assert.Equal("old", File.ReadAllText(Path.Combine(Root, "a.bundle")));
        Assert.True(Directory.Exists(Path.Combine(Root, "art")));
    }

    [Fact]
    public void TheUnpackThreadEndsWhenTheUpdaterIsDestroyedWhileItWaits()
    {
        using var w = new UpdateWorld();
        // No server is expected at this address, so no archive arrives and the unpack thread is
        // left waiting.
        w.BuiltIn("""{"version": 1, "update_url": "http://127.0.0.1:1/none"}""");
        w.Run();
        // The private field is looked up by its name, so renaming it breaks this test at run time
        // and not when compiling.
        var thread = (Thread)typeof(AssetsUpdator).GetField("m_ThreadUnpack", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(w.Updater)!;
        Assert.True(thread.IsAlive); // waiting for work
        Assert.True(AssetsUpdator.IsReady);
        EngineObject.DestroyNow(w.Updater!.SceneObject);
        // Destroying the object must wake the waiting thread; otherwise the join gives up after 5
        // seconds and returns false.
        Assert.True(thread.Join(TimeSpan.FromSeconds(5)));
        Assert.False(AssetsUpdator.IsReady);
    }

    /// <summary>
    /// "[1, 2]" is valid JSON but not an object, so it is passed over without a log entry, while
    /// the truncated text does not parse and must be logged.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]", true)]
    [InlineData("{\"version\": ", false)]
    public void AnUnreadablePersistentUpdateJsonCountsAsAbsent(string text, bool logged)
    {
        using var w = new UpdateWorld();
        // The built-in version and the server's version are both 4, so nothing needs downloading:
        // "/a" stays the only request and the installed bundle is kept.
        w.BuiltIn($$"""{"version": 4, "update_url": "{{w.Server.Base}}/a"}""");
        w.Server.Text("/a", """{"version": 4}""");
        w.Installed("update.json", text);
        w.Installed("kept.bundle", "kept");
        var log = new List<string>();
        using (EngineLog.AddSink((_, m) => { lock (log) log.Add(m); }))
            w.Run();
        Assert.True(w.Completed);
        Assert.Equal(["/a"], w.Requested);
        Assert.Equal("kept", w.InstalledText("kept.bundle"));
        Assert.Equal(logged, log.Any(l => l.StartsWith("Read [", StringComparison.Ordinal) && l.Contains("update.json] failed! error: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void AnAnswerLargerThanTheLimitIsRefused()
    {
        using var server = new LocalHttpServer();
        server.Bytes("/big", new byte[4096]);
        long old = WebRequest.MaxResponseBytes;
        WebRequest.MaxResponseBytes = 1000;
        try
        {
            using var request = WebRequest.Get(server.Base + "/big").Send();
            // No engine frame is run here, so the request has to finish by itself while the test
            // polls IsDone.
            Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(10)));
            Assert.True(request.IsNetworkError);
            Assert.Contains("larger than 1000 bytes", request.Error);
            // A refused answer of 4096 bytes must not hand out a partial body.
            Assert.Empty(request.Bytes);
        }
        finally { WebRequest.MaxResponseBytes = old; }
    }

    [Fact]
    public void LocalReadsStayInsideTheProgramsFolders()
    {
        // A file beside the data folder, reached by a path that climbs out of it.
        string data = Zorv.Platform.Services.AndroidDevice.Current.DataPath;
        Directory.CreateDirectory(data);
        string inside = Path.Combine(data, "webrequest-inside.txt");
        File.WriteAllText(inside, "ok");
        // The GUID gives each run its own file name, so runs that overlap do not disturb each
        // other.
        string outside = Path.Combine(Path.GetTempPath(), "webrequest-outside-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(outside, "secret");
        try
        {
            // The outside file is tried as a file URL and as a plain path, followed by a system
            // file and a path that leaves the data folder through "..". The error must speak of
            // the folders, so failing merely because a file is missing would not pass.
            foreach (var (url, allowed) in new[] { ("file://" + inside, true), ("file://" + outside, false), (outside, false), ("file:///etc/passwd", false), (Path.Combine(data, "..", Path.GetFileName(outside)), false) })
            {
                using var request = WebRequest.Get(url).Send();
                Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(10)), url);
                Assert.Equal(!allowed, request.IsNetworkError);
                if (allowed) Assert.Equal("ok"u8.ToArray(), request.Bytes);
                else { Assert.Contains("outside the program's folders", request.Error); Assert.Empty(request.Bytes); }
            }
        }
        finally { File.Delete(inside); File.Delete(outside); }
    }
}
