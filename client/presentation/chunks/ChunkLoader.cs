using System.Numerics;
using Zorv.Base;
using Zorv.Engine;
using Zorv.Platform;

namespace Scene;

/// <summary>
/// Fetches the decoration objects of its chunk data from the engine object pool and gives them all back
/// on unload. Scene values: "chunkData" (the data itself), "OffsetX", "OffsetZ".
/// </summary>
public class ChunkLoader : Behaviour
{
    public SceneChunkData? chunkData;
    public bool loaded;
    public float OffsetX;
    public float OffsetZ;

    /// <summary>Instances delivered since the last load.</summary>
    [NonSerialized] public int loadedCounter;

    // Each unload starts a new generation: a request of an earlier load that arrives late goes back
    // to the pool uncounted, so a chunk reloaded quickly neither doubles its objects nor its progress.
    protected int m_generation;

    protected override void ApplySceneValues(SceneValues values)
    {
        if (values.TryGetRaw("chunkData", out var e)) chunkData = SceneChunkData.FromJson(e, "ChunkLoader \"chunkData\"");
        OffsetX = values.GetFloat("OffsetX", OffsetX);
        OffsetZ = values.GetFloat("OffsetZ", OffsetZ);
    }

    public void Load()
    {
        if (loaded) return;
        int generation = m_generation;
        if (chunkData != null)
        {
            foreach (var entry in chunkData.data)
            {
                if (string.IsNullOrEmpty(entry.assetbundle))
                {
                    EngineLog.LogError(string.Format("没有ab信息，无法加载, {0}", Name));
                    continue;
                }
                foreach (var v in entry.instance)
                {
                    var instanceData = v;
                    EngineObjectPool.GetAsync(entry.assetbundle, null!, o => OnInstanceArrived(generation, instanceData, o), false);
                }
            }
        }
        loaded = true;
    }

    private void OnInstanceArrived(int generation, Vector3 instanceData, EngineObject o)
    {
        if (generation != m_generation)
        {
            EngineObjectPool.Release(o);
            return;
        }
        if (loaded && !IsDestroyed && o is SceneObject obj)
        {
            obj.Transform.SetParent(Transform, false);
            SetupInstance(instanceData, obj, chunkData != null && chunkData.relative);
        }
        else EngineObjectPool.Release(o);
        loadedCounter += 1;
    }

    public void SetupInstance(Vector3 instanceData, SceneObject instance, bool relative)
    {
        var p = new Vector3(instanceData.X + OffsetX, 0, instanceData.Z + OffsetZ);
        if (relative) p += Transform.Position;
        var t = instance.Transform;
        if (instance.CompareTag("TerrainMesh"))
        {
            t.Position = p;
            return;
        }
        var tile = instance.GetComponent<TileBase>();
        if (tile == null)
        {
            t.Position = p;
            t.Rotation = TileMapSettings.TileBaseRotate;
        }
        else if (instance.ActiveSelf)
        {
            // Placed twice around the altitude so that the tile ends at height p.y.
            tile.SetPosition(p.X, p.Z);
            tile.altitude = p.Y;
            tile.SetPosition(p.X, p.Z);
        }
        t.LocalScale = new Vector3(instanceData.Y, instanceData.Y, instanceData.Y);
        instance.GetComponent<ZorvFogCullingObject>()?.RegisterCulling();
    }

    public virtual void UnLoad()
    {
        if (!loaded) return;
        m_generation++;
        var children = Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--) EngineObjectPool.Release(children[i].SceneObject);
        loadedCounter = 0;
        loaded = false;
    }
}
