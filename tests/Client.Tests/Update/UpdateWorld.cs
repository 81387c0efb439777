/*
 * Sets up one update run for a test and records what happened in it. A test first places files
 * with BuiltIn, Installed or the server, then calls Run, which builds the engine, subscribes to
 * the updater's static events, creates the updater and steps frames through RunUntil. Events turns
 * into a flat list of prefixed strings, and Completed, Errors and Statuses are views over it.
 * Because the updater's state is static, it is reset both on construction and in Dispose.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Zorv.AssetBundles;
using Zorv.Engine;
using Zorv.HotUpdate;
using Zorv.Net;

namespace Client.Tests.Update;

/// <summary>
/// A boot with the hot updater: built-in and persistent folders in a temporary directory, a local
/// HTTP server, an engine on a manual clock, and a record of every event the updater raised.
/// </summary>
public sealed class UpdateWorld : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("zorv-update-").FullName;
    public readonly LocalHttpServer Server = new();
    public readonly ManualClock Clock = new();
    public readonly List<string> Events = [];
    public Engine? Engine;
    public AssetsUpdator? Updater;

    public string Streaming => Path.Combine(Root, "Streaming");
    public string Persistent => Path.Combine(Root, "Persistent");
    public static string Platform => BaseLoader.GetPlatformFolderForAssetBundles();
    public string BuiltInBundles => Path.Combine(Streaming, "AssetBundles", Platform);
    public string PersistentBundles => Path.Combine(Persistent, "AssetBundles", Platform);

    public bool Completed => Events.Contains("completed");
    public IEnumerable<string> Errors => Events.Where(e => e.StartsWith("error:", StringComparison.Ordinal));
    /// <summary>
    /// The slice drops the seven characters of "status:", leaving the bare text.
    /// </summary>
    public IEnumerable<string> Statuses => Events.Where(e => e.StartsWith("status:", StringComparison.Ordinal)).Select(e => e[7..]);

    public UpdateWorld()
    {
        Directory.CreateDirectory(BuiltInBundles);
        // Static state outlives a test, so it is cleared before this one starts.
        AssetsUpdator.ResetProcessState();
        ServerInfo.Instance.Clear();
    }

    public void BuiltIn(string json) => File.WriteAllText(Path.Combine(BuiltInBundles, "update.json"), json);

    public void Installed(string relative, string text)
    {
        string path = Path.Combine(PersistentBundles, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Gives null for a file that is absent, which tests can tell apart from an empty one.
    /// </summary>
    public string? InstalledText(string relative)
    {
        string path = Path.Combine(PersistentBundles, relative);
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    public static byte[] Zip(params (string name, string text)[] entries)
    {
        var ms = new MemoryStream();
        // The archive writes its directory when it is disposed, so the bytes may only be taken
        // after this block; leaveOpen keeps the memory stream usable until then.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, text) in entries)
            {
                var e = zip.CreateEntry(name);
                // An archive being created allows one open entry at a time, so the stream is
                // closed at the end of each turn.
                using var s = e.Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        return ms.ToArray();
    }

    public static string Md5(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));

    /// <summary>Makes the engine and the updater (and whatever <paramref name="before"/> adds) and runs until the update ends.</summary>
    public void Run(Action? before = null, bool untilEnd = true, IReadOnlyList<string>? scenes = null)
    {
        Engine = new Engine(new EngineSettings { Clock = Clock, PersistentDataPath = Persistent, StreamingAssetsPath = Streaming, BuildScenes = scenes ?? [] });
        // Subscribed before the updater exists, so that events from its first steps are recorded
        // too.
        AssetsUpdator.OnStatusChanged += s => Events.Add("status:" + s);
        AssetsUpdator.OnProgress += (c, t) => Events.Add($"progress:{c}/{t}");
        AssetsUpdator.OnError += (c, m) => Events.Add($"error:{c}:{m}");
        AssetsUpdator.OnCompleted += () => Events.Add("completed");
        before?.Invoke();
        // With scenes given, the updater must come from scene 0: one frame runs after the load,
        // and exactly one updater has to be found.
        if (scenes != null)
        {
            Assert.True(Engine.Scenes.LoadScene(0));
            Engine.RunFrame();
            Updater = SceneObject.FindAll<AssetsUpdator>().Single();
        }
        else Updater = new SceneObject("Updater").AddComponent<AssetsUpdator>();
        // An error starting with ERequestRemoteAssetVersion does not end the wait, and another
        // error does.
        if (untilEnd) RunUntil(() => Completed || Errors.Any(e => !e.StartsWith("error:ERequestRemoteAssetVersion", StringComparison.Ordinal)));
    }

    /// <summary>Frames of 0.1 s until the condition holds; requests finish on other threads, so this is bounded in real time.</summary>
    public void RunUntil(Func<bool> condition, double maxSeconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail("the update did not end in time; events: " + string.Join(", ", Events));
            Clock.Advance(0.1);
            Engine!.RunFrame();
            // Gives the request threads a moment of real time, since the manual clock moves
            // without waiting.
            if (!condition()) Thread.Sleep(1);
        }
    }

    /// <summary>The patch-list and archive requests, by path, in order.</summary>
    public List<string> Requested => Server.Paths;

    public void Dispose()
    {
        // The finally block resets the statics and stops the server even when the engine's
        // shutdown throws; a folder that is still in use is left behind.
        try { Engine?.Shutdown(); }
        finally
        {
            AssetsUpdator.ResetProcessState();
            Server.Dispose();
            try { Directory.Delete(Root, true); } catch (IOException) { }
        }
    }
}
