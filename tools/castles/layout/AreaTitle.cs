using Zorv.Engine;

namespace CityTools;

/// <summary>A title over an editor object: its text centred on the object's place in the main camera's picture.</summary>
public sealed class AreaTitle : Drawable
{
    public string text = "";
    public Color color = Color.White;
    public int fontSize = 14;
    /// <summary>The sorting layer the title draws in.</summary>
    public string sortingLayerName = "";

    public override void Draw(IDrawSurface surface)
    {
        Camera? camera = Camera.Main;
        if (camera == null || text.Length == 0)
            return;
        System.Numerics.Vector2 p = camera.WorldToScreenPoint(Transform.Position);
        // Centred both ways, from the size of a line of this font size.
        surface.DrawText(text, p.X - text.Length * fontSize * 0.3f, p.Y - fontSize / 2f, fontSize, color);
    }
}
