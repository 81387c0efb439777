using System.Numerics;
using Zorv.Engine;

namespace Scene;

/// <summary>Snapping settings of a placeable object for the scene editor; nothing at run time reads them.
/// Scene values: "snapping", "snapX", "snapZ", "lastPos".</summary>
public sealed class PlaceableObject : Behaviour
{
    public bool snapping = true;
    public float snapX = 1f;
    public float snapZ = 1f;
    public Vector3 lastPos;

    protected override void ApplySceneValues(SceneValues values)
    {
        snapping = values.GetBool("snapping", snapping);
        snapX = values.GetFloat("snapX", snapX);
        snapZ = values.GetFloat("snapZ", snapZ);
        if (values.TryGetRaw("lastPos", out _))
        {
            var v = values.GetFloats("lastPos");
            if (v.Length != 3) throw new SceneDataException("PlaceableObject: \"lastPos\" is three numbers");
            lastPos = new Vector3(v[0], v[1], v[2]);
        }
    }
}
