namespace Zorv.Engine;

/// <summary>A behaviour that draws each frame while it is enabled on an active object; lower <see cref="SortOrder"/> draws first.</summary>
public abstract class Drawable : Behaviour
{
    public int SortOrder { get; set; }

    public abstract void Draw(IDrawSurface surface);

    protected override void ApplySceneValues(SceneValues values)
    {
        SortOrder = values.GetInt("sortOrder", SortOrder);
    }
}
