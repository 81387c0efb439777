/*
 * Stands in for scene castles, troops and monster groups, so that the sync registries can be
 * tested without loading a scene. Tests edit the public lists directly; a registry reads them
 * through GetSyncData and hands a twin's data back through SetSyncData, which counts its calls in
 * Rebuilt. Lists are copied in both directions, so a later edit to a fake's list does not reach
 * data already handed over, though the items inside the lists are shared.
 */
using CityTools;
using Zorv.Engine;

namespace Tools.Tests.Castles;

/// <summary>A castle as the registry sees it: key, id, three troop lists.</summary>
internal sealed class FakeCastle(string type, string id) : ICastleSyncObject
{
    public List<int> Init = new(), Master = new(), Attack = new();
    public int Rebuilt;

    public bool IsDestroyed { get; set; }
    public string GetNo() => type;
    public string GetID() => id;

    public void GetSyncData(CastleData data)
    {
        data.strCastleType = type;
        data.strCastleID = id;
        data.listInitTroops = [.. Init];
        data.listMasterTroops = [.. Master];
        data.listAttackerTroops = [.. Attack];
    }

    // Castles rebuild their Init and Master troops; attackers are their own.
    public void SetSyncData(CastleData data)
    {
        Init = [.. data.listInitTroops];
        Master = [.. data.listMasterTroops];
        Rebuilt++;
    }
}

internal sealed class FakeTroop : ICastleTroopSyncObject
{
    private readonly string m_id;

    public FakeTroop(string id, params MonsterGroupData[] groups)
    {
        m_id = id;
        Groups = [.. groups];
        // A detached object gives the troop a real transform, so a test can move it and see
        // whether a commit resets it.
        Transform = SceneObject.CreateDetached("Troop_" + id).Transform;
    }

    public List<MonsterGroupData> Groups;
    public int Rebuilt;

    public bool IsDestroyed { get; set; }
    public Transform Transform { get; }
    public string GetID() => m_id;

    public void GetSyncData(CastleTroopData data)
    {
        data.strTroopID = m_id;
        data.listMonsterGroup = [.. Groups];
    }

    public void SetSyncData(CastleTroopData data)
    {
        Groups = [.. data.listMonsterGroup];
        Rebuilt++;
    }

    /// <summary>
    /// The defaults describe a plain row, such as 13,1,101,1,0 with empty coordinate and note, so a
    /// test names only what differs.
    /// </summary>
    public static MonsterGroupData Group(string troop, string index, string group, int type = 1, string settlement = "0", string coordinate = "") =>
        new() { strTroopID = troop, strIndex = index, strGroupID = group, nTroopType = type, strSettlement = settlement, strCoordinate = coordinate };
}

internal sealed class FakeGroup(string id, params MonsterData[] monsters) : IMonsterGroupSyncObject
{
    public List<MonsterData> Monsters = [.. monsters];
    public int Rebuilt;

    public bool IsDestroyed { get; set; }
    public string GetID() => id;

    public void GetSyncData(MonsterGroupData data)
    {
        data.strGroupID = id;
        data.listMonsters = [.. Monsters];
    }

    public void SetSyncData(MonsterGroupData data)
    {
        Monsters = [.. data.listMonsters];
        Rebuilt++;
    }

    /// <summary>
    /// Positions are whole table units, hundredths of a world unit, and may be negative.
    /// </summary>
    public static MonsterData Monster(string group, string monster, int x, int y, int boss = 0, int angle = 0) =>
        new() { strGroupID = group, strMonsterID = monster, nPosX = x, nPosY = y, nBoss = boss, nAngle = angle };
}
