namespace Zorv.Engine;

/// <summary>A line of text in window pixels at its object's world x and y. Scene values: "text", "offset" [x, y], "size", "color", "sortOrder".</summary>
public sealed class ScreenText : Drawable
{
    public string Text { get; set; } = "";
    public float X { get; set; }
    public float Y { get; set; }
    public int Size { get; set; } = 20;
    public Color Color { get; set; } = Color.White;

    protected override void ApplySceneValues(SceneValues values)
    {
        base.ApplySceneValues(values);
        Text = values.GetString("text", Text) ?? "";
        var offset = values.GetVector2("offset", new(X, Y));
        (X, Y) = (offset.X, offset.Y);
        Size = values.GetInt("size", Size);
        if (Size is < 1 or > 1000) throw new SceneDataException("ScreenText: \"size\" is from 1 to 1000");
        Color = values.GetColor("color", Color);
    }

    public override void Draw(IDrawSurface surface)
    {
        var p = Transform.Position;
        surface.DrawText(Text, p.X + X, p.Y + Y, Size, Color);
    }
}
