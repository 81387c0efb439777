using System.Diagnostics;
using Zorv.Game;

namespace Game.Tests;

[Collection(SampleBattleTests.Battles)]
public class ProgramTests
{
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
        Assert.Equal(0, Program.Run(["--headless", "--frames", "1"], NoDisplay, new StringWriter()));
    }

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
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display != null) start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        string stderr = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000));
        Assert.Equal(1, p.ExitCode); // a clean failure, not the crash of the window library
        Assert.Contains(expected, stderr);
    }

    [Theory]
    [InlineData("--frames", "x")]
    [InlineData("--frames", "-1")]
    [InlineData("--bogus")]
    [InlineData("--screenshot", "a.png")]
    [InlineData("--headless", "--frames", "2", "--screenshot", "a.png")]
    [InlineData("--battle", "--frames", "2")]
    [InlineData("--battle", "b.json", "--screenshot", "a.png", "--frames", "1")]
    [InlineData("--aieditor", "--battle")]
    public void BadOptionsExitWithUsage(params string[] args)
    {
        var error = new StringWriter();
        Assert.Equal(2, Program.Run(args, _ => ":0", error));
        Assert.Contains("usage:", error.ToString());
    }

    [Fact]
    public void WindowRunsSixtyFramesOfTheBootSceneAndWritesAScreenshotThatShowsIt()
    {
        Assert.True(!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
                    !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")),
            "this test opens a window: run it under a display (./test.sh uses xvfb-run)");
        var dir = Directory.CreateTempSubdirectory("zorv-shot-").FullName;
        try
        {
            var png = Path.Combine(dir, "boot.png");
            var error = new StringWriter();
            Assert.True(Program.Run(["--frames", "60", "--screenshot", png], Environment.GetEnvironmentVariable, error) == 0, error.ToString());
            Assert.Equal("", error.ToString());

            var image = PngImage.Read(png);
            Assert.Equal((960, 540), (image.Width, image.Height));
            Assert.Equal((24, 24, 32, 255), image[10, 10]);        // background
            Assert.Equal((0x2a, 0x6f, 0xdb, 255), image[400, 180]); // banner
            // The sample world: ground diamonds, and where the front house covers the back one the front house shows.
            Assert.Contains(image[330, 395], new (byte, byte, byte, byte)[] { (0x5f, 0x8f, 0x3e, 255), (0x6f, 0xa3, 0x4a, 255) });
            Assert.Equal((0xd9, 0x84, 0x3b, 255), image[440, 300]); // back house
            Assert.Equal((0xc8, 0x55, 0x3d, 255), image[440, 385]); // front house over the back one
            Assert.Equal((24, 24, 32, 255), image[900, 500]);       // beside the world
            // The title is drawn over the banner: white pixels inside its box.
            int white = 0;
            for (int y = 110; y < 170; y++)
                for (int x = 104; x < 260; x++)
                    if (image[x, y] == (255, 255, 255, 255)) white++;
            Assert.InRange(white, 300, 6000);
        }
        finally { Directory.Delete(dir, true); }
    }
}

public class GameOptionTableTests
{
    [Fact]
    public void RelativePathsAreTakenFromTheCurrentFolderAndTheBattleValueIsOptional()
    {
        string cwd = Directory.GetCurrentDirectory();
        Assert.True(GameOptions.TryParse(["--log", "a/z.log", "--battle"], out var o, out string problem), problem);
        Assert.Equal(Path.Combine(cwd, "a", "z.log"), o.LogPath);
        Assert.Equal("", o.BattleFile);
        Assert.True(GameOptions.TryParse(["--battle", "b.json", "--log", "x.log"], out o, out problem), problem);
        Assert.Equal(Path.Combine(cwd, "b.json"), o.BattleFile);
        Assert.True(GameOptions.TryParse(["--frames", "2", "--screenshot", "s.png", "--scenes", "sc"], out o, out problem), problem);
        Assert.Equal((Path.Combine(cwd, "s.png"), Path.Combine(cwd, "sc")), (o.ScreenshotPath, o.ScenesFolder));
        Assert.False(GameOptions.TryParse(["--log"], out _, out problem));
        Assert.Equal("--log needs a file name", problem);
        Assert.False(GameOptions.TryParse(["--width", "8193"], out _, out problem));
        Assert.Equal("--width needs a number from 1 to 8192", problem);
    }

    [Fact]
    public void HelpHasOneLinePerOptionOfTheTable()
    {
        var lines = Program.Usage.Split('\n');
        Assert.Equal("usage: Game [OPTIONS]", lines[0]);
        Assert.Equal(Program.Options.Length, lines.Length - 1);
        foreach (var option in Program.Options)
            Assert.Single(lines, l => l.Contains(" " + option.Name + " ") || l.Contains(" " + option.Name + ","));
    }
}

/// <summary>A run whose main scene or entry script fails is a failed run: exit 1 with the reason.</summary>
[Collection(SampleBattleTests.Battles)]
public class FailedStartTests
{
    private static string ScenesWithMain(string mainText)
    {
        var dir = Directory.CreateTempSubdirectory("zorv-scenes-").FullName;
        var built = Path.Combine(AppContext.BaseDirectory, "scenes");
        File.Copy(Path.Combine(built, "boot.scene"), Path.Combine(dir, "boot.scene"));
        File.Copy(Path.Combine(built, "build.json"), Path.Combine(dir, "build.json"));
        File.WriteAllText(Path.Combine(dir, "main.scene"), mainText);
        return dir;
    }

    [Theory]
    [InlineData("{ \"name\": \"main\", \"objects\": [ ")]                                                     // cut short
    [InlineData("{ \"name\": \"main\", \"objects\": [ { \"name\": \"X\", \"components\": [ { \"type\": \"No.Such\" } ] } ] }")]
    public void A_main_scene_that_does_not_load_fails_the_run(string mainText)
    {
        var dir = ScenesWithMain(mainText);
        try
        {
            var error = new StringWriter();
            int code = Program.Run(["--headless", "--frames", "900", "--scenes", dir], _ => null, error);
            Assert.True(code == 1, error.ToString());
            Assert.Contains("a scene failed to load", error.ToString());
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void An_entry_script_that_fails_fails_the_run()
    {
        var old = Zorv.Script.ScriptAssets.Loader;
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
}
