/*
 * Sends script load and unload requests to the running manager; until one has started, they edit
 * loadedCache, which the manager's Start replays.
 */
using Scene;

namespace Zorv.Script;

/// <summary>The battle fields' decoration sets as the scripts see them.</summary>
public static class BattleFieldChunkScript
{
    public static void LoadBattleFieldChunk(int id)
    {
        if (Started(out var manager)) manager.LoadBattleFieldChunk(id);
        else BattleFieldChunkManager.loadedCache.Add(id);
    }

    public static void UnloadBattleFieldChunk(int id)
    {
        // Without a manager, an unload just cancels the waiting request: load 7, then unload 7,
        // leaves nothing to replay.
        if (Started(out var manager)) manager.UnloadBattleFieldChunk(id);
        else BattleFieldChunkManager.loadedCache.Remove(id);
    }

    private static bool Started(out BattleFieldChunkManager manager)
    {
        manager = BattleFieldChunkManager.Instance!;
        return manager != null && !manager.IsDestroyed;
    }
}
