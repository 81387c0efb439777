/*
 * Runs the static bundle manager and asset loader against real bundle files in temporary folders,
 * and checks reference counts, the choice of copy, variants, failures, refused names and scenes.
 * Tests write their bundles first and then call Start, which packs the manifest from what was
 * written and runs frames until the loader is ready. A load call only makes a request; its
 * callback is awaited with RunUntil, which keeps running engine frames. References stay until
 * UnloadAssetBundle is called, so the expected counts add up over a whole test, including those
 * taken by LoadText.
 */
using Zorv.AssetBundles;
using Zorv.Engine;

namespace Client.Tests.Assets;

[Collection(AssetsCollection.Name)]
public sealed class AssetBundleManagerTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test case, so a row of a theory gets its
    /// own folders, engine and manifest.
    /// </summary>
    private readonly BundleWorld m_world = new();

    /// <summary>
    /// Runs after a failed assertion too, so the static managers are reset before the next test
    /// uses them.
    /// </summary>
    public void Dispose() => m_world.Dispose();

    private static int Refs(string name) => AssetBundleManager.GetReferenceCount(name);

    /// <summary>
    /// Start packs the manifest into a bundle named after the platform folder, and that bundle
    /// stays loaded. It is left out here so that zero means no content bundle is left.
    /// </summary>
    private int EngineBundles => m_world.Engine.Bundles.Loaded.Count(b => b.Name != "Android");

    /// <summary>
    /// Follows the counts of (a, b, c) through the whole life of the bundles: (1,1,1) and (2,2,2)
    /// after two loads of a, b alone up to 3, then (1,2,1) and (0,1,0) as a is unloaded twice, and
    /// finally b down to 0.
    /// </summary>
    [Fact]
    public void A_bundle_with_two_dependencies_loads_all_three_and_goes_with_its_last_user()
    {
        // The names after the text are dependencies: a needs b and c.
        m_world.Write(BundleWorld.Text("a", "x", "from a", "b", "c"));
        m_world.Write(BundleWorld.Text("b", "x", "from b"));
        m_world.Write(BundleWorld.Text("c", "x", "from c"));
        m_world.Start();

        var got = new List<string>();
        AssetLoader.LoadAssetAsync("a", "x", o => got.Add(((TextAsset)o).Text));
        // Unloading while the bundle is still in flight changes nothing.
        AssetBundleManager.UnloadAssetBundle("a", false);
        // No frame has run since the request, so references are counted when a load is asked for,
        // not when it finishes.
        Assert.Equal((1, 1, 1), (Refs("a"), Refs("b"), Refs("c")));
        AssetLoader.LoadAssetAsync("a", "", o => got.Add(((TextAsset)o).Text)); // empty name: the first asset
        // The second request was made while the first was still in flight, so both callbacks have
        // to be served by one engine load per bundle.
        m_world.RunUntil(() => got.Count == 2);
        Assert.Equal(["from a", "from a"], got);
        Assert.Equal((2, 2, 2), (Refs("a"), Refs("b"), Refs("c")));
        Assert.Equal(3, EngineBundles); // one engine load each

        // Another user of b alone.
        Assert.Equal("from b", m_world.LoadText("b", "x"));
        // Two references come through a and one from LoadText, which does not unload what it
        // loaded.
        Assert.Equal(3, Refs("b"));
        // Taken straight from the engine's bundle, so it adds no reference; it is kept only to see
        // whether it is destroyed later.
        var asset = m_world.Engine.Bundles.Get("a")!.LoadAsset("x")!;

        AssetBundleManager.UnloadAssetBundle("a", false);
        // One unload of a gives back one reference on a and on both dependencies: (2,3,2) becomes
        // (1,2,1).
        Assert.Equal((1, 2, 1), (Refs("a"), Refs("b"), Refs("c")));
        Assert.Equal(3, EngineBundles);
        AssetBundleManager.UnloadAssetBundle("a", false);
        Assert.Equal((0, 1, 0), (Refs("a"), Refs("b"), Refs("c")));
        Assert.True(asset.IsDestroyed); // a bundle goes with the objects made from it
        Assert.Equal(["b"], m_world.Engine.Bundles.Loaded.Select(b => b.Name).Where(n => n != "Android"));
        // Gives back the reference that LoadText took, the last one on b.
        AssetBundleManager.UnloadAssetBundle("b", false);
        Assert.Equal(0, EngineBundles);
        Assert.Equal(1, AssetBundleManager.Count); // the manifest bundle stays
        Assert.Equal(0, AssetBundleManager.InProgressCount);
    }

    [Theory]
    // bundle, encrypted, persistent copy, built-in copy, expected text
    [InlineData("ui/main", false, true, true, "persistent")]
    [InlineData("ui/main", false, false, true, "built-in")]
    [InlineData("ui/main", false, true, false, "persistent")]
    [InlineData("configs/items", true, true, true, "persistent")]
    [InlineData("configs/items", true, false, true, "built-in")]
    [InlineData("art/characters/hero", true, true, true, "persistent")]
    public void The_persistent_copy_wins_over_the_built_in_one(string bundle, bool encrypted, bool inPersistent, bool inBuiltIn, string expected)
    {
        // Without a phrase Write stores a plain file; with one it encrypts the data and adds
        // ".zip" to the name.
        string? phrase = encrypted ? BundleWorld.TestPhrase : null;
        // Both copies have the same bundle name and differ only in their text, so the text shows
        // which file was read.
        if (inPersistent) m_world.Write(BundleWorld.Text(bundle, "t", "persistent"), persistent: true, passPhrase: phrase);
        if (inBuiltIn) m_world.Write(BundleWorld.Text(bundle, "t", "built-in"), persistent: false, passPhrase: phrase);
        m_world.Start();

        Assert.Equal(expected, m_world.LoadText(bundle, "t"));
        // Falling back to the built-in copy must not leave an error behind for the missing
        // persistent one.
        Assert.Null(AssetBundleManager.GetDownloadingError(bundle));
    }

    /// <summary>
    /// The order of the active variants decides, not the requested name: with "hd,sd" a request for
    /// ui.sd gives ui.hd, because hd comes first. When no active variant fits, as with "" or "xx",
    /// the requested name is kept, and a bundle without variants is not touched.
    /// </summary>
    [Theory]
    // active variants, requested name, loaded bundle
    [InlineData("hd,sd", "ui.sd", "ui.hd")]
    [InlineData("sd,hd", "ui.hd", "ui.sd")]
    [InlineData("sd", "ui.hd", "ui.sd")]
    [InlineData("", "ui.sd", "ui.sd")]
    [InlineData("xx", "ui.sd", "ui.sd")]
    [InlineData("hd,sd", "plain", "plain")]
    public void Variants_remap_to_the_most_preferred_listed_bundle(string variants, string requested, string loaded)
    {
        m_world.Write(new BundlePacker("ui", "sd").AddText("t", "ui.sd"));
        m_world.Write(new BundlePacker("ui", "hd").AddText("t", "ui.hd"));
        m_world.Write(BundleWorld.Text("plain", "t", "plain"));
        m_world.Start();
        // Splitting an empty string would give one empty variant, so the case without variants
        // needs its own empty array.
        AssetBundleManager.Variants = variants.Length == 0 ? [] : variants.Split(',');

        Assert.Equal(loaded, AssetBundleManager.RemapVariantName(requested));
        Assert.Equal(loaded, m_world.LoadText(requested, "t"));
        Assert.Equal(1, Refs(loaded));
        // The manifest bundle and the one loaded variant; the requested name gets no entry of its
        // own when it was remapped.
        Assert.Equal(2, AssetBundleManager.Count);
        // The unload of the requested name reaches the bundle that was loaded for it.
        AssetBundleManager.UnloadAssetBundle(requested, false);
        Assert.Equal(0, Refs(loaded));
        Assert.Equal(0, EngineBundles);
    }

    [Fact]
    public void A_variant_dependency_is_remapped_and_released_with_its_dependent()
    {
        m_world.Write(new BundlePacker("ui", "sd").AddText("t", "sd"));
        m_world.Write(new BundlePacker("ui", "hd").AddText("t", "hd"));
        m_world.Write(BundleWorld.Text("menu", "t", "menu", "ui.sd"));
        m_world.Start();
        // The manifest says that menu needs ui.sd, but hd is preferred, so ui.hd is loaded in its
        // place. Unloading menu must release ui.hd, the bundle really loaded, and not the name in
        // the manifest.
        AssetBundleManager.Variants = ["hd", "sd"];

        Assert.Equal("menu", m_world.LoadText("menu", "t"));
        Assert.Equal((1, 1, 0), (Refs("menu"), Refs("ui.hd"), Refs("ui.sd")));
        AssetBundleManager.UnloadAssetBundle("menu", false);
        Assert.Equal((0, 0), (Refs("menu"), Refs("ui.hd")));
    }

    /// <summary>
    /// Pairs a bundle name with a step that puts a bad file in place before Start; the "missing"
    /// rows write nothing. The ui names stand for plain bundles and the configs names for encrypted
    /// ones, so both ways of loading are made to fail.
    /// </summary>
    public static TheoryData<string, Action<BundleWorld>> FailedLoads => new()
    {
        { "ui/missing", _ => { } },
        { "ui/broken", w => File.WriteAllBytes(Path.Combine(w.BuiltInBundles, "ui/broken"), [1, 2, 3, 4]) },
        { "configs/missing", _ => { } },
        { "configs/wrongkey", w => w.Write(BundleWorld.Text("configs/wrongkey", "t", "x"), passPhrase: "another-phrase-000") },
        { "configs/badpadding", w =>
            {
                // Write returns the full path with ".zip", so the stored ciphertext can be damaged
                // in place.
                string path = w.Write(BundleWorld.Text("configs/badpadding", "t", "x"), passPhrase: BundleWorld.TestPhrase);
                var data = File.ReadAllBytes(path);
                data[^1] ^= 0x5a; // the last block no longer ends in valid padding
                File.WriteAllBytes(path, data);
            }
        },
        { "configs/partial", w =>
            {
                string path = w.Write(BundleWorld.Text("configs/partial", "t", "x"), passPhrase: BundleWorld.TestPhrase);
                var data = File.ReadAllBytes(path);
                // Padded AES output is a multiple of 16 bytes, so cutting off 5 leaves only 11 in
                // the last block.
                File.WriteAllBytes(path, data[..^5]); // not whole blocks
            }
        },
        { "configs/plainbytes", w => File.WriteAllBytes(Path.Combine(w.BuiltInBundles, "configs/plainbytes.zip"), BundleWorld.Text("configs/plainbytes", "t", "x").ToBytes()) },
    };

    /// <summary>
    /// The three kinds of load report failure differently: the single asset callback is not called,
    /// the load of all assets passes null, and the level callback is called as usual.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailedLoads))]
    public void A_failed_load_ends_its_operations_with_an_error_and_the_next_load_works(string bundle, Action<BundleWorld> prepare)
    {
        // Some rows write their file directly and need the folder to exist, while Write makes its
        // own folders.
        Directory.CreateDirectory(Path.Combine(m_world.BuiltInBundles, "ui"));
        Directory.CreateDirectory(Path.Combine(m_world.BuiltInBundles, "configs"));
        prepare(m_world);
        m_world.Write(BundleWorld.Text("configs/good", "t", "good"), passPhrase: BundleWorld.TestPhrase);
        m_world.Write(BundleWorld.Text("ui/good", "t", "good"));
        m_world.Start();

        bool assetCalled = false, allCalled = false, levelCalled = false;
        // Starts as an empty array, so a null at the end can only have come from the callback.
        EngineObject[]? all = [];
        AssetLoader.LoadAssetAsync(bundle, "t", _ => assetCalled = true);
        AssetLoader.LoadAssetBundleLoadAllAssetsAsync(bundle, a => { allCalled = true; all = a; });
        AssetLoader.LoadLevelAsync(bundle, "", false, () => levelCalled = true);
        m_world.RunUntil(() => allCalled && levelCalled);
        // The asset callback should stay silent, which cannot be waited for, so a few more frames
        // give a late call the chance to show up.
        m_world.Settle(5);

        Assert.False(assetCalled);
        Assert.Null(all);
        Assert.NotNull(AssetBundleManager.GetDownloadingError(bundle));
        Assert.Contains(m_world.Errors, e => e.StartsWith("Downloading " + bundle, StringComparison.Ordinal));
        Assert.Equal(0, AssetBundleManager.InProgressCount);
        Assert.False(AssetBundleManager.Worker!.IsStopped);

        // One encrypted and one plain bundle, so both ways of loading are shown to work after the
        // failure.
        Assert.Equal("good", m_world.LoadText("configs/good", "t"));
        Assert.Equal("good", m_world.LoadText("ui/good", "t"));
    }

    [Fact]
    public void A_dependency_that_failed_does_not_leave_its_dependent_waiting()
    {
        // The dependency configs/gone has no file and no manifest entry, so only its own load
        // fails.
        m_world.Write(BundleWorld.Text("menu", "t", "menu", "configs/gone"));
        m_world.Start();

        // The engine refuses assets of a bundle whose dependency is missing: the load ends without them.
        bool done = false;
        EngineObject[]? all = [];
        AssetLoader.LoadAssetBundleLoadAllAssetsAsync("menu", a => (done, all) = (true, a));
        m_world.RunUntil(() => done);
        Assert.Null(all);
        Assert.NotNull(AssetBundleManager.GetDownloadingError("configs/gone"));
        Assert.Null(AssetBundleManager.GetDownloadingError("menu"));
        Assert.Equal(0, AssetBundleManager.InProgressCount);
        // The bundle menu itself did load, so its reference stays until someone unloads it, even
        // though the caller got no assets.
        Assert.Equal(1, AssetBundleManager.GetReferenceCount("menu"));
    }

    [Theory]
    [InlineData("../secret", "t")]
    [InlineData("../../secret", "t")]
    [InlineData("ui/../../../secret", "t")]
    [InlineData("/etc/passwd", "t")]
    [InlineData("ui\\..\\..\\secret", "t")]
    [InlineData("C:secret", "t")]
    [InlineData("configs/../../secret", "t")]
    [InlineData("ui/good", "../t")]
    [InlineData("ui/good", "/t")]
    public void Names_that_would_leave_the_bundle_folders_are_refused(string bundle, string asset)
    {
        // Real bundles outside the bundle folders, where those names point.
        File.WriteAllBytes(Path.Combine(m_world.Root, "secret"), BundleWorld.Text("secret", "t", "secret").ToBytes());
        // From streaming/AssetBundles and the platform folder, "../../secret" climbs to this file,
        // and "ui/../../../secret" ends at the same place.
        File.WriteAllBytes(Path.Combine(m_world.Streaming, "secret"), BundleWorld.Text("secret", "t", "secret").ToBytes());
        m_world.Write(BundleWorld.Text("ui/good", "t", "good"));
        m_world.Start();
        int before = AssetBundleManager.Count;

        bool assetCalled = false, allCalled = false, levelCalled = false;
        EngineObject[]? all = [];
        AssetLoader.LoadAssetAsync(bundle, asset, _ => assetCalled = true);
        AssetLoader.LoadLevelAsync(bundle, asset, true, () => levelCalled = true);
        // This load takes no asset name, so it is skipped for the rows with a bad asset name and
        // its results are filled in by hand.
        if (asset == "t") AssetLoader.LoadAssetBundleLoadAllAssetsAsync(bundle, a => { allCalled = true; all = a; });
        else (allCalled, all) = (true, null);
        m_world.RunUntil(() => allCalled && levelCalled);
        m_world.Settle(5);

        Assert.False(assetCalled);
        Assert.Null(all);
        // A refused name leaves no entry behind. In the rows with a bad asset name even the valid
        // ui/good must not be loaded.
        Assert.Equal(before, AssetBundleManager.Count);
        Assert.Contains(m_world.Errors, e => e.Contains("refused", StringComparison.Ordinal));
        Assert.DoesNotContain(m_world.Engine.Bundles.Loaded, b => b.Name == "secret");
        Assert.Equal(0, AssetBundleManager.InProgressCount);
    }

    [Fact]
    public void A_scene_of_a_bundle_loads_by_name_or_as_the_first_scene()
    {
        m_world.Write(new BundlePacker("levels/one")
            .AddScene("arena", BundleWorld.Utf8("""{ "objects": [ { "name": "ArenaRoot" } ] }"""))
            .AddScene("other", BundleWorld.Utf8("""{ "objects": [ { "name": "OtherRoot" } ] }""")));
        m_world.Start();

        bool done = false;
        // The empty name picks arena, the first scene added to the bundle.
        AssetLoader.LoadLevelAsync("levels/one", "", true, () => done = true);
        m_world.RunUntil(() => done);
        Assert.NotNull(SceneObject.Find("ArenaRoot"));
        Assert.NotNull(SceneObject.Find("Loader")); // additive: the loader's scene stays

        done = false;
        // Not additive, so this load replaces the open scenes and ArenaRoot has to be gone
        // afterwards.
        AssetLoader.LoadLevelAsync("levels/one", "other", false, () => done = true);
        m_world.RunUntil(() => done);
        Assert.NotNull(SceneObject.Find("OtherRoot"));
        Assert.Null(SceneObject.Find("ArenaRoot"));
        Assert.True(AssetLoader.IsReady); // the loader survives scene loads
    }
}
