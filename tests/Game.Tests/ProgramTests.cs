/*
 * Runs the game program end to end and checks its exit codes, messages, logs and pictures. Most
 * tests call Program.Run in process with a made-up environment lookup and a StringWriter for
 * errors; those that need a real environment or a window start the built assembly as a child
 * dotnet process. Exit code 0 stands for a good run, 1 for a failed one and 2 for bad options.
 * Other tests parse options without running anything, or load the world map scene straight into an
 * engine. Static state that a test replaces, and files it creates, are put back or deleted in
 * finally blocks.
 */
using System.Diagnostics;
using Zorv.Game;

namespace Game.Tests;

/// <summary>
/// xUnit does not run classes of the same collection side by side, so these program runs do not
/// overlap other tests that play battles in this process.
/// </summary>
[Collection(SampleBattleTests.Battles)]
public class ProgramTests
{
    /// <summary>
    /// Stands in for the environment lookup and finds no variable, so the result does not depend on
    /// whether the machine running the test has a display.
    /// </summary>
    private static string? NoDisplay(string name) => null;

    [Fact]
    public void HeadlessRunOfAFewFramesExitsCleanly() =>
        Assert.Equal(0, Program.Main(["--headless", "--frames", "3"]));

    [Fact]
    public void WindowWithoutDisplayFailsWithAClearMessage()
    {
        var error = new StringWriter();
        Assert.Equal(1, Program.Run([], NoDisplay, error));
        Assert.Contains("no display", error.ToString());
        Assert.Contains("--headless", error.ToString());
        // The same empty environment with --headless must succeed, which shows that a missing
        // display matters only when a window is wanted.
        Assert.Equal(0, Program.Run(["--headless", "--frames", "1"], NoDisplay, new StringWriter()));
    }

    /// <summary>
    /// With null both display variables stay unset; with ":77" the child is given a display name,
    /// and the case relies on no display server answering there.
    /// </summary>
    [Theory]
    [InlineData(null, "no display")]
    [InlineData(":77", "the display ':77' cannot be opened")]
    public void ProgramStartedWithoutAUsableDisplayExitsNonZeroWithTheMessage(string? display, string expected)
    {
        var dll = typeof(Program).Assembly.Location;
        var start = new ProcessStartInfo("dotnet", [dll, "--frames", "1"])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        // The child's environment starts as a copy of this process's, so both variables are
        // removed first; otherwise a developer's own desktop session would be inherited and could
        // be used.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display != null) start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        string stderr = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        // The limit is 30 seconds, given in milliseconds. ExitCode may be read only after the
        // process has ended, so this check has to come first.
        Assert.True(p.WaitForExit(30_000));
        Assert.Equal(1, p.ExitCode); // a clean failure, not the crash of the window library
        Assert.Contains(expected, stderr);
    }

    /// <summary>
    /// xUnit gathers the values of a row into args. The rows cover a bad number, an unknown option,
    /// a missing value and options that do not go together, such as --screenshot without --frames
    /// or with --headless.
    /// </summary>
    [Theory]
    [InlineData("--frames", "x")]
    [InlineData("--frames", "-1")]
    [InlineData("--bogus")]
    [InlineData("--screenshot", "a.png")]
    [InlineData("--headless", "--frames", "2", "--screenshot", "a.png")]
    [InlineData("--summary", "--frames", "2")]
    [InlineData("--summary", "b.json", "--screenshot", "a.png", "--frames", "1")]
    [InlineData("--aieditor", "--summary")]
    [InlineData("--aieditor", "--battle", "b.json")]
    public void BadOptionsExitWithUsage(params string[] args)
    {
        var error = new StringWriter();
        // The lookup answers ":0" for whatever name is asked, so a missing display cannot be the
        // reason for the failure; code 2 has to come from the options.
        Assert.Equal(2, Program.Run(args, _ => ":0", error));
        Assert.Contains("usage:", error.ToString());
    }

    /// <summary>
    /// The window plays the sample battle from its frame stream through the scripts' view and keeps
    /// three pictures; the game over the view reports carries the digest of the headless run.
    /// </summary>
    [Fact]
    public void WindowPlaysTheSampleBattleInArtWithTheHeadlessDigestAndKeepsPicturesOfIt()
    {
        // Without a display the test fails with this hint instead of being skipped, so a run that
        // never opened the window cannot pass unnoticed.
        Assert.True(!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
                    !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")),
            "this test opens a window: run it under a display (./test.sh uses xvfb-run)");
        var dir = Directory.CreateTempSubdirectory("zorv-shots-").FullName;
        try
        {
            string headlessLog = Path.Combine(dir, "headless.log"), windowLog = Path.Combine(dir, "window.log");
            // This headless run supplies the reference digest. --summary is given without a battle
            // file, which the option table allows, and the digest is read back from the log.
            Assert.Equal(0, Program.Run(["--summary", "--log", headlessLog], Environment.GetEnvironmentVariable, new StringWriter()));
            // The window runs in a program of its own, as run.sh starts it: nothing of this process's earlier tests is in it.
            var start = new ProcessStartInfo("dotnet", [typeof(Program).Assembly.Location, "--shots", dir, "--log", windowLog])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            using (var p = Process.Start(start)!)
            {
                // The empty handler throws the output away, but reading it is needed: a child
                // whose redirected output nobody reads can block on a full pipe while this thread
                // waits for its error stream to end.
                p.OutputDataReceived += (_, _) => { };
                p.BeginOutputReadLine();
                string stderr = p.StandardError.ReadToEnd();
                // Ten minutes at most for the windowed battle. On a non-zero exit the next check
                // shows the child's error text as the failure message.
                Assert.True(p.WaitForExit(600_000), "the window run did not end");
                Assert.True(p.ExitCode == 0, stderr);
            }

            string headlessDigest = Digest(File.ReadAllText(headlessLog), @"digest ([0-9A-F]{32})");
            string window = File.ReadAllText(windowLog);
            // The pattern ties the digest to the view's own game-over line, so a digest logged
            // elsewhere cannot be taken for it. If the line is missing, the failure shows the last
            // 40 log lines, without those that hold frameNo=.
            string windowDigest = Digest(window, @"battle view: game over at frame \d+, winner \d+, digest ([0-9A-F]{32})",
                string.Join("\n", window.Split('\n').Where(l => !l.Contains("frameNo=")).TakeLast(40)));
            Assert.Equal(headlessDigest, windowDigest);

            // The checks below go by position: 0 and 1 are the pictures of frames 60 and 220, and
            // 2 is the one at game over.
            var shots = new[] { "battle-frame0060.png", "battle-frame0220.png", "battle-game-over.png" }
                .Select(n => PngImage.Read(Path.Combine(dir, n))).ToArray();
            foreach (var shot in shots)
            {
                Assert.Equal((960, 540), (shot.Width, shot.Height));
                // drawn art, not flat quads: a flat ground and a few unit colours would give some ten
                var colours = new HashSet<(byte, byte, byte, byte)>();
                // Sampling each third pixel both ways looks at 320 x 180 = 57,600 points of a 960
                // x 540 picture, which is enough to count colours.
                for (int y = 0; y < shot.Height; y += 3)
                    for (int x = 0; x < shot.Width; x += 3) colours.Add(shot[x, y]);
                Assert.True(colours.Count > 40, $"only {colours.Count} colours");
            }
            // units moved between the moments
            Assert.True(Differing(shots[0], shots[1]) > 500);
            // the banner's panel is behind the winner's line in the middle of the last picture
            Assert.Equal((0x1c, 0x2a, 0x4a), Rgb(shots[2][160, 312]));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Returns the first capture group of the first match, so a pattern passed in needs a group
    /// around the digest. A missing match fails the test here, with the pattern and the optional
    /// log excerpt in the message.
    /// </summary>
    private static string Digest(string log, string pattern, string? shown = null)
    {
        var m = System.Text.RegularExpressions.Regex.Match(log, pattern);
        Assert.True(m.Success, "no digest in the log: " + pattern + "\n" + shown);
        return m.Groups[1].Value;
    }

    /// <summary>
    /// Counts differing pixels on a grid of every second row and column, starting at row 40. For
    /// 960 x 540 that is 250 x 480 = 120,000 points, of which the caller wants more than 500 to
    /// differ. Both pictures must have the same size, as b is read with the bounds of a.
    /// </summary>
    private static int Differing(PngImage a, PngImage b)
    {
        int n = 0;
        for (int y = 40; y < a.Height; y += 2)
            for (int x = 0; x < a.Width; x += 2) if (a[x, y] != b[x, y]) n++;
        return n;
    }

    private static (byte, byte, byte) Rgb((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B);
}

/// <summary>
/// Checks the option table by parsing alone, with no battle or window, so the class does not join
/// the shared collection.
/// </summary>
public class GameOptionTableTests
{
    [Fact]
    public void RelativePathsAreTakenFromTheCurrentFolderAndTheBattleValueIsOptional()
    {
        string cwd = Directory.GetCurrentDirectory();
        Assert.True(GameOptions.TryParse(["--log", "a/z.log", "--summary"], out var o, out string problem), problem);
        Assert.Equal(Path.Combine(cwd, "a", "z.log"), o.LogPath);
        // --summary is the last argument here and has no value, which leaves an empty string; the
        // next parse puts a file name after it and gets a full path.
        Assert.Equal("", o.BattleFile);
        Assert.True(GameOptions.TryParse(["--summary", "b.json", "--log", "x.log"], out o, out problem), problem);
        Assert.Equal(Path.Combine(cwd, "b.json"), o.BattleFile);
        Assert.True(GameOptions.TryParse(["--frames", "2", "--screenshot", "s.png", "--scenes", "sc"], out o, out problem), problem);
        Assert.Equal((Path.Combine(cwd, "s.png"), Path.Combine(cwd, "sc")), (o.ScreenshotPath, o.ScenesFolder));
        Assert.False(GameOptions.TryParse(["--log"], out _, out problem));
        Assert.Equal("--log needs a file name", problem);
        // 8193 is one past the upper limit, so this pins the edge of the range as well as the
        // wording.
        Assert.False(GameOptions.TryParse(["--width", "8193"], out _, out problem));
        Assert.Equal("--width needs a number from 1 to 8192", problem);
    }

    [Fact]
    public void HelpHasOneLinePerOptionOfTheTable()
    {
        // The first line is the heading and the rest are counted against the table, so a trailing
        // line break or an option wrapped over two lines would fail the count.
        var lines = Program.Usage.Split('\n');
        Assert.Equal("usage: Game [OPTIONS]", lines[0]);
        Assert.Equal(Program.Options.Length, lines.Length - 1);
        // The space before the name and the space or comma after it keep a longer name with the
        // same beginning from matching. Exactly one line may match.
        foreach (var option in Program.Options)
            Assert.Single(lines, l => l.Contains(" " + option.Name + " ") || l.Contains(" " + option.Name + ","));
    }
}

/// <summary>A run whose main scene or entry script fails is a failed run: exit 1 with the reason.</summary>
[Collection(SampleBattleTests.Battles)]
public class FailedStartTests
{
    /// <summary>
    /// Builds a scenes folder from the real boot scene and build list plus the given main scene, so
    /// that the main scene is what differs. The caller deletes the folder.
    /// </summary>
    private static string ScenesWithMain(string mainText)
    {
        var dir = Directory.CreateTempSubdirectory("zorv-scenes-").FullName;
        var built = Path.Combine(AppContext.BaseDirectory, "scenes");
        File.Copy(Path.Combine(built, "boot.scene"), Path.Combine(dir, "boot.scene"));
        File.Copy(Path.Combine(built, "build.json"), Path.Combine(dir, "build.json"));
        File.WriteAllText(Path.Combine(dir, "main.scene"), mainText);
        return dir;
    }

    /// <summary>
    /// The first text is not complete JSON. The second is well formed but names a component type
    /// that does not exist, so it fails at a later step.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"main\", \"objects\": [ ")]                                                     // cut short
    [InlineData("{ \"name\": \"main\", \"objects\": [ { \"name\": \"X\", \"components\": [ { \"type\": \"No.Such\" } ] } ] }")]
    public void A_main_scene_that_does_not_load_fails_the_run(string mainText)
    {
        var dir = ScenesWithMain(mainText);
        try
        {
            var error = new StringWriter();
            // The run is given up to 900 frames; the boot has to reach the main scene within them
            // for the failure to show.
            int code = Program.Run(["--headless", "--frames", "900", "--scenes", dir], _ => null, error);
            Assert.True(code == 1, error.ToString());
            Assert.Contains("a scene failed to load", error.ToString());
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_sample_boot_finds_its_update_configuration_and_logs_no_error()
    {
        // The built-in configuration names a stand-in remote file, which must lie where local reads may go.
        string log = Path.Combine(Path.GetTempPath(), $"boot-{Guid.NewGuid():N}.log");
        // The log has a fresh GUID in its name, so runs do not read each other's lines, and it is
        // deleted even when a check fails.
        try
        {
            var error = new StringWriter();
            Assert.Equal(0, Program.Run(["--headless", "--frames", "120", "--log", log], _ => null, error));
            string text = File.ReadAllText(log);
            Assert.Contains("更新完成", text);
            Assert.DoesNotContain("[Error]", text);
        }
        finally { File.Delete(log); }
    }

    [Fact]
    public void An_entry_script_that_fails_fails_the_run()
    {
        // The loader is static and shared by the whole process, so the old one is kept and put
        // back in the finally block; later tests would otherwise start with the broken script.
        var old = Zorv.Script.ScriptAssets.Loader;
        // The one script, init, fails on its second line by setting a field on nil, which is why
        // the message below must contain "init:2:".
        Zorv.Script.ScriptAssets.Loader = new MemoryScripts(("init", "local x = nil\nx.broken = 1"));
        try
        {
            var error = new StringWriter();
            int code = Program.Run(["--headless", "--frames", "900"], _ => null, error);
            Assert.True(code == 1, error.ToString());
            Assert.Contains("the scripts failed to start: init:2:", error.ToString());
            Assert.Contains("attempt to index a nil value", error.ToString());
        }
        finally { Zorv.Script.ScriptAssets.Loader = old; }
    }

    [Fact]
    public void The_world_map_scene_holds_the_streamed_grid_the_fog_cities_castles_and_patrols()
    {
        // This test builds the engine itself instead of going through Program.Run, so it registers
        // the components before it loads a scene.
        Program.RegisterComponents();
        Assert.True(BuildList.TryRead(Path.Combine(AppContext.BaseDirectory, "scenes"), out var scenes, out string problem), problem);
        var engine = new Zorv.Engine.Engine(new Zorv.Engine.EngineSettings { BuildScenes = scenes, Clock = new Zorv.Engine.ManualClock() });
        try
        {
            Assert.True(engine.Scenes.LoadScene("worldmap"));
            engine.RunFrame();
            var root = Zorv.Engine.SceneObject.Find("WorldMap")!;
            var chunks = root.Transform.Find("Chunks")!.SceneObject;
            Assert.False(chunks.ActiveSelf);                       // the scripts start the streaming
            // The argument true takes in inactive objects. Chunks was just seen to be inactive, so
            // the loaders would be missed without it.
            var loaders = chunks.GetComponentsInChildren<Scene.SceneChunkLoader>(true);
            Assert.Equal(14 * 14, loaders.Count);                  // 12 x 12 and a ring of sea
            // Each chunk stores its instance count beside the instances; the stored number must
            // equal the sum over the entries.
            Assert.All(loaders, l => Assert.Equal(l.chunkData!.data.Sum(e => e.instance.Count), l.chunkData.instanceCount));
            var cities = root.GetComponentsInChildren<Scene.ZorvCityNode>(true);
            Assert.Equal(7, cities.Count);
            Assert.All(cities, c => Assert.NotEmpty(c.cityPixel));
            Assert.Equal(3, root.GetComponentsInChildren<Zorv.Game.CastleEntity>(true).Count);
            Assert.Equal(4, root.GetComponentsInChildren<Zorv.Game.PatrolEntity>(true).Count);
            // The vignette stays off until its picture is there; banners carry four outline copies each.
            var camera = Zorv.Engine.SceneObject.Find("MainCamera")!;
            Assert.NotNull(camera.GetComponent<Render.VignetteRenderer>()!.vignetteMat);
            Assert.False(camera.GetComponent<Zorv.Engine.MeshRenderer>()!.Enabled);
            var banners = root.GetComponentsInChildren<Zorv.Render.OutlineTextMeshWrapper>(true);
            Assert.Equal(3, banners.Count);
            // Five text meshes are the banner's own and its four outline copies.
            Assert.All(banners, b => Assert.Equal(5, b.GetComponentsInChildren<Zorv.Engine.TextMesh>(true).Count));
            Assert.NotNull(root.Transform.Find("Marks")!.SceneObject.GetComponent<Zorv.Game.SampleMapMarks>());
        }
        finally { engine.Shutdown(); }
    }
}
