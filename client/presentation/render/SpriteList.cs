using Zorv.Engine;

namespace Zorv.Render;

/// <summary>The frames of one view direction, in play order.</summary>
[Serializable]
public sealed class SpriteList
{
    public Sprite?[]? sprites;
}
