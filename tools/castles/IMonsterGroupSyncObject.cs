namespace CityTools;

/// <summary>What <see cref="MonsterGroupSync"/> needs of a monster group in the scene.</summary>
public interface IMonsterGroupSyncObject
{
    bool IsDestroyed { get; }

    /// <summary>The group id, the key of the sync.</summary>
    string GetID();

    void GetSyncData(MonsterGroupData data);
    void SetSyncData(MonsterGroupData data);
}
