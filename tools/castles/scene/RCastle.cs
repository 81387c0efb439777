/*
 * Holds one castle's garrisons in the scene and exchanges them with CastleSync as lists of troop
 * ids. Load creates the garrison roots, places the castle, fills the roots through
 * LoadSingleTroops and registers the castle. Commit reports this castle to the registry;
 * GetSyncData writes the scene's state into a record and SetSyncData rebuilds troops from one.
 * Attackers are treated apart: SetSyncData leaves them alone, and UpdateAttackerTroop copies them
 * into the stored record.
 */
using System.Globalization;
using System.Numerics;
using Zorv.Engine;

namespace CityTools;

/// <summary>
/// A castle of the layout editor: three garrison roots (Init, Master, Attacker) with their troops,
/// placed at the castle's battle area; registered with the castle registry by type.
/// </summary>
public sealed class RCastle : Behaviour, ICastleSyncObject
{
    public RTroopTypeTag? initTroops;
    public RTroopTypeTag? masterTroops;
    public RTroopTypeTag? attackTroops;
    public string strCastleID = "";
    public string strCastleType = "";

    public void Load(CastleData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // The roots are made on the first Load and reused later; if one is missing, all three are
        // made anew.
        if (initTroops == null || masterTroops == null || attackTroops == null)
        {
            initTroops = CreateTroopRoot(ETroopType.Init);
            masterTroops = CreateTroopRoot(ETroopType.Master);
            attackTroops = CreateTroopRoot(ETroopType.Attacker);
        }
        strCastleID = data.strCastleID;
        strCastleType = data.strCastleType;
        UnloadAllTroops();
        // The table's Y becomes the scene's Z, as the map lies in the XZ plane at height 0.
        Transform.Position = new Vector3(TroopUtils.ToScene(data.nAreaPosX), 0, TroopUtils.ToScene(data.nAreaPosY));
        LoadTroops(data.listInitTroops, ETroopType.Init);
        LoadTroops(data.listMasterTroops, ETroopType.Master);
        LoadTroops(data.listAttackerTroops, ETroopType.Attacker);
        // Registered last, when the ids and troop lists are already filled.
        CastleSync.Instance.Register(this);
    }

    public void AddNewTroop(string newID, ETroopType troopType) =>
        LoadSingleTroops(new CastleTroopData { strTroopID = newID }, troopType);

    public void Commit() => CastleSync.Instance.OnSync(this);

    protected override void OnDestroy() => CastleSync.Instance.UnRegister(this);

    /// <summary>
    /// Overwrites the ids and the three troop lists of the given record; its area position and size
    /// are left as they are.
    /// </summary>
    public void GetSyncData(CastleData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        data.strCastleID = strCastleID;
        data.strCastleType = strCastleType;
        GetTroopsList(initTroops, data.listInitTroops);
        GetTroopsList(masterTroops, data.listMasterTroops);
        GetTroopsList(attackTroops, data.listAttackerTroops);
    }

    /// <summary>Rebuilds the Init and Master troops from the record; the attacker troops stay.</summary>
    public void SetSyncData(CastleData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        UnloadAllTroops();
        LoadTroops(data.listInitTroops, ETroopType.Init);
        LoadTroops(data.listMasterTroops, ETroopType.Master);
    }

    /// <summary>
    /// Does nothing when the registry has no record for this castle.
    /// </summary>
    public void UpdateAttackerTroop()
    {
        CastleData? stored = CastleSync.Instance.GetCastleData(this);
        if (stored != null)
            GetTroopsList(attackTroops, stored.listAttackerTroops);
    }

    /// <summary>
    /// The castle's type, not its own id, serves as its number, so castles of one type give the
    /// same value.
    /// </summary>
    public string GetNo() => strCastleType;

    public string GetID() => strCastleID;

    private RTroopTypeTag CreateTroopRoot(ETroopType troopType)
    {
        RTroopTypeTag tag = TroopUtils.Create<RTroopTypeTag>("CastleTroops_" + troopType, Transform);
        tag.troopType = troopType;
        return tag;
    }

    /// <summary>
    /// Refills the caller's list in place. A null root leaves it empty, and destroyed troops are
    /// skipped. Each TroopID must be a plain integer: "1203" and "-5" parse, while "" or " 5"
    /// throws.
    /// </summary>
    private static void GetTroopsList(RTroopTypeTag? parent, List<int> listTroopsID)
    {
        listTroopsID.Clear();
        if (parent == null)
            return;
        foreach (RCastleTroops troop in parent.troopList)
        {
            if (!troop.IsDestroyed)
                listTroopsID.Add(int.Parse(troop.TroopID, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));
        }
    }

    private void UnloadAllTroops()
    {
        // The attacker root is left out on purpose of SetSyncData, which reloads just these two.
        foreach (RTroopTypeTag? root in new[] { initTroops, masterTroops })
        {
            if (root == null)
                continue;
            // Emptied before the children are destroyed, so the list holds no troop that is going
            // away.
            root.troopList.Clear();
            TroopUtils.DestroyChildren(root.Transform);
        }
    }

    private void LoadTroops(List<int> listTroops, ETroopType troopType)
    {
        foreach (int id in listTroops)
            LoadSingleTroops(new CastleTroopData { strTroopID = id.ToString(CultureInfo.InvariantCulture) }, troopType);
    }

    private SceneObject? LoadSingleTroops(CastleTroopData troopData, ETroopType troopType)
    {
        // Any value other than Init or Master selects the attacker root.
        RTroopTypeTag? root = troopType switch
        {
            ETroopType.Init => initTroops,
            ETroopType.Master => masterTroops,
            _ => attackTroops,
        };
        // The roots are null until the first Load, so AddNewTroop has no effect before it.
        if (root == null)
            return null;
        RCastleTroops troop = TroopUtils.Create<RCastleTroops>("Troop_" + troopData.strTroopID, root.Transform);
        // The parent link and the list entry are in place before the troop loads, so they can be
        // used while it does.
        troop.Parent = root;
        root.troopList.Add(troop);
        troop.Load(troopData);
        return troop.SceneObject;
    }
}
