using Zorv.Engine;

namespace Scene;

/// <summary>A fixed decoration set of a battle field, addressed by its id. Scene values: as <see cref="ChunkLoader"/>, and "id".</summary>
public sealed class BattleFieldChunkLoader : ChunkLoader
{
    public int id;

    protected override void ApplySceneValues(SceneValues values)
    {
        base.ApplySceneValues(values);
        id = values.GetInt("id", id);
    }

    protected override void Awake()
    {
        var manager = Transform.Parent?.SceneObject.GetComponent<BattleFieldChunkManager>();
        manager?.RegisterLoader(id, this);
    }
}
