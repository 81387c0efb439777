/*
 * Runs the Lua sources from the repository's content folder in the test host, so a broken sample
 * script fails here. The folder is found by walking up from the test output, its files become
 * modules, and the script's own log lines are then checked.
 */
using Zorv.Platform;

namespace Client.Tests.Runtime.Host;

[Collection(HostCollection.Name)]
public sealed class SampleScriptsTests : IDisposable
{
    private readonly HostFixture m_host = new();

    public void Dispose() => m_host.Dispose();

    private static string SourceFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "content", "bundles", "luascript");
            if (Directory.Exists(path))
                return path;
        }
        // Reached when the walk passes the drive root, where Parent is null.
        throw new DirectoryNotFoundException("content/bundles/luascript not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_sample_script_bundle_starts_a_ticking_script_object()
    {
        // The file name without extension becomes the module name, so init.lua is what the host
        // starts.
        var modules = Directory.GetFiles(SourceFolder(), "*.lua")
            .Select(f => (Path.GetFileNameWithoutExtension(f), File.ReadAllText(f)))
            .ToArray();
        m_host.Start(modules);
        Assert.True(m_host.Host!.IsStarted, string.Join("\n", m_host.Errors()));
        // A line reporting 4 frames in 1.00 s means 0.25 s per frame, so eight frames leave room
        // for it.
        m_host.Frames(8);
        string[] lines;
        lock (m_host.Logged)
            lines = m_host.Logged.Where(l => l.Level == EngineLogLevel.Info && l.Text.StartsWith("init:")).Select(l => l.Text).ToArray();
        Assert.Contains(lines, l => l.StartsWith("init: Lua 5.4 is running the scripts"));
        Assert.Contains(lines, l => l.StartsWith("init: script object ticking, timer "));
        Assert.Contains("init: 4 frames in 1.00 s", lines);
        Assert.Empty(m_host.Errors());
    }
}
