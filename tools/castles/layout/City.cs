using System.Numerics;
using Zorv.Engine;

namespace CityTools;

/// <summary>A city of the world-map layout with its battle area.</summary>
public sealed class City : Behaviour
{
    public int id = -1;
    public float battleAreaWidth = 40;
    public float battleAreaHeight = 40;
    public Vector3 battleAreaStartPointOffset;
    public Vector3 lastStartPointOffset;
    public string templatePath = "";
    public SceneObject? model;

    /// <summary>The corner of the battle area: the city's position plus the offset, less half the area.</summary>
    public Vector3 GetAreaStartPoint()
    {
        Vector3 p = Transform.Position + battleAreaStartPointOffset;
        return new Vector3(p.X - battleAreaWidth / 2, p.Y, p.Z - battleAreaHeight / 2);
    }
}
