using System.Numerics;

namespace Zorv.Engine;

/// <summary>
/// Draws its sprite's rectangle (local units around the pivot, in the object's x-y plane) through the
/// main camera: the sprite's region of its texture tinted by the colour (alpha included), mirrored
/// left to right when flipped; a texture without pixels fills the rectangle with the colour. Scene values:
/// "texture" (name of a pixel-less texture), "rect" [x, y, width, height], or "sprite" (a texture asset,
/// "name" in the template's bundle or "bundle:name") with "region" [x, y, width, height] in pixels
/// (whole image by default), "pixelsPerUnit" (100) and "pivot" [x, y] (0..1, default [0.5, 0]);
/// "color", "sortingOrder", "material".
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>Mirrored left to right (<see cref="SpriteMirror"/>); a copy starts unmirrored.</summary>
    internal bool FlipX { get; set; }

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        FlipX = false;
    }

    protected override void ApplySceneValues(SceneValues values)
    {
        base.ApplySceneValues(values);
        Color = values.GetColor("color", Color);
        var image = values.GetAsset<Texture>("sprite");
        if (image != null)
        {
            var region = values.GetFloats("region", [0, 0, image.Width, image.Height]);
            if (region.Length != 4) throw new SceneDataException("SpriteRenderer: \"region\" is [x, y, width, height] in pixels");
            float ppu = values.GetFloat("pixelsPerUnit", 100f);
            var pivot = values.GetVector2("pivot", new Vector2(0.5f, 0f));
            try { Sprite = Sprite.Create(image, new Rect(region[0], region[1], region[2], region[3]), ppu, pivot.X, pivot.Y); }
            catch (ArgumentOutOfRangeException e) { throw new SceneDataException("SpriteRenderer: " + e.Message); }
            return;
        }
        var texture = values.GetString("texture");
        if (texture == null) return;
        if (texture.Length == 0) throw new SceneDataException("SpriteRenderer: \"texture\" names a texture");
        var rect = values.GetFloats("rect", [-0.5f, 0, 1, 1]);
        if (rect.Length != 4 || !(rect[2] >= 0) || !(rect[3] >= 0))
            throw new SceneDataException("SpriteRenderer: \"rect\" is [x, y, width, height] with sizes of 0 or more");
        Sprite = new Sprite(Texture.Shared(texture), new Rect(rect[0], rect[1], rect[2], rect[3]));
    }

    public override Bounds Bounds
    {
        get
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            if (!WorldCorners(corners)) return new Bounds(Transform.Position, Vector3.Zero);
            Vector3 min = corners[0], max = corners[0];
            for (int i = 1; i < 4; i++)
            {
                min = Vector3.Min(min, corners[i]);
                max = Vector3.Max(max, corners[i]);
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    private bool WorldCorners(Span<Vector3> corners)
    {
        if (Sprite == null) return false;
        var r = Sprite.Rect;
        var t = Transform;
        corners[0] = t.TransformPoint(new Vector3(r.XMin, r.YMin, 0));
        corners[1] = t.TransformPoint(new Vector3(r.XMax, r.YMin, 0));
        corners[2] = t.TransformPoint(new Vector3(r.XMax, r.YMax, 0));
        corners[3] = t.TransformPoint(new Vector3(r.XMin, r.YMax, 0));
        return true;
    }

    public override void Draw(IDrawSurface surface)
    {
        var camera = Camera.Main;
        Span<Vector3> corners = stackalloc Vector3[4];
        if (camera == null || !WorldCorners(corners)) return;
        var view = camera.ScreenView();
        var a = view.ToScreen(corners[0]);
        var b = view.ToScreen(corners[1]);
        var c = view.ToScreen(corners[2]);
        var d = view.ToScreen(corners[3]);
        if (Sprite!.Texture.HasPixels) surface.DrawTexturedQuad(Sprite.Texture, Sprite.TextureRect, a, b, c, d, Color, FlipX);
        else
        {
            surface.FillTriangle(a, b, c, Color);
            surface.FillTriangle(a, c, d, Color);
        }
    }
}
