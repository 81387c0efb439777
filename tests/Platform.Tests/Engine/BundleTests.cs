/*
 * Packs bundles in memory or from folders, loads them into a test engine, and checks what comes
 * out or which error is reported. The helpers at the top build a small set in which `ui.hd` needs
 * `common` and `fonts`, and `fonts` needs `common`; other tests damage such bytes or write the
 * archive by hand to get contents the packer would not make. Asynchronous loads are driven by
 * `TestEngine.Await` and report failure through `Succeeded` and `Error`, while the synchronous
 * ones throw `BundleException`. The `AssetBundle` load calls take no engine argument, so each test
 * that loads creates its `TestEngine` first.
 */
using System.IO.Compression;
using System.Text;
using Zorv.Engine;

namespace Platform.Tests.Engine;

public sealed class BundleTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case, including each
    /// row of a theory, gets its own folder and can reuse file names such as "ui.hd" without
    /// clashing.
    /// </summary>
    private readonly string m_dir = Directory.CreateTempSubdirectory("zorv-bundles-").FullName;

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    /// <summary>
    /// One component and one child, enough to show that both survive packing and cloning. The
    /// colour #ff8000 is read as red 0xff = 255, green 0x80 = 128 and blue 0, which the load test
    /// compares with the component's colour.
    /// </summary>
    private const string Template = """
    { "name": "Arrow", "components": [ { "type": "Zorv.Engine.ScreenRectangle", "values": { "rect": [0, 0, 4, 2], "color": "#ff8000" } } ],
      "children": [ { "name": "Tip", "position": [0, 0, 1] } ] }
    """;

    /// <summary>
    /// The order of the `Add` calls matters: the load test expects asset names in this order and
    /// picks the object at index 1 and the curve at index 2. The scene is listed apart from the
    /// assets, so it is not counted among the three.
    /// </summary>
    private static byte[] MainBundle() => new BundlePacker("ui", "hd")
        .AddDependency("common").AddDependency("fonts")
        .AddText("title", "Zorv")
        .AddAsset("arrow", "object", Encoding.UTF8.GetBytes(Template))
        .AddAsset("fade", "curve", Encoding.UTF8.GetBytes("""{ "keys": [[0, 0], [1, 1]] }"""))
        .AddScene("menu", Encoding.UTF8.GetBytes("""{ "objects": [ { "name": "MenuRoot" } ] }"""))
        .ToBytes();

    private static byte[] Common() => new BundlePacker("common").AddText("a", "alpha").ToBytes();
    private static byte[] Fonts() => new BundlePacker("fonts").AddAsset("f", "text", [1, 2, 3]).ToBytes();

    /// <summary>
    /// The dependencies repeat by hand what `MainBundle` declares, and must be kept equal to it.
    /// `fonts` needs `common` as well, so `common` is reachable from `ui.hd` by two paths.
    /// </summary>
    private static byte[] Manifest() => BundlePacker.PackManifest("Android",
    [
        new ManifestEntry { Name = "ui", Variant = "hd", Dependencies = ["common", "fonts"] },
        new ManifestEntry { Name = "common" },
        new ManifestEntry { Name = "fonts", Dependencies = ["common"] },
    ]);

    private string Write(string name, byte[] data)
    {
        var path = Path.Combine(m_dir, name);
        File.WriteAllBytes(path, data);
        return path;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BundleWithTwoDependenciesLoadsFromFileAndFromMemory(bool fromFile)
    {
        var t = new TestEngine();
        // Both rows of the theory run the same steps, and only this function differs. The file
        // branch first writes the bytes under the bundle's name in the case's own folder.
        BundleLoadRequest Load(string name, byte[] data) =>
            fromFile ? AssetBundle.LoadFromFileAsync(Write(name, data)) : AssetBundle.LoadFromMemoryAsync(data);

        var manifestBundle = t.Await(Load("Android", Manifest())).Bundle!;
        var manifest = manifestBundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
        // `common` is a dependency of `ui.hd` and also of `fonts`, yet it must be listed once. The
        // lookup uses the full name, which is the name and the variant joined by a dot.
        Assert.Equal(["common", "fonts"], manifest.GetAllDependencies("ui.hd"));
        Assert.Equal(["ui.hd"], manifest.GetAllAssetBundlesWithVariant());

        // All three loads are started before any is awaited, with the dependent bundle first. They
        // must still succeed, because a bundle may be loaded before its dependencies; these are
        // needed only when something is loaded out of it.
        var requests = new[] { Load("ui.hd", MainBundle()), Load("common", Common()), Load("fonts", Fonts()) };
        foreach (var r in requests) t.Await(r);
        Assert.All(requests, r => Assert.True(r.Succeeded, r.Error));
        var ui = requests[0].Bundle!;
        Assert.Equal("ui.hd", ui.Name);
        Assert.Equal("hd", ui.Variant);
        Assert.Equal(["title", "arrow", "fade"], ui.GetAllAssetNames());
        Assert.Equal(["scenes/menu.scene"], ui.GetAllScenePaths());

        var one = t.Await(ui.LoadAssetAsync("title"));
        Assert.Equal("Zorv", ((TextAsset)one.Asset!).Text);
        Assert.Same(one.Asset, ui.LoadAsset("TITLE")); // names ignore case; an asset is made once
        // An asset that exists but has another type gives null and not an error, and so does a
        // name the bundle lacks.
        Assert.Null(ui.LoadAsset("title", typeof(CurveAsset)));
        Assert.Null(t.Await(ui.LoadAssetAsync("missing")).Asset);

        var all = t.Await(ui.LoadAllAssetsAsync());
        Assert.Equal(3, all.AllAssets!.Length);
        // The curve runs straight from (0, 0) to (1, 1), so its value halfway is 0.5, compared to
        // five decimal places.
        Assert.Equal(0.5f, ((CurveAsset)all.AllAssets[2]).Curve.Evaluate(0.5f), 5);

        var template = (SceneObject)all.AllAssets[1];
        // The loaded object is a template and must not take part in the scene. Only the clone made
        // from it is a working object, marked by the "(Clone)" suffix.
        Assert.False(template.ActiveInHierarchy);
        var arrow = EngineObject.Instantiate(template);
        Assert.Equal("Arrow(Clone)", arrow.Name);
        Assert.NotNull(arrow.Transform.Find("Tip"));
        Assert.Equal(new Color(255, 128, 0), arrow.GetComponent<ScreenRectangle>()!.Color);

        // The scene is asked for by its short name, although the bundle lists it as
        // "scenes/menu.scene".
        var scene = t.Await(t.Engine.Scenes.LoadSceneAsync("menu"));
        Assert.True(scene.Succeeded, scene.Error);
        t.Frame();
        Assert.NotNull(SceneObject.Find("MenuRoot"));

        // Unloading with true also destroys the assets already made from the bundle, so the
        // template held here becomes a destroyed object, and the bundle leaves the engine's list.
        ui.Unload(true);
        Assert.True(template.IsDestroyed);
        Assert.Null(t.Engine.Bundles.Get("ui.hd"));
        Assert.True(t.Await(AssetBundle.LoadFromMemoryAsync(MainBundle())).Succeeded); // the name is free again
    }

    [Fact]
    public void MissingDependencyFailsAssetLoadsWithAClearError()
    {
        var t = new TestEngine();
        // Only `common` is loaded, so one of the two dependencies is met and the error must name
        // the other one, `fonts`. Loading the bundle itself still succeeds; the failure comes with
        // the first asset or scene.
        t.Await(AssetBundle.LoadFromMemoryAsync(Common()));
        var ui = t.Await(AssetBundle.LoadFromMemoryAsync(MainBundle())).Bundle!;
        var r = t.Await(ui.LoadAssetAsync("title"));
        Assert.False(r.Succeeded);
        Assert.Null(r.Asset);
        Assert.Equal("bundle 'ui.hd' depends on bundle 'fonts', which is not loaded", r.Error);
        Assert.Equal("fonts", ui.MissingDependency());
        Assert.Contains("'fonts', which is not loaded", t.Await(t.Engine.Scenes.LoadSceneAsync("menu")).Error);
    }

    /// <summary>
    /// Each row holds a label, the damage to apply and a part of the expected error. The label is
    /// also used as a file name, so it must be valid as one.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "truncated", b => b[..(b.Length / 2)], "is corrupted or not a bundle" },
        { "not a zip", _ => Encoding.ASCII.GetBytes("hello, not a bundle"), "is corrupted or not a bundle" },
        { "flipped asset byte", FlipInAsset, "corrupted" },
        { "empty", _ => [], "is corrupted or not a bundle" },
    };

    private static byte[] FlipInAsset(byte[] bundle)
    {
        // Rewrite one asset with different bytes but the header's size: the checksum must catch it.
        var ms = new MemoryStream();
        // Both archives are closed before `ToArray`, because a ZIP archive being created writes
        // its central directory only when it is disposed; without that the result would be
        // unreadable for the wrong reason.
        using (var src = new ZipArchive(new MemoryStream(bundle), ZipArchiveMode.Read))
        using (var dst = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var e in src.Entries)
            {
                var data = new MemoryStream();
                using (var s = e.Open()) s.CopyTo(data);
                var bytes = data.ToArray();
                // Flipping a single bit changes the content and keeps the length. The archive
                // writer then records a fresh CRC for the new bytes, so the ZIP layer finds
                // nothing wrong and only the checksum in the bundle's header can tell.
                if (e.FullName == "a/0") bytes[0] ^= 0x20;
                // The stream is disposed at the end of each pass of the loop, which is required:
                // an archive in create mode allows one open entry at a time.
                using var o = dst.CreateEntry(e.FullName).Open();
                o.Write(bytes);
            }
        }
        return ms.ToArray();
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void CorruptedBundleFailsWithAClearErrorAndLoadsNothing(string what, Func<byte[], byte[]> damage, string expected)
    {
        var t = new TestEngine();
        var data = damage(Common());
        var fromMemory = t.Await(AssetBundle.LoadFromMemoryAsync(data));
        // The same bytes go through both ways of loading, and both must give the same kind of
        // failure.
        var fromFile = t.Await(AssetBundle.LoadFromFileAsync(Write(what, data)));
        foreach (var r in new[] { fromMemory, fromFile })
        {
            Assert.False(r.Succeeded, what);
            Assert.Null(r.Bundle);
            Assert.Contains(expected, r.Error);
        }
        Assert.Empty(t.Engine.Bundles.Loaded);
        // The synchronous load has no request to carry an error, so it throws. `Assert.Throws`
        // accepts exactly this type, not a derived one.
        Assert.Throws<BundleException>(() => AssetBundle.LoadFromMemory(data));
    }

    /// <summary>
    /// Builds an archive without the packer, so that header and entry can contradict each other.
    /// Unless told otherwise the entry holds three bytes, the number the size checks below rely on.
    /// </summary>
    private static byte[] Handmade(string entryName, string headerJson, byte[]? entryData = null)
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            // The header's stream is closed at the end of this statement, since the next entry
            // cannot be opened before it is.
            using (var h = zip.CreateEntry("bundle.json").Open()) h.Write(Encoding.UTF8.GetBytes(headerJson));
            using var e = zip.CreateEntry(entryName).Open();
            e.Write(entryData ?? [1, 2, 3]);
        }
        return ms.ToArray();
    }

    [Theory]
    [InlineData("../evil", "leaves its folder")]
    [InlineData("a/../../evil", "leaves its folder")]
    [InlineData("/etc/passwd", "leaves its folder")]
    [InlineData("a\\..\\evil", "leaves its folder")]
    [InlineData("c:/evil", "leaves its folder")]
    public void EntryNamesThatLeaveTheirFolderAreRejected(string entry, string expected)
    {
        var t = new TestEngine();
        // The header lists no assets, so the rejection must come from the entry's name in the
        // archive and not from a reference to it.
        var data = Handmade(entry, """{ "format": 1, "name": "x", "assets": [] }""");
        var r = t.Await(AssetBundle.LoadFromMemoryAsync(data));
        Assert.Contains(expected, r.Error);
    }

    /// <summary>
    /// Each header is paired with an entry "a/0" of three bytes and is wrong in one chosen respect:
    /// for example a size of 4 gives "size 3, expected 4", and the entry "a/1" does not exist. The
    /// size 99999999999 exceeds the largest int, 2147483647.
    /// </summary>
    [Theory]
    [InlineData("""{ "format": 1, "name": "x", "assets": [ { "name": "a", "kind": "text", "entry": "a/0", "size": 4, "sha256": "0000000000000000000000000000000000000000000000000000000000000000" } ] }""", "size 3, expected 4")]
    [InlineData("""{ "format": 1, "name": "x", "assets": [ { "name": "a", "kind": "text", "entry": "a/1", "size": 3, "sha256": "0000000000000000000000000000000000000000000000000000000000000000" } ] }""", "which is missing")]
    [InlineData("""{ "format": 1, "name": "x", "assets": [ { "name": "a", "kind": "text", "entry": "../a/0", "size": 3, "sha256": "0000000000000000000000000000000000000000000000000000000000000000" } ] }""", "leaves its folder")]
    [InlineData("""{ "format": 1, "name": "x", "assets": [ { "name": "a", "kind": "text", "entry": "a/0", "size": 3, "sha256": "0000000000000000000000000000000000000000000000000000000000000000" } ] }""", "checksum mismatch")]
    [InlineData("""{ "format": 1, "name": "x", "assets": [ { "name": "a", "kind": "text", "entry": "a/0", "size": 99999999999, "sha256": "00" } ] }""", "impossible size")]
    [InlineData("""{ "format": 2, "name": "x" }""", "has format 2")]
    [InlineData("""{ "format": 1, "name": "../x" }""", "invalid name")]
    [InlineData("""{ "format": 1, "name": "x", "dependencies": ["a b"] }""", "invalid dependency")]
    [InlineData("""{ "format": 1, "name": "x", "assets": [ {""", "is corrupted")]
    public void HeadersThatLieAboutTheirEntriesAreRejected(string header, string expected)
    {
        var t = new TestEngine();
        var r = t.Await(AssetBundle.LoadFromMemoryAsync(Handmade("a/0", header)));
        Assert.False(r.Succeeded);
        Assert.Contains(expected, r.Error);
    }

    [Fact]
    public void AnEntryThatClaimsToBeHugeIsRejectedWithoutAllocatingItsSize()
    {
        // Small enough for an int and for the four-byte size field of a ZIP header, but far above
        // the allocation limit checked at the end.
        const int claimed = 200_000_000;
        var t = new TestEngine();
        var data = Handmade("a/0", $$"""{ "format": 1, "name": "x", "assets": [ { "name": "a", "kind": "text", "entry": "a/0", "size": {{claimed}}, "sha256": "{{new string('0', 64)}}" } ] }""");
        // Record the claimed size as the entry's uncompressed size in its local and central headers.
        byte[] name = Encoding.ASCII.GetBytes("a/0");
        int patched = 0;
        // Scans for the "PK" signatures. The bound leaves room for the larger header, 46 bytes
        // plus the name, so the slices below stay inside the array.
        for (int i = 0; i + 46 + name.Length <= data.Length; i++)
        {
            if (data[i] != 0x50 || data[i + 1] != 0x4B) continue;
            // A local header (3, 4) keeps its name at offset 30 and the uncompressed size at 22; a
            // central one (1, 2) keeps them at 46 and 24. Comparing the name skips the headers of
            // "bundle.json".
            int sizeAt = data[i + 2] == 3 && data[i + 3] == 4 && data.AsSpan(i + 30, name.Length).SequenceEqual(name) ? i + 22
                : data[i + 2] == 1 && data[i + 3] == 2 && data.AsSpan(i + 46, name.Length).SequenceEqual(name) ? i + 24 : -1;
            if (sizeAt < 0) continue;
            BitConverter.TryWriteBytes(data.AsSpan(sizeAt, 4), claimed);
            patched++;
        }
        // Exactly one local and one central header must have been changed; otherwise the test
        // would pass or fail on an archive that does not make the claim.
        Assert.Equal(2, patched);
        // The counter covers the calling thread alone, so the load measured here is the
        // synchronous one.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<BundleException>(() => AssetBundle.LoadFromMemory(data));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains("length does not match", e.Message);
        // 16 MiB is less than a tenth of the claimed 200,000,000 bytes, so a buffer of the claimed
        // size would break the limit while ordinary work has ample room.
        Assert.True(allocated < 16 * 1024 * 1024, $"allocated {allocated} bytes");
    }

    [Fact]
    public void SameBundleTwiceIsRefusedAndUnknownKindFailsOnLoad()
    {
        var t = new TestEngine();
        Assert.True(t.Await(AssetBundle.LoadFromMemoryAsync(Common())).Succeeded);
        var again = t.Await(AssetBundle.LoadFromMemoryAsync(Common()));
        Assert.Equal("bundle 'common' is already loaded", again.Error);

        // Neither the packer nor the bundle load objects to the unknown kind; it comes to light
        // only when the asset is made.
        var odd = AssetBundle.LoadFromMemory(new BundlePacker("odd").AddAsset("x", "hologram", [1]).ToBytes());
        var r = t.Await(odd.LoadAssetAsync("x"));
        Assert.Contains("unknown kind 'hologram'", r.Error);
    }

    [Theory]
    [InlineData("curve", "{ \"keys\": 5 }", "asset 'bad' is not a valid curve")]
    [InlineData("object", "{ \"name\": \"x\", \"components\": [ { \"type\": \"Nope\" } ] }", "asset 'bad' is not valid: template 'broken/bad', object 'x': component type 'Nope' is not registered")]
    [InlineData("manifest", "[]", "manifest 'bad' is not valid")]
    public void BadAssetDataFailsItsLoadWithAClearErrorAndLeavesTheBundleUsable(string kind, string data, string expected)
    {
        var t = new TestEngine();
        // The packer takes asset data as it is, so the bad bytes reach the loader. The good asset
        // beside them shows that one failure does not spoil the rest.
        var b = AssetBundle.LoadFromMemory(new BundlePacker("broken").AddAsset("bad", kind, Encoding.UTF8.GetBytes(data)).AddText("good", "ok").ToBytes());
        var r = t.Await(b.LoadAssetAsync("bad"));
        Assert.False(r.Succeeded);
        Assert.Contains(expected, r.Error);
        Assert.Equal("ok", b.LoadAsset<TextAsset>("good")!.Text);
        // Loading everything at once includes the bad asset, so the whole call throws.
        Assert.Throws<BundleException>(() => b.LoadAllAssets());
    }

    [Fact]
    public void PackerRefusesBadNamesAndBadScenes()
    {
        Assert.Throws<ArgumentException>(() => new BundlePacker("../up"));
        Assert.Throws<ArgumentException>(() => new BundlePacker("ok", "h.d"));
        // Asset names ignore case, so "a" and "A" count as duplicates.
        Assert.Throws<ArgumentException>(() => new BundlePacker("ok").AddText("a", "1").AddText("A", "2"));
        // Unlike asset data, a scene is checked while packing: a position with one number is
        // refused here and not at load time.
        Assert.Throws<SceneDataException>(() => new BundlePacker("ok").AddScene("s", Encoding.UTF8.GetBytes("""{ "objects": [ { "name": "x", "position": [1] } ] }""")));
        Assert.Throws<BundleException>(() => BundlePacker.PackManifest("m", [new ManifestEntry { Name = "a" }, new ManifestEntry { Name = "a" }]));
    }

    [Fact]
    public void FolderPackerMakesBundlesAndManifestThatTheEngineLoads()
    {
        var src = Directory.CreateDirectory(Path.Combine(m_dir, "src")).FullName;
        var ui = Directory.CreateDirectory(Path.Combine(src, "ui")).FullName;
        var common = Directory.CreateDirectory(Path.Combine(src, "common")).FullName;
        // This file supplies the folder's dependencies and does not become an asset, as the list
        // of names further down shows.
        File.WriteAllText(Path.Combine(ui, "bundle.source.json"), """{ "dependencies": ["common"] }""");
        File.WriteAllText(Path.Combine(ui, "hello.txt"), "hi");
        Directory.CreateDirectory(Path.Combine(ui, "sub"));
        File.WriteAllText(Path.Combine(ui, "sub", "init.lua.txt"), "return 1");
        File.WriteAllText(Path.Combine(ui, "start.scene"), """{ "objects": [ { "name": "S" } ] }""");
        File.WriteAllText(Path.Combine(common, "fade.curve"), """{ "keys": [[0, 1], [2, 3]] }""");
        // The dot in the folder's name separates the name from the variant, so this bundle is
        // "art" with the variant "hd".
        var hd = Directory.CreateDirectory(Path.Combine(src, "art.hd")).FullName;
        File.WriteAllText(Path.Combine(hd, "icon.txt"), "big");
        var output = Path.Combine(m_dir, "out");
        Directory.CreateDirectory(output);

        var names = BundleFolderPacker.PackAll(src, output, "Android");
        // The names come back sorted, not in the order the folders were made, and the manifest's
        // own bundle is not among them.
        Assert.Equal(["art.hd", "common", "ui"], names);

        var t = new TestEngine();
        var manifest = AssetBundle.LoadFromFile(Path.Combine(output, "Android")).LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
        Assert.Equal(["common"], manifest.GetDirectDependencies("ui"));
        Assert.Equal(["art.hd"], manifest.GetAllAssetBundlesWithVariant());
        Assert.Equal("hd", AssetBundle.LoadFromFile(Path.Combine(output, "art.hd")).Variant);
        // `ui` depends on `common`, so this must be loaded before an asset is taken from `ui`.
        AssetBundle.LoadFromFile(Path.Combine(output, "common"));
        var b = AssetBundle.LoadFromFile(Path.Combine(output, "ui"));
        // Only the last extension is dropped, so "sub/init.lua.txt" becomes "sub/init.lua", with
        // the subfolder kept in the name.
        Assert.Equal(["hello", "sub/init.lua"], b.GetAllAssetNames());
        Assert.Equal("return 1", b.LoadAsset<TextAsset>("sub/init.lua")!.Text);
        Assert.True(b.ContainsScene("start"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(output, "ui")), BundleFolderPacker.PackFolder(ui).ToBytes()); // same content, same file
    }
}
