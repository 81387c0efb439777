/*
 * Draws three labels through the real window loop, saves a screenshot and compares the lit pixels
 * of the lines. Two labels are Chinese names and the middle one is "???", the shape that missing
 * glyphs would take. The names therefore have to differ from the middle line, and from each other.
 */
using Zorv.Engine;

namespace Platform.Tests.Engine;

/// <summary>Text beyond ASCII in a real window: drawn from the CJK font, not as the built-in font's "?".</summary>
[Collection(TextureTests.Window)]
public sealed class WideTextTests
{
    [Fact]
    public void Cjk_text_is_drawn_with_its_own_glyphs_in_the_window()
    {
        Assert.True(!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
                    !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")),
            "this test opens a window: run it under a display (./test.sh uses xvfb-run)");
        var dir = Directory.CreateTempSubdirectory("zorv-text-").FullName;
        var t = new TestEngine();
        try
        {
            new SceneObject("Camera").AddComponent<Camera>();
            void Text(string text, float y)
            {
                // X and Size are the same for each label, so equal glyphs light equal pixels
                // relative to the label's top.
                var label = new SceneObject(text).AddComponent<ScreenText>();
                (label.Text, label.X, label.Y, label.Size) = (text, 10, y, 24);
            }
            Text("青石城", 10);
            Text("???", 50);
            Text("白马关", 90);
            string shot = Path.Combine(dir, "shot.png");
            // Black keeps the background below the red threshold of 128 used in Lit.
            var result = EngineLoop.Run(t.Engine, new RunOptions { Width = 120, Height = 130, Frames = 3, ScreenshotPath = shot, Background = Color.Black });
            Assert.True(result.Success, result.Error);
            var image = Texture.FromPng("shot", File.ReadAllBytes(shot));

            // The lit pixels of each line's band (30 rows from its top).
            HashSet<(int, int)> Lit(int top)
            {
                // Rows are stored relative to the top, which lets SetEquals compare lines drawn at
                // different heights: y = 55 in the band at 50 becomes row 5.
                var lit = new HashSet<(int, int)>();
                for (int y = top; y < top + 30 && y < image.Height; y++)
                    for (int x = 0; x < image.Width; x++)
                        if (image.GetPixel(x, y).R > 128) lit.Add((x, y - top));
                return lit;
            }
            HashSet<(int, int)> first = Lit(10), question = Lit(50), second = Lit(90);
            Assert.NotEmpty(first);
            Assert.NotEmpty(second);
            // Three different characters each, drawn apart from the built-in font's question marks.
            Assert.False(first.SetEquals(question), "青石城 is drawn as ???");
            Assert.False(second.SetEquals(question), "白马关 is drawn as ???");
            Assert.False(first.SetEquals(second), "two CJK names are drawn alike");
        }
        finally
        {
            // Runs when an assertion fails too, so the engine and the temporary directory don't
            // outlive the test.
            t.Engine.Shutdown();
            Directory.Delete(dir, true);
        }
    }
}
