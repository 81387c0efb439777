using Zorv.Engine;

namespace CityTools;

/// <summary>What <see cref="CastleTroopSync"/> needs of a garrison troop in the scene.</summary>
public interface ICastleTroopSyncObject
{
    bool IsDestroyed { get; }

    /// <summary>The troop id, the key of the sync.</summary>
    string GetID();

    /// <summary>The troop's placement inside its castle.</summary>
    Transform Transform { get; }

    void GetSyncData(CastleTroopData data);
    void SetSyncData(CastleTroopData data);
}
