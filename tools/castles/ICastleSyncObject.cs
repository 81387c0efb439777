namespace CityTools;

/// <summary>What <see cref="CastleSync"/> needs of a castle in the scene.</summary>
public interface ICastleSyncObject
{
    /// <summary>A destroyed scene object counts as absent.</summary>
    bool IsDestroyed { get; }

    /// <summary>The castle type, the key of the sync.</summary>
    string GetNo();

    /// <summary>The castle id.</summary>
    string GetID();

    void GetSyncData(CastleData data);
    void SetSyncData(CastleData data);
}
