namespace Zorv.Engine;

/// <summary>A font of UI texts, shared by name. The desktop draws every text with its one built-in face.</summary>
public sealed class Font : EngineObject
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Font> s_shared = new(StringComparer.Ordinal);

    private Font(string name) : base(name) { }

    /// <summary>The one font of this name, made on first use.</summary>
    public static Font Shared(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (s_lock)
        {
            if (!s_shared.TryGetValue(name, out var font)) s_shared[name] = font = new Font(name);
            return font;
        }
    }
}
