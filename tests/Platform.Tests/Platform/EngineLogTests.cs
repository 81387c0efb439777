using Zorv.Platform;

namespace Platform.Tests.Platform;

public class EngineLogTests
{
    [Fact]
    public void Sinks_and_the_file_receive_every_level()
    {
        string token = Guid.NewGuid().ToString("N");
        var lines = new List<(EngineLogLevel, string)>();
        string path = Path.Combine(Path.GetTempPath(), "enginelog-" + token + ".txt");
        try
        {
            EngineLog.OpenFile(path);
            using (EngineLog.AddSink((l, m) => { if (m.Contains(token)) lock (lines) lines.Add((l, m)); }))
            {
                EngineLog.Log("a " + token);
                EngineLog.LogWarning("b " + token);
                EngineLog.LogError("c " + token);
            }
            EngineLog.Log("after " + token);
            EngineLog.CloseFile();
            Assert.Equal(new[] { (EngineLogLevel.Info, "a " + token), (EngineLogLevel.Warning, "b " + token), (EngineLogLevel.Error, "c " + token) }, lines);
            var file = File.ReadAllLines(path).Where(l => l.Contains(token)).ToArray();
            Assert.Equal(new[] { "a " + token, "[Warning] b " + token, "[Error] c " + token, "after " + token }, file);
        }
        finally
        {
            EngineLog.CloseFile();
            File.Delete(path);
        }
    }

    [Fact]
    public void A_throwing_sink_does_not_break_logging()
    {
        string token = Guid.NewGuid().ToString("N");
        int seen = 0;
        using var bad = EngineLog.AddSink((_, _) => throw new InvalidOperationException());
        using var good = EngineLog.AddSink((_, m) => { if (m == token) Interlocked.Increment(ref seen); });
        EngineLog.LogError(token);
        Assert.Equal(1, seen);
    }
}
