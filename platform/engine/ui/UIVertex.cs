using System.Numerics;

namespace Zorv.Engine;

/// <summary>One vertex of a UI graphic's mesh; attributes left unset keep their plain defaults.</summary>
public struct UIVertex
{
    public Vector3 position;
    public Color color;
    public Vector2 uv0;

    public static UIVertex simpleVert => new() { position = Vector3.Zero, color = Color.White, uv0 = Vector2.Zero };
}
