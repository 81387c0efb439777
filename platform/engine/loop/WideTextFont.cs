using System.Numerics;
using Raylib_cs;
using Zorv.Platform;

namespace Zorv.Engine;

/// <summary>
/// The window's font for text beyond plain ASCII, which the built-in pixel font draws as "?": a
/// system font with CJK glyphs whose atlas holds the characters met so far, made again when a text
/// brings new ones. Without such a font that text is drawn with the built-in font.
/// </summary>
internal static class WideTextFont
{
    /// <summary>Font files looked for, in order: plain TrueType files with CJK glyphs (Debian's fonts-droid-fallback).</summary>
    internal static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallback.ttf",
    ];

    // The atlas's glyph size; text of other sizes is scaled from it.
    private const int AtlasSize = 32;
    // Pixels between lines, as the built-in font's text has them.
    private const int LineSpacing = 2;

    private static readonly object s_lock = new();
    private static readonly HashSet<int> s_codepoints = new();
    private static byte[]? s_data;
    private static bool s_looked;
    private static Raylib_cs.Font s_font;
    private static bool s_loaded;

    /// <summary>The font file found, or none.</summary>
    internal static string? FontFile { get; private set; }

    /// <summary>True when the text has a character the built-in font lacks.</summary>
    internal static bool IsWide(string text)
    {
        foreach (char c in text)
            if (c > '~') return true;
        return false;
    }

    /// <summary>
    /// Draws the text, its runs beyond ASCII from the wide font and the rest with the built-in font
    /// (the CJK font has no Latin letters); false when there is no wide font (the caller draws it plainly).
    /// </summary>
    internal static bool TryDraw(string text, Vector2 position, int size, Raylib_cs.Color color)
    {
        lock (s_lock)
        {
            if (!EnsureGlyphs(text)) return false;
            float y = position.Y;
            foreach (string line in text.Split('\n'))
            {
                float x = position.X;
                for (int start = 0, end; start < line.Length; start = end)
                {
                    bool wide = line[start] > '~';
                    for (end = start + 1; end < line.Length && (line[end] > '~') == wide; end++) { }
                    string run = line[start..end];
                    if (wide)
                    {
                        Raylib.DrawTextEx(s_font, run, new Vector2(x, y), size, 0, color);
                        x += Raylib.MeasureTextEx(s_font, run, size, 0).X;
                    }
                    else
                    {
                        Raylib.DrawText(run, (int)MathF.Round(x), (int)MathF.Round(y), size, color);
                        // the built-in font's letter spacing, also after the run's last letter
                        x += Raylib.MeasureText(run, size) + Math.Max(1, size / 10);
                    }
                }
                y += size + LineSpacing;
            }
            return true;
        }
    }

    /// <summary>Gives the atlas back before the window closes; the next window makes it again.</summary>
    internal static void WindowClosing()
    {
        lock (s_lock)
        {
            if (s_loaded) Raylib.UnloadFont(s_font);
            s_loaded = false;
        }
    }

    private static bool EnsureGlyphs(string text)
    {
        if (!s_looked)
        {
            s_looked = true;
            FontFile = Candidates.FirstOrDefault(File.Exists);
            if (FontFile == null)
                EngineLog.LogWarning("no font with CJK glyphs (fonts-droid-fallback): text beyond ASCII shows as \"?\"");
            else
            {
                try { s_data = File.ReadAllBytes(FontFile); }
                catch (IOException e) { EngineLog.LogWarning("the CJK font " + FontFile + " cannot be read: " + e.Message); }
                catch (UnauthorizedAccessException e) { EngineLog.LogWarning("the CJK font " + FontFile + " cannot be read: " + e.Message); }
            }
        }
        if (s_data == null) return false;
        bool added = false;
        for (int i = 0; i < text.Length; i++)
        {
            int c = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            if (c > '~' && s_codepoints.Add(c)) added = true;
        }
        if (added || !s_loaded)
        {
            if (s_loaded) Raylib.UnloadFont(s_font);
            int[] codepoints = s_codepoints.Order().ToArray();
            s_font = Raylib.LoadFontFromMemory(".ttf", s_data, AtlasSize, codepoints, codepoints.Length);
            s_loaded = Raylib.IsFontValid(s_font);
            if (!s_loaded)
            {
                EngineLog.LogWarning("the CJK font " + FontFile + " did not load: text beyond ASCII shows as \"?\"");
                s_data = null;
                return false;
            }
            Raylib.SetTextureFilter(s_font.Texture, TextureFilter.Bilinear);
        }
        return true;
    }
}
