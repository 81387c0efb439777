/*
 * Steers a unit's targeting through priorities that are set, read and removed by target SID, or
 * through a forced switch, and keeps summon counts by summoner SID.
 */
namespace BattleInterface;

/// <summary>An entity's AI state (part id 1).</summary>
public interface IAIPart : IEntityPart
{
    void FireAIEvent(string eventName, int parameter);

    void SetTargetPriority(uint targetSid, int value);

    int GetTargetPriority(uint targetSid);

    void RemoveTargetPriority(uint targetSid);

    int GetPriorityDictCount();

    bool IsPriorityRecordExist(uint sid);

    void ForceSwitchTarget(IEntity target);

    void AddCallMonster(uint summonerSid, uint summonedSid, int count);

    int GetCallMonsterNum(uint summonerSid);
}
