/*
 * Checks bundle encryption from the key recipe up to assets loaded through the engine. The first
 * tests compare BundleEncryption with a separate calculation. The worker tests queue
 * EncryptResourceLoader requests on an EncryptResourceWorker, which handles them on another thread
 * and ends them with either isDone or an error. The last two tests run the content builder and
 * load its output with a right and a wrong pass phrase. The decryptor is static, so it must be set
 * before a request that should succeed, and a worker made by a test must be closed by it.
 */
using System.Security.Cryptography;
using System.Text;
using Zorv.AssetBundles;
using Zorv.Engine;

namespace Client.Tests.Assets;

[Collection(AssetsCollection.Name)]
public sealed class EncryptedBundleTests : IDisposable
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("zorv-encrypted-").FullName;

    /// <summary>
    /// The decryptor is cleared because it outlives the test: one test installs a delegate that
    /// uses events which are disposed when that test ends.
    /// </summary>
    public void Dispose()
    {
        EncryptResourceWorker.Decryptor = null;
        Directory.Delete(m_dir, recursive: true);
    }

    // Computed here from the recipe alone: key = the 32 hex characters of MD5(pass phrase) as bytes,
    // vector = characters 8..23 of the hex MD5 of the bundle name as bytes.
    private static (byte[] Key, byte[] Iv) Expected(string passPhrase, string bundle)
    {
        // The hex text has to be lower case, since its characters themselves become the key bytes:
        // "a" is 0x61 but "A" is 0x41. An MD5 hash gives 32 characters, the size of an AES-256
        // key, and 16 of them fill one AES block for the vector.
        static string Hex(string s) => string.Concat(MD5.HashData(Encoding.UTF8.GetBytes(s)).Select(b => b.ToString("x2")));
        return (Encoding.ASCII.GetBytes(Hex(passPhrase)), Encoding.ASCII.GetBytes(Hex(bundle).Substring(8, 16)));
    }

    [Theory]
    [InlineData(BundleWorld.TestPhrase, "configs/items")]
    [InlineData(BundleWorld.TestPhrase, "luascript")]
    [InlineData("AAAAAAAAAAAAAAAAAA", "art/characters/hero")]
    [InlineData("~ spaces & marks ~", "configs_cn.hd")]
    public void Key_and_vector_match_an_independent_computation(string passPhrase, string bundle)
    {
        var (key, iv) = Expected(passPhrase, bundle);
        Assert.Equal(32, key.Length);
        Assert.Equal(16, iv.Length);
        Assert.Equal(key, Encoding.UTF8.GetBytes(BundleEncryption.KeyText(passPhrase)));
        Assert.Equal(iv, Encoding.UTF8.GetBytes(BundleEncryption.IvText(bundle)));

        // Long enough for several blocks: for "configs/items" it is 16 + 13 + 37 = 66 bytes, which
        // padding brings to 80. The comparison of first and later blocks below needs this.
        byte[] plain = Encoding.UTF8.GetBytes("bundle bytes of " + bundle + new string('x', 37));
        using var aes = Aes.Create();
        aes.Key = key;
        byte[] cipher = aes.EncryptCbc(plain, iv, PaddingMode.PKCS7);
        // The same key, vector and text give the same ciphertext, so the two results can be
        // compared byte for byte.
        Assert.Equal(cipher, BundleEncryption.Encrypt(plain, passPhrase, bundle));
        Assert.Equal(plain, BundleEncryption.CreateDecryptor(passPhrase)(cipher, bundle));
        // Another bundle name is another vector: CBC gets only the first block wrong.
        var other = BundleEncryption.CreateDecryptor(passPhrase)(cipher, bundle + "x");
        // The vector is mixed only into the first block, while later ones depend on the ciphertext
        // before them. The padding is in the last block and stays valid, so a wrong name gives
        // wrong bytes here and no exception.
        Assert.NotEqual(plain[..16], other[..16]);
        Assert.Equal(plain[16..], other[16..]);
    }

    /// <summary>
    /// The first three fail by length (0, 5 and 19 characters). The last two do have 18 characters
    /// and fail only because of the "ä" and the tab.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("short")]
    [InlineData("nineteen-characters")]
    [InlineData("eighteen-chars-ä12")]
    [InlineData("tab\tin-the-phrase-")]
    public void A_pass_phrase_has_eighteen_printable_ascii_characters(string passPhrase) =>
        Assert.Throws<ArgumentException>(() => BundleEncryption.KeyText(passPhrase));

    /// <summary>
    /// KeyText throws for a phrase that breaks the rules, so this also proves that the default
    /// phrase is a valid one.
    /// </summary>
    [Fact]
    public void The_setting_defaults_to_an_eighteen_character_phrase() =>
        Assert.Equal(BundleEncryption.KeyText(BundleEncryption.PassPhrase), BundleEncryption.AssetBundleEncryptKey);

    /// <summary>
    /// The name is relative to the test folder and may contain subfolders, which are made when
    /// missing.
    /// </summary>
    private string WriteFile(string name, byte[] data)
    {
        string path = Path.Combine(m_dir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
        return path;
    }

    /// <summary>
    /// A failed request gets an error and its isDone stays false, so both must be watched; waiting
    /// for isDone alone would run into the 20 second limit.
    /// </summary>
    private static void WaitFor(EncryptResourceLoader r)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!r.isDone && r.error == null)
        {
            Assert.True(DateTime.UtcNow < until, "the request never ended");
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void The_worker_reads_package_files_and_other_files_and_fails_bad_ones_without_stopping()
    {
        string package = Path.Combine(m_dir, "package");
        byte[] plain = Encoding.UTF8.GetBytes("plain bundle");
        var worker = new EncryptResourceWorker(package, m_dir);
        try
        {
            EncryptResourceWorker.Decryptor = BundleEncryption.CreateDecryptor(BundleWorld.TestPhrase);
            // The vector comes from the bundle name and not from the path, so this file and the
            // one outside the package can both be requested as configs/a.
            string inPackage = WriteFile("package/AssetBundles/Android/configs/a.zip", BundleEncryption.Encrypt(plain, BundleWorld.TestPhrase, "configs/a"));
            string outside = WriteFile("persistent/configs/a.zip", BundleEncryption.Encrypt(plain, BundleWorld.TestPhrase, "configs/a"));
            string damaged = WriteFile("persistent/configs/b.zip", BundleEncryption.Encrypt(plain, "another-phrase-000", "configs/b"));

            // In order: a good file in the package, one encrypted under another phrase, a missing
            // one, a path that starts with the package folder but climbs out of it, and a good
            // file outside. The good one at the end shows that the worker went on after three
            // failures.
            var requests = new[]
            {
                new EncryptResourceLoader("configs/a", inPackage),
                new EncryptResourceLoader("configs/b", damaged),
                new EncryptResourceLoader("configs/c", Path.Combine(package, "AssetBundles/Android/configs/c.zip")),
                new EncryptResourceLoader("configs/d", package + "/../outside.zip"),
                new EncryptResourceLoader("configs/a", outside),
            };
            foreach (var r in requests) worker.RequestLoad(r);
            foreach (var r in requests) WaitFor(r);

            Assert.Equal([true, false, false, false, true], requests.Select(r => r.isDone));
            Assert.Equal(plain, requests[0].bytes);
            Assert.Equal(plain, requests[4].bytes);
            Assert.All(requests.Where(r => !r.isDone), r => Assert.Null(r.bytes));
            Assert.All(requests.Where(r => !r.isDone), r => Assert.False(string.IsNullOrEmpty(r.error)));
            // Has to be read before Close, which ends the worker.
            Assert.False(worker.IsStopped);
        }
        finally { worker.Close(); }
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
    }

    [Theory]
    [InlineData("../outside.zip")]
    [InlineData("/etc/passwd")]
    [InlineData("AssetBundles/../../outside.zip")]
    public void The_package_reader_refuses_names_that_leave_the_package(string name)
    {
        // Lies right above the package folder, where two of the names lead, so their -1 means
        // refused and not missing.
        WriteFile("outside.zip", [1, 2, 3]);
        AndroidAssetLoader.SetupAssetManager(Path.Combine(m_dir, "package"), m_dir);
        Assert.Equal(-1, AndroidAssetLoader.GetStreamAssetLength(name));
        // The buffer has room for the 3 bytes of the file, so its size cannot be the reason for
        // the -1.
        Assert.Equal(-1, AndroidAssetLoader.GetStreamAssetContent(name, new byte[3], 3));
    }

    [Fact]
    public void Closing_the_worker_fails_queued_requests_and_finishes_the_one_in_hand()
    {
        using var entered = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        // Holds the worker inside the first request: entered tells the test that the request is in
        // hand, and gate keeps it there. The time limit lets the thread go on if an assertion
        // fails before the gate is opened. The content is returned unchanged, so the expected
        // bytes are those of the file.
        EncryptResourceWorker.Decryptor = (content, name) =>
        {
            entered.Set();
            gate.Wait(TimeSpan.FromSeconds(20));
            return content!;
        };
        string file = WriteFile("configs/x.zip", [1, 2, 3]);
        var worker = new EncryptResourceWorker(Path.Combine(m_dir, "package"), m_dir);
        var first = new EncryptResourceLoader("configs/x", file);
        var queued = new[] { new EncryptResourceLoader("configs/y", file), new EncryptResourceLoader("configs/z", file) };
        worker.RequestLoad(first);
        // The first request must have left the queue before Close, or it could be failed together
        // with the queued ones.
        Assert.True(entered.Wait(TimeSpan.FromSeconds(20)));
        foreach (var r in queued) worker.RequestLoad(r);

        worker.Close();
        // The worker is still held at the gate, so Close itself must have set these errors before
        // it returned.
        Assert.All(queued, r => Assert.Equal(EncryptResourceWorker.ClosedError, r.error));
        // Must come before Join: otherwise the worker would sit at the gate for up to 20 seconds,
        // longer than Join waits.
        gate.Set();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.True(first.isDone);
        Assert.Equal([1, 2, 3], first.bytes);
        Assert.All(queued, r => Assert.False(r.isDone));

        var late = new EncryptResourceLoader("configs/w", file);
        // A closed worker answers within the call itself, so the error can be read without
        // waiting.
        worker.RequestLoad(late);
        Assert.Equal(EncryptResourceWorker.ClosedError, late.error);
    }

    [Fact]
    public void Closing_an_idle_worker_ends_it_at_once()
    {
        var worker = new EncryptResourceWorker(Path.Combine(m_dir, "package"), m_dir);
        // Gives the worker time to start and find its queue empty, so that Close has to end a
        // waiting thread.
        Thread.Sleep(20);
        worker.Close();
        Assert.True(worker.Join(TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public void Without_a_decryptor_a_request_fails_instead_of_stopping_the_worker()
    {
        EncryptResourceWorker.Decryptor = null;
        var worker = new EncryptResourceWorker(Path.Combine(m_dir, "package"), m_dir);
        try
        {
            var r = new EncryptResourceLoader("configs/x", WriteFile("configs/x.zip", [1, 2, 3]));
            worker.RequestLoad(r);
            WaitFor(r);
            Assert.False(r.isDone);
            Assert.NotNull(r.error);
            Assert.False(worker.IsStopped);
        }
        finally { worker.Close(); }
    }

    [Fact]
    public void A_bundle_encrypted_by_the_content_builder_loads()
    {
        string src = Path.Combine(m_dir, "src");
        string dst = Path.Combine(m_dir, "out");
        // A folder below bundles becomes a bundle, and a file name without its extension becomes
        // the asset name: this one is loaded below as "items" from configs_demo.
        WriteFile("src/bundles/configs_demo/items.txt", Encoding.UTF8.GetBytes("sword;shield"));
        WriteFile("src/bundles/ui_plain/title.txt", Encoding.UTF8.GetBytes("Zorv"));
        // Makes menu depend on configs_demo, so loading the plain bundle also needs the encrypted
        // one.
        WriteFile("src/bundles/menu/bundle.source.json", Encoding.UTF8.GetBytes("""{ "dependencies": ["configs_demo"] }"""));
        WriteFile("src/bundles/menu/caption.txt", Encoding.UTF8.GetBytes("menu"));
        Assert.Equal(0, ContentBuilder.Program.Main([src, dst]));

        string bundles = Path.Combine(dst, "AssetBundles", "Android");
        Assert.True(File.Exists(Path.Combine(bundles, "configs_demo.zip")));
        Assert.False(File.Exists(Path.Combine(bundles, "configs_demo")));
        Assert.True(File.Exists(Path.Combine(bundles, "ui_plain")));
        Assert.False(File.Exists(Path.Combine(bundles, "ui_plain.zip")));
        // The file is ciphertext, not a zip archive.
        Assert.NotEqual((byte)'P', File.ReadAllBytes(Path.Combine(bundles, "configs_demo.zip"))[0]);

        // No BundleWorld is used here, so the test itself must clear the static managers before it
        // makes an engine, and again at the end.
        BundleWorld.ResetAll();
        // The builder was run without a phrase argument, so the decryptor has to use the default
        // phrase as well.
        EncryptResourceWorker.Decryptor = BundleEncryption.CreateDecryptor(BundleEncryption.PassPhrase);
        // The persistent folder does not exist, so the bundles can only come from the builder's
        // output.
        var engine = new Engine(new EngineSettings { Clock = new ManualClock(), StreamingAssetsPath = dst, PersistentDataPath = Path.Combine(m_dir, "none") });
        try
        {
            new SceneObject("Loader").AddComponent<AssetLoader>();
            Run(engine, () => AssetLoader.IsReady);
            string? items = null, caption = null;
            AssetLoader.LoadAssetAsync("configs_demo", "items", o => items = ((TextAsset)o).Text);
            AssetLoader.LoadAssetAsync("menu", "caption", o => caption = ((TextAsset)o).Text);
            Run(engine, () => items != null && caption != null);
            Assert.Equal("sword;shield", items);
            Assert.Equal("menu", caption);
            // One reference from the direct load and one as a dependency of menu.
            Assert.Equal(2, AssetBundleManager.GetReferenceCount("configs_demo"));
        }
        finally
        {
            engine.Shutdown();
            BundleWorld.ResetAll();
        }
    }

    [Fact]
    public void A_wrong_pass_phrase_at_build_time_gives_the_caller_an_error_and_no_crash()
    {
        using var world = new BundleWorld();
        string src = Path.Combine(m_dir, "src");
        WriteFile("src/bundles/configs_demo/items.txt", Encoding.UTF8.GetBytes("sword"));
        Assert.True(ContentBuilder.BundleBuilder.BuildAll(src, world.Streaming));
        // This phrase also has 18 characters, so it passes the check and the build succeeds; the
        // mismatch shows only when the bundle is loaded.
        Assert.True(ContentBuilder.EncryptedBundleBuilder.EncryptAll(world.Streaming, "wrong-phrase-00000"));
        // Start writes the world's own manifest, which is empty because nothing went through
        // Write, so configs_demo is requested without being listed.
        world.Start(); // the world's decryptor uses its own test phrase

        bool done = false;
        EngineObject[]? all = [];
        AssetLoader.LoadAssetBundleLoadAllAssetsAsync("configs_demo", a => (done, all) = (true, a));
        world.RunUntil(() => done);
        Assert.Null(all);
        Assert.Contains(world.Errors, e => e.StartsWith("decrypt asset bundle configs_demo error! ", StringComparison.Ordinal));
        Assert.NotNull(AssetBundleManager.GetDownloadingError("configs_demo"));
        Assert.False(AssetBundleManager.Worker!.IsStopped);
    }

    /// <summary>
    /// Runs up to 5000 frames with a pause of 1 ms, so that other threads can finish their loads.
    /// The last check fails the test when the limit was reached and still accepts a condition that
    /// came true in the final frame.
    /// </summary>
    private static void Run(Engine engine, Func<bool> condition)
    {
        for (int i = 0; i < 5000 && !condition(); i++)
        {
            engine.RunFrame();
            Thread.Sleep(1);
        }
        Assert.True(condition());
    }
}
