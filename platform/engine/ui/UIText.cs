namespace Zorv.Engine;

/// <summary>A line of text drawn at its layout rectangle's lower-left corner. Scene values: "text", "fontSize", "font" (a name), plus the graphic's.</summary>
public class UIText : UIGraphic
{
    private string m_text = "";

    public int fontSize = 20;
    public Font? font;

    public string text
    {
        get => m_text;
        set { m_text = value ?? ""; SetVerticesDirty(); }
    }

    protected override void ApplySceneValues(SceneValues values)
    {
        base.ApplySceneValues(values);
        m_text = values.GetString("text") ?? m_text;
        fontSize = values.GetInt("fontSize", fontSize);
        if (values.GetString("font") is { Length: > 0 } name) font = Font.Shared(name);
    }

    // Glyphs are drawn by the canvas; the mesh stays empty.
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    /// <summary>Draws the text for the canvas: one line at the rectangle's lower-left corner.</summary>
    internal virtual void DrawGlyphs(IDrawSurface surface, Color tint)
    {
        var r = rectTransform.Rect;
        var p = Transform.TransformPoint(new System.Numerics.Vector3(r.XMin, r.YMin, 0));
        surface.DrawText(text, p.X, p.Y, fontSize, UICanvas.Tint(color, tint));
    }
}
