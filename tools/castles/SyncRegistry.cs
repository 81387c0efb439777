using Zorv.Platform;

namespace CityTools;

/// <summary>
/// What the three garrison registries share: scene objects registered in order, one stored record
/// per key (kept in the order keys first came in), pending syncs per key, and the commit that copies
/// one object's record to its twins and rewrites the tables in memory.
/// </summary>
public abstract class SyncRegistry<TObj, TRecord>
    where TObj : class
    where TRecord : class, new()
{
    protected readonly List<TObj> registered = new();
    protected readonly OrderedDictionary<string, TRecord> records = new(StringComparer.Ordinal);
    protected readonly OrderedDictionary<string, TObj> willSync = new(StringComparer.Ordinal);

    protected abstract string KeyOf(TObj obj);
    protected abstract bool IsDestroyed(TObj obj);
    protected abstract void GetSyncData(TObj obj, TRecord record);
    protected abstract void SetSyncData(TObj obj, TRecord record);
    protected abstract string SyncLogLine(TObj obj);

    /// <summary>Whether the committed object itself is rebuilt from its record.</summary>
    protected virtual bool CopiesToCommitted => false;

    /// <summary>Work on the committed object before its record is copied.</summary>
    protected virtual void BeforeCopy(TObj obj) { }

    /// <summary>Rewrites the registry's tables in memory from the stored records.</summary>
    public abstract void UpdateData();

    /// <summary><see cref="UpdateData"/>, then saves the registry's tables.</summary>
    public abstract void SaveData();

    public void Clean()
    {
        registered.Clear();
        records.Clear();
        willSync.Clear();
    }

    public void Register(TObj obj)
    {
        if (obj == null || registered.Contains(obj)) return;
        registered.Add(obj);
        string key = KeyOf(obj);
        if (!records.ContainsKey(key))
        {
            var record = new TRecord();
            GetSyncData(obj, record);
            records[key] = record;
        }
    }

    public void UnRegister(TObj obj) => registered.Remove(obj);

    public void OnSync(TObj obj)
    {
        if (IsDestroyed(obj))
        {
            UnRegister(obj);
            return;
        }
        var record = new TRecord();
        GetSyncData(obj, record);
        BeforeCopy(obj);
        EngineLog.Log(SyncLogLine(obj));
        string key = KeyOf(obj);
        records[key] = record;
        foreach (var other in registered.ToArray())
        {
            if (IsDestroyed(other) || KeyOf(other) != key) continue;
            if (!CopiesToCommitted && ReferenceEquals(other, obj)) continue;
            SetSyncData(other, record);
        }
        UpdateData();
    }

    public void AddWillSync(TObj obj) => willSync[KeyOf(obj)] = obj;

    public void RemoveWillSync(TObj obj) => willSync.Remove(KeyOf(obj));

    public void DoSync()
    {
        var pending = willSync.Values.ToArray();
        foreach (var obj in pending) OnSync(obj);
        willSync.Clear();
    }

    /// <summary>The stored record of a key, or none.</summary>
    protected TRecord? RecordOf(string key) => records.TryGetValue(key, out var r) ? r : null;

    protected static string FirstCell(string[] row) => row.Length > 0 ? row[0] ?? "" : "";

    protected static void SaveTable(CsvData? table) => table?.Save();
}
