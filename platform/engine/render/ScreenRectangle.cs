namespace Zorv.Engine;

/// <summary>A filled rectangle in window pixels, placed at its object's world x and y. Scene values: "rect" [x, y, width, height], "color", "sortOrder".</summary>
public sealed class ScreenRectangle : Drawable
{
    public float X { get; set; }
    public float Y { get; set; }
    public float Width { get; set; } = 100;
    public float Height { get; set; } = 100;
    public Color Color { get; set; } = Color.White;

    protected override void ApplySceneValues(SceneValues values)
    {
        base.ApplySceneValues(values);
        var rect = values.GetFloats("rect", [X, Y, Width, Height]);
        if (rect.Length != 4 || rect[2] < 0 || rect[3] < 0)
            throw new SceneDataException("ScreenRectangle: \"rect\" is [x, y, width, height] with sizes of 0 or more");
        (X, Y, Width, Height) = (rect[0], rect[1], rect[2], rect[3]);
        Color = values.GetColor("color", Color);
    }

    public override void Draw(IDrawSurface surface)
    {
        var p = Transform.Position;
        surface.FillRectangle(p.X + X, p.Y + Y, Width, Height, Color);
    }
}
