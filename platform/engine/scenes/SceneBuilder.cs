/*
 * Turns validated ObjectData into live objects, walking the tree depth first: an object gets its
 * own fields, then its components, then its children through a recursive call. SceneSet.Activate
 * calls Build for each root before it unloads old scenes, so a SceneDataException thrown here
 * leaves those scenes loaded. Activation follows later, through UpdateActivation.
 */
using System.Numerics;

namespace Zorv.Engine;

/// <summary>Makes objects from object data; no callback runs while building.</summary>
internal static class SceneBuilder
{
    /// <summary>
    /// Builds <paramref name="data"/> as a root of <paramref name="scene"/> (which must not be loaded
    /// yet), as a child of <paramref name="parent"/>, or detached when both are none.
    /// </summary>
    public static SceneObject Build(ObjectData data, Scene? scene, Transform? parent, string where, AssetBundle? bundle = null)
    {
        string name = data.Name ?? "";
        var obj = parent == null && scene != null ? new SceneObject(name, scene) : SceneObject.CreateDetached(name);
        obj.SetActiveSelfRaw(data.Active);
        if (data.Layer != null) obj.Layer = data.Layer.Value;
        if (!string.IsNullOrEmpty(data.Tag)) obj.Tag = data.Tag;
        var t = obj.Transform;
        // The fixed indexes rely on ObjectData.Validate, which lets through just null or exactly
        // three finite numbers. Null keeps the value the new transform already has.
        if (data.Position != null) t.LocalPosition = new Vector3(data.Position[0], data.Position[1], data.Position[2]);
        if (data.Rotation != null) t.LocalRotation = Rotation.Euler(data.Rotation[0], data.Rotation[1], data.Rotation[2]);
        if (data.Scale != null) t.LocalScale = new Vector3(data.Scale[0], data.Scale[1], data.Scale[2]);
        if (parent != null) t.AttachChildRaw(parent);

        string objWhere = $"{where}, object '{obj.Path}'";
        if (data.Components != null)
        {
            foreach (var c in data.Components)
            {
                string compWhere = $"{objWhere}, component '{c.Type}'";
                Component comp;
                try { comp = ComponentRegistry.Create(c.Type); }
                catch (SceneDataException e) { throw new SceneDataException($"{objWhere}: {e.Message}"); }
                if (comp is Behaviour b) b.SetEnabledRaw(c.Enabled);
                obj.AddComponent(comp);
                // Values go in after AddComponent, so the component already belongs to its object.
                // A SceneDataException passes unchanged; other exceptions are wrapped in one,
                // which is the type that SceneLoadRequest.Pump catches.
                try { comp.ApplyValues(new SceneValues(c.Values, compWhere, bundle)); }
                catch (SceneDataException) { throw; }
                catch (Exception e) { throw new SceneDataException($"{compWhere}: its values could not be applied: {e.Message}", e); }
            }
        }
        if (data.Children != null)
            foreach (var child in data.Children) Build(child, null, t, where, bundle);
        return obj;
    }
}
