/*
 * Loads one grid chunk's terrain and water from the object pool on top of the decorations handled
 * by ChunkLoader, and can swap the terrain's textures. Start finds the manager on the parent and
 * registers with it. LoadTerrain and LoadWater capture the current generation; arrivals from
 * before an unload go back to the pool without touching the flags. Load must already have set
 * loaded when an arrival comes in, or the object is released.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Zorv.AssetBundles;
using Zorv.Base;
using Zorv.Engine;

namespace Scene;

/// <summary>
/// One chunk of the world map's ground grid: its terrain and water objects and its decorations, loaded and
/// unloaded by the chunk manager on its parent. Scene values: as <see cref="ChunkLoader"/>, and "index" [x, z].
/// </summary>
public sealed class SceneChunkLoader : ChunkLoader
{
    public const string OuterWater = "art/maps/terrain/common/water_outter.prefab";
    public const string ReplacementTextureBundle = "art/maps/texturessingle/{0}.tga";

    /// <summary>
    /// Position i here matches slot i of textures, so both must keep the same order and length of
    /// four.
    /// </summary>
    public static readonly int[] layers =
        [Shader.PropertyToID("_Splat0"), Shader.PropertyToID("_Splat1"), Shader.PropertyToID("_Splat2"), Shader.PropertyToID("_Splat3")];

    public int[] index = new int[2];
    public SceneChunkManager? manager;
    public bool terrainLoaded;
    public bool waterLoaded;
    public MeshRenderer? terrain;
    /// <summary>
    /// Original textures by slot, saved when a replacement is applied; a null slot has nothing to
    /// restore.
    /// </summary>
    public Texture?[]? textures;

    protected override void ApplySceneValues(SceneValues values)
    {
        base.ApplySceneValues(values);
        if (!values.TryGetRaw("index", out var e)) return;
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2 || !e[0].TryGetInt32(out int x) || !e[1].TryGetInt32(out int z))
            throw new SceneDataException("SceneChunkLoader: \"index\" is [x, z]");
        index = [x, z];
    }

    protected override void Start()
    {
        loadedCounter = 0;
        // Stays null without a parent or a manager on it; the chunk then skips terrain and asks
        // for the outer water.
        manager = Transform.Parent?.SceneObject.GetComponent<SceneChunkManager>();
        manager?.RegisterLoader(index, this);
    }

    /// <summary>
    /// Upper bounds are exclusive: with ChunkCountX 4, valid x values are 0 to 3.
    /// </summary>
    private bool InGrid(SceneChunkManager m) =>
        index[0] >= 0 && index[0] < m.ChunkCountX && index[1] >= 0 && index[1] < m.ChunkCountZ;

    public void LoadTerrain()
    {
        var m = manager;
        if (m == null || !InGrid(m))
        {
            terrainLoaded = true;   // no terrain outside the grid
            return;
        }
        // Index [2, 3] gives "terrain_2_3.prefab" under the terrain path. The invariant culture
        // keeps the name the same on every device.
        string bundle = string.Format(CultureInfo.InvariantCulture, "{0}/terrain_{1}_{2}.prefab", m.terrainPath, index[0], index[1]);
        int generation = m_generation;
        EngineObjectPool.GetAsync(bundle, null!, o => OnTerrainArrived(generation, o), false);
    }

    private void OnTerrainArrived(int generation, EngineObject o)
    {
        if (generation != m_generation)
        {
            EngineObjectPool.Release(o);
            return;
        }
        if (loaded && !IsDestroyed && o is SceneObject obj && manager != null)
        {
            PlaceGround(obj, manager);
            terrain = obj.GetComponent<MeshRenderer>();
            if (terrain?.MeshMaterial is { } material) material.HideFlags |= 0x34;
            // The switch may have been turned on while this terrain was still loading, so it is
            // applied on arrival.
            if (manager.textureSwitched) SwitchTexture();
        }
        else EngineObjectPool.Release(o);
        // Set even when the object was unusable and released, so a failed terrain doesn't hold
        // progress below 1.
        terrainLoaded = true;
    }

    public void LoadWater()
    {
        var m = manager;
        // Unlike terrain, water is requested outside the grid too, using the shared outer prefab.
        string bundle = m != null && InGrid(m)
            ? string.Format(CultureInfo.InvariantCulture, "{0}/water_{1}_{2}.prefab", m.waterPath, index[0], index[1])
            : OuterWater;
        int generation = m_generation;
        EngineObjectPool.GetAsync(bundle, null!, o => OnWaterArrived(generation, o), false);
    }

    private void OnWaterArrived(int generation, EngineObject o)
    {
        if (generation != m_generation)
        {
            EngineObjectPool.Release(o);
            return;
        }
        if (loaded && !IsDestroyed && o is SceneObject obj && manager != null) PlaceGround(obj, manager);
        else EngineObjectPool.Release(o);
        waterLoaded = true;
    }

    private void PlaceGround(SceneObject obj, SceneChunkManager m)
    {
        obj.Transform.SetParent(Transform, false);
        // With 100 by 100 chunks, index [2, 3] lands at (200, 0, 300). Set after parenting, so it
        // is the world position under the final parent.
        obj.Transform.Position = new Vector3(m.ChunkSizeX * index[0], 0, m.ChunkSizeZ * index[1]);
        obj.Transform.LocalScale = new Vector3(m.ChunkSizeX, 1, m.ChunkSizeZ);
    }

    public float GetLoadingProgress()
    {
        // Terrain and water weigh as much as one decoration each: 24 of 48 instances plus terrain
        // is 25 / 50 = 0.5. The added 2 also keeps an empty chunk from dividing by zero.
        float done = loadedCounter + (terrainLoaded ? 1 : 0) + (waterLoaded ? 1 : 0);
        float all = (chunkData?.instanceCount ?? 0) + 2;
        return done / all;
    }

    public void SwitchTexture()
    {
        var material = terrain?.MeshMaterial;
        if (terrain == null || material == null) return;
        textures ??= new Texture?[4];
        for (int i = 0; i < 4; i++)
        {
            var tex = material.GetTexture(layers[i]);
            if (tex == null) continue;
            string? replacement = SceneChunkManager.GetReplaceTexture(tex.Name);
            if (replacement == null) continue;
            // A for loop shares one i among its callbacks; without this copy, a late callback
            // would see 4 and index past the arrays.
            int slot = i;
            var replaced = tex;
            AssetLoader.LoadAssetAsync(string.Format(CultureInfo.InvariantCulture, ReplacementTextureBundle, replacement), "",
                a => OnReplacementArrived(slot, replaced, material, a));
        }
    }

    private void OnReplacementArrived(int slot, Texture replaced, MeshMaterial material, EngineObject asset)
    {
        // The load may finish after the switch was turned off or the chunk unloaded; applying it
        // then would undo the restore.
        if (manager == null || !manager.textureSwitched || !loaded || textures == null) return;
        // Saved only now, so RestoreTexture touches just the slots that were really replaced.
        textures[slot] = replaced;
        material.SetTexture(layers[slot], asset as Texture);
    }

    public void RestoreTexture()
    {
        var material = terrain?.MeshMaterial;
        if (material == null || textures == null) return;
        for (int i = 0; i < 4; i++)
            if (textures[i] != null) material.SetTexture(layers[i], textures[i]);
    }

    /// <summary>
    /// Has to run before UnLoad, which doesn't call it: UnLoad clears terrain, after which
    /// RestoreTexture finds no material and the pooled terrain would keep its replacement textures.
    /// </summary>
    public void PreUnload() => RestoreTexture();

    /// <summary>
    /// An unload also forgets the terrain and water, so that a reloaded chunk's progress waits for its new
    /// terrain and water.
    /// </summary>
    public override void UnLoad()
    {
        // Tested here as well because base.UnLoad clears loaded and returns silently when nothing
        // is loaded; the resets below would otherwise still run.
        if (!loaded) return;
        base.UnLoad();
        terrainLoaded = false;
        waterLoaded = false;
        terrain = null;
    }
}
