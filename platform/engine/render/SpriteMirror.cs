using System.Runtime.CompilerServices;

namespace Zorv.Engine;

/// <summary>The horizontal mirror state of sprite renderers (false until set).</summary>
public static class SpriteMirror
{
    private sealed class State { public bool FlipX; }

    private static readonly ConditionalWeakTable<SpriteRenderer, State> s_states = new();

    public static bool GetFlipX(this SpriteRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        return s_states.TryGetValue(renderer, out var s) && s.FlipX;
    }

    public static void SetFlipX(this SpriteRenderer renderer, bool flipX)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        s_states.GetOrCreateValue(renderer).FlipX = flipX;
    }
}
