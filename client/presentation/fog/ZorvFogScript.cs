/*
 * Forwards each camp, fog, battle and quad call to the live grid when ZorvFogManager.Instance is
 * set, and otherwise writes it to one of the manager's static caches, keyed by id. The class holds
 * no state of its own, so the order of calls before the grid starts matters only within one id,
 * where a later set replaces the earlier one. The position query reads the live grid alone and
 * never consults the caches.
 */
using Scene;

namespace Zorv.Script;

/// <summary>The scripts' entry to the fog grid; what they say before a grid has started is cached and replayed at its start.</summary>
public static class ZorvFogScript
{
    /// <summary>
    /// Handlers accumulate: passing the same one twice makes it run twice per event.
    /// </summary>
    public static void Initialize(ZorvCityNode.RequireNameEventHangler handler) => ZorvCityNode.RequireName += handler;

    public static void SetFogEnable(bool enable) => ZorvFogManager.Enabled = enable;

    public static void AddCamp(uint id, float x, float z, float radius)
    {
        if (ZorvFogManager.Instance != null) ZorvFogManager.Instance.AddCamp(id, x, z, radius);
        else ZorvFogManager.campPosCache.Add(id, (x, z, radius));
    }

    public static void SetCampPos(uint id, float x, float z, float radius)
    {
        if (ZorvFogManager.Instance != null) ZorvFogManager.Instance.MoveCamp(id, x, z, radius);
        else ZorvFogManager.campPosCache[id] = (x, z, radius);
    }

    public static void RemoveCamp(uint id)
    {
        if (ZorvFogManager.Instance != null) ZorvFogManager.Instance.RemoveCamp(id);
        else ZorvFogManager.campPosCache.Remove(id);
    }

    public static void SetCastleFog(uint id, bool hasFog, bool animat)
    {
        // The cache keeps only hasFog, so animat has no effect on a call made before the grid
        // exists.
        if (ZorvFogManager.Instance != null) ZorvFogManager.Instance.SetCastleFog(id, hasFog, animat);
        else ZorvFogManager.fogStateCache[id] = hasFog;
    }

    public static void SetCastleBattling(uint id, bool battling)
    {
        if (ZorvFogManager.Instance != null) ZorvFogManager.Instance.SetCastleBattling(id, battling);
        else ZorvFogManager.battleStateCache[id] = battling;
    }

    public static void SetBattleFeild(uint id, bool open)
    {
        if (ZorvFogManager.Instance != null) ZorvFogManager.Instance.SetBattleField(id, open);
        else ZorvFogManager.battleFeildCache[id] = open;
    }

    public static void SetCastleQuad(uint id, bool red, bool green, bool blue)
    {
        // Packs red as 1, green as 2 and blue as 4, so red with blue gives 5. This order differs
        // from ZorvFogNode.Flag, where blue comes before green, so the value can't be used as flag
        // bits.
        if (ZorvFogManager.Instance != null) ZorvFogManager.Instance.SetCastleQuad(id, red, green, blue);
        else ZorvFogManager.quadStateCache[id] = (ushort)((red ? 1 : 0) + 2 * (green ? 1 : 0) + 4 * (blue ? 1 : 0));
    }

    /// <summary>Forgets cached camps, battle fields, fog and battling states; quad states stay.</summary>
    public static void Clear()
    {
        // Only the caches are emptied; a running grid keeps its camps and states.
        ZorvFogManager.campPosCache.Clear();
        ZorvFogManager.battleFeildCache.Clear();
        ZorvFogManager.fogStateCache.Clear();
        ZorvFogManager.battleStateCache.Clear();
    }

    public static bool IsFogAtPosition(float x, float z)
    {
        var m = ZorvFogManager.Instance;
        // No grid, or one whose object is inactive in the hierarchy, counts as no fog, as does a
        // position without a cell.
        if (m == null || !m.SceneObject.ActiveInHierarchy) return false;
        var cell = m.GetNodeAtPosition(x, 0, z);
        return cell != null && cell.HasFlag(ZorvFogNode.Flag.HAS_FOG);
    }
}
