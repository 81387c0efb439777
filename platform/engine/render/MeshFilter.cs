using System.Numerics;

namespace Zorv.Engine;

/// <summary>Holds the mesh that the mesh renderer on the same object draws. Scene value: "mesh" ("quad": the unit square on the ground).</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; }

    protected override void ApplySceneValues(SceneValues values)
    {
        var mesh = values.GetString("mesh");
        if (mesh == null) return;
        if (mesh != "quad") throw new SceneDataException($"MeshFilter: \"mesh\" is \"quad\", not \"{mesh}\"");
        SharedMesh = GroundQuad();
    }

    /// <summary>The square from (0, 0, 0) to (1, 0, 1), facing up, with texture coordinates.</summary>
    public static Mesh GroundQuad()
    {
        var mesh = new Mesh("quad")
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            UV = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        };
        mesh.SetTriangles([0, 2, 1, 0, 3, 2], 0);
        mesh.RecalculateBounds();
        return mesh;
    }
}
