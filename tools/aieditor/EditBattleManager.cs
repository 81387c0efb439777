/*
 * Keeps the editor's battles under integer ids and tracks which one is selected. CreateBattle and
 * AddNewBattle both draw an id from NextBattleID and go through Register, which fills the battle
 * map, the id map and the sink registration in BattleDataFileManager together. Selection goes
 * through SwitchBattle, which tears down the old battle's field before asking the new battle for
 * its own. Create comes first, because the sink it stores is handed to battles initialised later.
 */
using BattleCommon;

namespace Zorv.Script.AIEditor;

/// <summary>The list of edited battles; only the selected one has a real battle field requested.</summary>
public class EditBattleManager : IEditBattleManager
{
    private SlotMap<int, IBattle>? mBattleDic;
    private int mBattleIDCount;
    private IBattle? mCurSwitchBattle;
    private LuaAiEditorSink? mLuaAiEditorSink;
    private SlotMap<int, int>? mBattleIDDic;

    /// <summary>
    /// Both maps are made on first use, so the methods also work before Create and after Release.
    /// GetBattleDic returns the raw field instead and can give null at those times.
    /// </summary>
    private SlotMap<int, IBattle> Battles => mBattleDic ??= new SlotMap<int, IBattle>();
    private SlotMap<int, int> Ids => mBattleIDDic ??= new SlotMap<int, int>();

    public void Create(LuaAiEditorSink? luaAiEditorSink)
    {
        mBattleDic = new SlotMap<int, IBattle>();
        mBattleIDDic = new SlotMap<int, int>();
        mLuaAiEditorSink = luaAiEditorSink;
    }

    public void Release()
    {
        Clear();
        mBattleDic = null;
        mBattleIDDic = null;
    }

    public void Clear()
    {
        // The loop runs over a copy, so it does not depend on the map staying unchanged while
        // battles are unregistered and released.
        var battles = new List<IBattle>();
        Battles.CopyValuesTo(battles);
        foreach (IBattle battle in battles)
        {
            BattleDataFileManager.Instance().UnregisterBattleSink(battle.GetBattleID());
            mBattleIDCount--;
            battle.Release();
        }
        Battles.Clear();
        Ids.Clear();
        mCurSwitchBattle = null;
    }

    // After removing a battle other than the newest, the lowered counter can meet a listed id: skip those.
    private int NextBattleID()
    {
        // With ids 1, 2 and 3 listed, removing 1 lowers the counter to 2; the next call raises it
        // to 3, finds that taken and returns 4.
        mBattleIDCount++;
        while (Battles.ContainsKey(mBattleIDCount) || Ids.ContainsKey(mBattleIDCount))
            mBattleIDCount++;
        return mBattleIDCount;
    }

    public IBattle CreateBattle(TCreateBattleContext battleContext)
    {
        ArgumentNullException.ThrowIfNull(battleContext);
        int id = NextBattleID();
        var battle = new CBattle();
        battle.Create(battleContext);
        battle.Init(mLuaAiEditorSink, id);
        Register(id, battle);
        return battle;
    }

    public void AddNewBattle(IBattle newBattle)
    {
        ArgumentNullException.ThrowIfNull(newBattle);
        int id = NextBattleID();
        (newBattle as CBattle)?.Init(mLuaAiEditorSink, id);
        Register(id, newBattle);
    }

    private void Register(int id, IBattle battle)
    {
        Battles.Add(id, battle);
        BattleDataFileManager.Instance().RegisterBattleSink(id);
        // The id maps to itself; what matters is its place in the map, which
        // RemoveBattleBySeriesID counts as the series number.
        Ids.TryAdd(id, id);
    }

    public void RemoveBattle(int nBattleID)
    {
        BattleDataFileManager store = BattleDataFileManager.Instance();
        store.DeleteBattleFile(nBattleID);
        store.UnregisterBattleSink(nBattleID);
        Ids.Remove(nBattleID);
        mBattleIDCount--;
        if (Battles.TryGetValue(nBattleID, out IBattle? battle))
        {
            battle.Release();
            mCurSwitchBattle = null;
        }
    }

    public void RemoveBattleBySeriesID(int nSeriesID)
    {
        if (nSeriesID < 1 || nSeriesID > Ids.Count)
            return;
        // Walks the id map to the given 1-based position: with ids 1, 3 and 4 listed, series
        // number 2 gives id 3.
        int position = 0;
        int id = 0;
        foreach (KeyValuePair<int, int> kv in Ids)
        {
            if (++position == nSeriesID)
            {
                id = kv.Value;
                break;
            }
        }
        if (id <= 0)
            return;
        RemoveBattle(id);
        // RemoveBattle takes the id out of the id map only, so the battle map entry is dropped
        // here.
        Battles.Remove(id);
    }

    public IBattle? GetBattleByID(int nBattleID) => Battles.TryGetValue(nBattleID, out IBattle? battle) ? battle : null;

    public IBattle? GetBattleByFieldNo(uint nFieldNo)
    {
        foreach (KeyValuePair<int, IBattle> kv in Battles)
        {
            if (kv.Value.GetFieldNo() == nFieldNo)
                return kv.Value;
        }
        return null;
    }

    public SlotMap<int, IBattle>? GetBattleDic() => mBattleDic;

    public int GetBattleCount() => Battles.Count;

    /// <summary>The registered ids in registration order (their series numbers are their 1-based positions).</summary>
    public List<int> GetRegisteredIDs()
    {
        var ids = new List<int>();
        Ids.CopyKeysTo(ids);
        return ids;
    }

    public bool SwitchBattle(int nBattleID)
    {
        // Choosing the battle that is already selected also returns false, and its field is left
        // as it is.
        if (!Ids.ContainsKey(nBattleID) || (mCurSwitchBattle != null && mCurSwitchBattle.GetBattleID() == nBattleID))
            return false;
        mCurSwitchBattle?.DestroyBattleField();
        mCurSwitchBattle = GetBattleByID(nBattleID);
        if (mCurSwitchBattle == null)
            return false;
        mCurSwitchBattle.CreateBattleField();
        return true;
    }

    public bool SwitchBattleByFiledNo(uint nFieldNo)
    {
        foreach (KeyValuePair<int, IBattle> kv in Battles)
        {
            if (kv.Value.GetFieldNo() != nFieldNo)
                continue;
            int id = kv.Value.GetBattleID();
            return id > 0 && SwitchBattle(id);
        }
        return false;
    }

    public IBattle? GetCurBattle() => mCurSwitchBattle;
}
