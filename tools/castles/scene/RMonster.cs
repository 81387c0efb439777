/*
 * Places a monster under its group and translates between its scene position and the map units of
 * a MonsterData record. Load does the whole setup: it looks up name and skin, sets the fields and
 * position, attaches the skin data and joins the parent group's list. SetSyncData and Modify both
 * end in Load, and GetSyncData reads the current state back, so a monster moved in the scene
 * yields its new position.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Platform;

namespace CityTools;

/// <summary>One monster of a group, placed relative to its castle; its name and skin come from "Monster.csv" and "SkinInfo.csv".</summary>
public sealed class RMonster : Behaviour
{
    public RCastleMonster? Parent;
    public string strMonsterID = "0";
    public int BossMonster;
    public int Angle;

    public void Load(MonsterData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        string id = data.strMonsterID;
        string name = "", skinId = "", path = "";
        // A failed lookup is only logged: name, skin and path stay empty and the monster is still
        // placed, for example under the name "_17" for id "17".
        if (!GetMonsterInfo(ref id, ref name, ref skinId, ref path))
            EngineLog.LogError("获取怪物信息失败！monsterID=" + id);
        SceneObject.Name = name + "_" + data.strMonsterID;
        strMonsterID = data.strMonsterID;
        BossMonster = data.nBoss;
        Angle = data.nAngle;
        SetPosition(data.nPosX, data.nPosY);
        RSkinInfo skin = SceneObject.AddComponent<RSkinInfo>();
        skin.id = skinId;
        skin.path = path;
        if (Parent != null && !Parent.monsterList.Contains(this))
            Parent.monsterList.Add(this);
    }

    public void SetSyncData(MonsterData data) => Load(data);

    public void GetSyncData(MonsterData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        data.strMonsterID = strMonsterID;
        data.nPosX = PosX;
        data.nPosY = PosY;
        data.nBoss = BossMonster;
        data.nAngle = Angle;
    }

    public void Modify(string newID)
    {
        if (!RCastleTroops.IsNewId(newID, strMonsterID))
            return;
        // Load adds the monster to the list again, at the end.
        Parent?.monsterList.Remove(this);
        // PosX and PosY are read while the record is being built, before Load sets the position,
        // so the monster stays where it is.
        Load(new MonsterData { strMonsterID = newID, nPosX = PosX, nPosY = PosY, strGroupID = Parent?.strGroupID ?? "0" });
    }

    /// <summary>
    /// Searched anew on each access, so a monster moved under another castle is measured from that
    /// one; without a castle, CastlePos falls back to the scene origin.
    /// </summary>
    private RCastle? Castle => SceneObject.GetComponentInParent<RCastle>();

    /// <summary>The monster's scene position minus its castle's.</summary>
    public Vector3 CastlePos => Transform.Position - (Castle?.Transform.Position ?? Vector3.Zero);

    public int PosX => TroopUtils.ToMap(CastlePos.X);

    public int PosY => TroopUtils.ToMap(CastlePos.Z);

    /// <summary>
    /// Sets the position relative to the direct parent, while PosX and PosY measure from the
    /// castle. The two agree only as long as the objects between monster and castle add no offset;
    /// then x = 120 is stored as 1.2 and read back as 120.
    /// </summary>
    public void SetPosition(float x, float y) => Transform.LocalPosition = new Vector3(x / 100f, 0, y / 100f);

    protected override void OnDestroy() => Parent?.monsterList.Remove(this);

    private static bool GetMonsterInfo(ref string strMonsterID, ref string name, ref string strSkinID, ref string strPath)
    {
        if (!LookUp(strMonsterID, out string? n, out string? skin, out string? path))
            return false;
        name = n!;
        strSkinID = skin!;
        // The name and skin id are set whenever LookUp succeeds, but the path can still be null
        // when the skin has no row.
        strPath = path ?? "";
        return true;
    }

    /// <summary>The "Monster.csv" row of the id: its name, its model (skin id) and that skin's path (none without a "SkinInfo.csv" row).</summary>
    internal static bool LookUp(string strMonsterID, out string? name, out string? skinId, out string? path)
    {
        name = skinId = path = null;
        CsvData? monsters = DataMgr.monsterData;
        string[]? row = monsters?.GetLine([MetaData.MonsterData.id, strMonsterID]);
        if (row == null)
            return false;
        name = monsters!.GetValue(row, MetaData.MonsterData.name, "");
        skinId = monsters.GetValue(row, MetaData.MonsterData.model, "");
        CsvData? skins = DataMgr.skinInfoData;
        string[]? skinRow = skins?.GetLine([MetaData.SkinInfoData.id, skinId]);
        if (skinRow != null)
            path = skins!.GetValue(skinRow, MetaData.SkinInfoData.path, "");
        return true;
    }
}
