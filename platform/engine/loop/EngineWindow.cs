using System.Numerics;
using Raylib_cs;

namespace Zorv.Engine;

/// <summary>One quad of a picture: a texture's region onto four window points (bottom left, then around).</summary>
public readonly record struct TexturedQuad(Texture Texture, Rect Region, Vector2 BottomLeft, Vector2 BottomRight, Vector2 TopRight, Vector2 TopLeft, Color Tint);

/// <summary>
/// A window driven one frame at a time by its caller (measurements), without frame-rate limit:
/// engine frames, or the same quads drawn straight through the window library for comparison.
/// </summary>
public sealed class EngineWindow : IDisposable
{
    private readonly RaylibSurface m_surface = new();
    private bool m_open;

    private EngineWindow() { }

    /// <summary>Opens the window; fails with the reason when there is no usable display or a window is open.</summary>
    public static EngineWindow Open(int width, int height, string title, Func<string, string?>? environment = null)
    {
        if (!DisplayCheck.TryHoldDisplay(environment, out var display, out string reason)) throw new InvalidOperationException(reason);
        display?.Dispose();
        if (!EngineLoop.TryClaimWindow()) throw new InvalidOperationException("a window is open already: one window per process");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            EngineLoop.ReleaseWindow();
            throw new InvalidOperationException("the window could not be opened");
        }
        Raylib.SetTargetFPS(0);
        Input.Source = new RaylibInput();
        RaylibSurface.WindowOpened();
        return new EngineWindow { m_open = true };
    }

    /// <summary>One engine frame drawn and shown.</summary>
    public void Frame(Engine engine, Color background)
    {
        engine.MakeCurrent();
        engine.UpdateFrame();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RaylibSurface.ToRaylib(background));
        engine.Render(m_surface);
        Raylib.EndDrawing();
        engine.FinishFrame();
    }

    /// <summary>One frame of the quads only, through the library's own textured-quad calls.</summary>
    public void DrawQuads(IReadOnlyList<TexturedQuad> quads, Color background)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RaylibSurface.ToRaylib(background));
        for (int i = 0; i < quads.Count; i++)
        {
            var q = quads[i];
            m_surface.DrawTexturedQuad(q.Texture, q.Region, q.BottomLeft, q.BottomRight, q.TopRight, q.TopLeft, q.Tint, false);
        }
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        if (!m_open) return;
        m_open = false;
        RaylibSurface.WindowClosing();
        Raylib.CloseWindow();
        EngineLoop.ReleaseWindow();
    }
}
