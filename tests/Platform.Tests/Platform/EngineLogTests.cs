/*
 * Exercises the static EngineLog through its sinks and its file: delivery of each level, moving a
 * full file aside, and surviving a sink that throws. The log is shared by the whole process, so
 * the tests mark their own messages with a random token or a known prefix and filter out the rest.
 * Changed settings are put back in a finally block, after the file is closed.
 */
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
            // Other tests may log while this sink is registered, hence the token filter and the
            // lock. Disposing the registration ends delivery, so the later "after" line reaches
            // only the file.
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
            // Each file line starts with its local date and time.
            foreach (string l in file)
                Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ", l);
            // The time stamp with its trailing space is 24 characters long, so l[24..] is what
            // follows it. The file tags warnings and errors in the text, while sinks get the bare
            // message and the level separately.
            Assert.Equal(new[] { "a " + token, "[Warning] b " + token, "[Error] c " + token, "after " + token }, file.Select(l => l[24..]));
        }
        finally
        {
            EngineLog.CloseFile();
            File.Delete(path);
        }
    }

    [Fact]
    public void The_file_is_moved_aside_when_it_grows_past_its_bound_so_two_files_hold_the_latest_lines()
    {
        string dir = Directory.CreateTempSubdirectory("enginelog-").FullName;
        string path = Path.Combine(dir, "z.log");
        long old = EngineLog.MaxFileBytes;
        bool console = EngineLog.ConsoleEnabled;
        try
        {
            File.WriteAllText(path, new string('x', 5000) + "\n");   // an earlier run's file, already too big
            // The bound must be lowered before OpenFile, which then finds the existing 5001 bytes
            // too big and moves them to z.log.1.
            EngineLog.MaxFileBytes = 1000;
            EngineLog.ConsoleEnabled = false;
            EngineLog.OpenFile(path);
            Assert.StartsWith("xxxx", File.ReadAllText(path + ".1"));
            // Each line is 24 + 9 + 40 characters plus its line end, about 74 bytes, so 13 fit
            // into 1000 bytes and 100 lines force several moves.
            for (int i = 0; i < 100; i++) EngineLog.Log($"line {i:D3} " + new string('y', 40));
            EngineLog.CloseFile();
            Assert.InRange(new FileInfo(path).Length, 1, 1000);
            Assert.InRange(new FileInfo(path + ".1").Length, 1, 1000);
            var kept = File.ReadAllLines(path + ".1").Concat(File.ReadAllLines(path)).Select(l => l[24..])
                .Where(l => l.StartsWith("line ", StringComparison.Ordinal)).ToArray();   // other tests may log meanwhile
            Assert.Equal("line 099 " + new string('y', 40), kept[^1]);
            // Nothing lost between the two files: the kept lines are the last ones, in order.
            int first = int.Parse(kept[0].AsSpan(5, 3));
            Assert.Equal(Enumerable.Range(first, 100 - first).Select(i => $"line {i:D3} " + new string('y', 40)), kept);
        }
        finally
        {
            EngineLog.CloseFile();
            EngineLog.MaxFileBytes = old;
            EngineLog.ConsoleEnabled = console;
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_throwing_sink_does_not_break_logging()
    {
        string token = Guid.NewGuid().ToString("N");
        int seen = 0;
        // The exception must reach neither the caller of LogError nor the other sink, which still
        // counts the message once.
        using var bad = EngineLog.AddSink((_, _) => throw new InvalidOperationException());
        using var good = EngineLog.AddSink((_, m) => { if (m == token) Interlocked.Increment(ref seen); });
        EngineLog.LogError(token);
        Assert.Equal(1, seen);
    }
}
