using System.Text;
using Zorv.AssetBundles;
using Zorv.Base;
using Zorv.Engine;
using Zorv.Platform;

namespace Client.Tests.Assets;

/// <summary>
/// An engine on a manual clock with a built-in and a persistent bundle folder in a temporary
/// directory, an asset loader, and a log recorder. Bundles are written before <see cref="Start"/>.
/// </summary>
public sealed class BundleWorld : IDisposable
{
    public const string TestPhrase = "test-phrase-0123!?";

    private readonly List<ManifestEntry> m_manifest = new();
    private readonly IDisposable m_sink;
    private readonly List<string> m_errors = new();

    public BundleWorld()
    {
        Root = Directory.CreateTempSubdirectory("zorv-assets-").FullName;
        Streaming = Path.Combine(Root, "streaming");
        Persistent = Path.Combine(Root, "persistent");
        string platform = BaseLoader.GetPlatformFolderForAssetBundles();
        BuiltInBundles = Path.Combine(Streaming, "AssetBundles", platform);
        PersistentBundles = Path.Combine(Persistent, "AssetBundles", platform);
        Directory.CreateDirectory(BuiltInBundles);
        Directory.CreateDirectory(PersistentBundles);
        ResetAll();
        EncryptResourceWorker.Decryptor = BundleEncryption.CreateDecryptor(TestPhrase);
        m_sink = EngineLog.AddSink((level, text) =>
        {
            if (level == EngineLogLevel.Error) lock (m_errors) m_errors.Add(text);
        });
    }

    public string Root { get; }
    public string Streaming { get; }
    public string Persistent { get; }
    public string BuiltInBundles { get; }
    public string PersistentBundles { get; }
    public ManualClock Clock { get; } = new();
    public Engine Engine { get; private set; } = null!;

    public string[] Errors
    {
        get { lock (m_errors) return m_errors.ToArray(); }
    }

    public static void ResetAll()
    {
        AssetBundleManager.ResetState();
        AssetLoader.ResetState();
        EngineObjectPool.ResetState();
        TemplateObjectPool.ResetState();
    }

    /// <summary>Writes a bundle file (encrypted under <paramref name="passPhrase"/> as "name.zip" when given) and lists it in the manifest.</summary>
    public string Write(BundlePacker packer, bool persistent = false, string? passPhrase = null, bool listed = true)
    {
        string folder = persistent ? PersistentBundles : BuiltInBundles;
        string name = packer.FullName;
        byte[] data = packer.ToBytes();
        string path = Path.Combine(folder, name);
        if (passPhrase != null)
        {
            data = BundleEncryption.Encrypt(data, passPhrase, name);
            path += ".zip";
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
        if (listed && !m_manifest.Exists(e => BundleFormat.FullName(e.Name, e.Variant) == name)) m_manifest.Add(packer.ToManifestEntry());
        return path;
    }

    public static BundlePacker Text(string name, string asset, string text, params string[] dependencies)
    {
        var p = new BundlePacker(name);
        foreach (var d in dependencies) p.AddDependency(d);
        return p.AddText(asset, text);
    }

    /// <summary>Writes the manifest, makes the engine and the loader, and runs frames until the loader is ready.</summary>
    public void Start(Action<ManualClock>? beforeLoader = null)
    {
        string platform = BaseLoader.GetPlatformFolderForAssetBundles();
        File.WriteAllBytes(Path.Combine(BuiltInBundles, platform), BundlePacker.PackManifest(platform, m_manifest));
        Engine = new Engine(new EngineSettings { Clock = Clock, PersistentDataPath = Persistent, StreamingAssetsPath = Streaming });
        beforeLoader?.Invoke(Clock);
        new SceneObject("Loader").AddComponent<AssetLoader>();
        RunUntil(() => AssetLoader.IsReady);
    }

    /// <summary>One frame, <paramref name="seconds"/> after the last.</summary>
    public void Frame(double seconds = 0)
    {
        Clock.Advance(seconds);
        Engine.RunFrame();
    }

    /// <summary>Runs frames without moving the clock until the condition holds (loads finish on other threads).</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 5000)
    {
        // Bounded by frames and, on a loaded machine, by wall time too: the other threads may be slow to get a core.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < maxFrames || clock.Elapsed < TimeSpan.FromSeconds(30); i++)
        {
            if (condition()) return;
            Frame();
            if (!condition()) Thread.Sleep(1);
        }
        Assert.Fail("the condition did not come true");
    }

    /// <summary>Runs a few frames with pauses so that work on other threads can finish.</summary>
    public void Settle(int frames = 30)
    {
        for (int i = 0; i < frames; i++)
        {
            Frame();
            Thread.Sleep(2);
        }
    }

    public string? LoadText(string bundle, string asset)
    {
        string? text = null;
        bool done = false;
        AssetLoader.LoadAssetBundleLoadAllAssetsAsync(bundle, all =>
        {
            done = true;
            text = all?.OfType<TextAsset>().FirstOrDefault(a => a.Name == asset)?.Text;
        });
        RunUntil(() => done);
        return text;
    }

    public void Dispose()
    {
        try { Engine?.Shutdown(); }
        finally
        {
            ResetAll();
            EncryptResourceWorker.Decryptor = null;
            m_sink.Dispose();
            try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
        }
    }

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
}
