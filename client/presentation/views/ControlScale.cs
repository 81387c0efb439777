/*
 * Divides the wanted world scale by the parent's on each axis, every frame, so later changes of
 * the parent's scale are cancelled too.
 */
using System.Numerics;
using Zorv.Engine;

namespace Game;

/// <summary>Keeps its object at a fixed world scale whatever the parent's scale.</summary>
public sealed class ControlScale : Behaviour
{
    public Vector3 worldScale = Vector3.One;

    protected override void ApplySceneValues(SceneValues values) =>
        worldScale = values.GetVector3("worldScale", worldScale);

    public void SetScale(Vector3 value)
    {
        worldScale = value;
        Apply();
    }

    protected override void Update() => Apply();

    private void Apply()
    {
        var parent = Transform.Parent
            ?? throw new NullReferenceException($"ControlScale on '{SceneObject.Name}' needs a parent object");
        var s = parent.LossyScale;
        // A parent scale of 2 and a wanted 1 give 0.5; the parent's scale must not be 0 on any
        // axis.
        Transform.LocalScale = new Vector3(worldScale.X / s.X, worldScale.Y / s.Y, worldScale.Z / s.Z);
    }
}
