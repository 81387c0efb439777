using System.Numerics;

namespace Zorv.Engine;

/// <summary>
/// A line of text placed in the world, drawn through the main camera centred on its object; its height
/// is "characterSize" world units times the object's scale. Scene values: "text", "characterSize", "color",
/// "sortingOrder", "material".
/// </summary>
public sealed class TextMesh : Renderer
{
    public string text = "";
    public float characterSize = 1f;
    public Color color = Color.White;

    protected override void ApplySceneValues(SceneValues values)
    {
        base.ApplySceneValues(values);
        text = values.GetString("text", text) ?? "";
        characterSize = values.GetFloat("characterSize", characterSize);
        if (!(characterSize > 0) || float.IsInfinity(characterSize)) throw new SceneDataException("TextMesh: \"characterSize\" is a positive number");
        color = values.GetColor("color", color);
    }

    private float WorldHeight => characterSize * Math.Abs(Transform.LossyScale.Y);

    public override Bounds Bounds
    {
        get
        {
            float h = WorldHeight;
            // Roughly half a line height per character.
            return new Bounds(Transform.Position, new Vector3(h * 0.6f * Math.Max(1, text.Length), h, h));
        }
    }

    public override void Draw(IDrawSurface surface)
    {
        var camera = Camera.Main;
        if (camera == null || text.Length == 0) return;
        int size = (int)Math.Round(WorldHeight * camera.PixelsPerUnit);
        if (size < 1) return;
        size = Math.Min(size, 1000);
        var p = camera.WorldToScreenPoint(Transform.Position);
        float width = size * 0.55f * text.Length;
        surface.DrawText(text, p.X - width / 2, p.Y - size / 2f, size, color);
    }
}
