namespace Zorv.Engine;

/// <summary>The horizontal mirror state of sprite renderers (false until set).</summary>
public static class SpriteMirror
{
    public static bool GetFlipX(this SpriteRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        return renderer.FlipX;
    }

    public static void SetFlipX(this SpriteRenderer renderer, bool flipX)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        renderer.FlipX = flipX;
    }
}
