namespace BattleInterface;

/// <summary>Kind of a battle event, also the event id sinks subscribe under.</summary>
public enum BattleEventType
{
    None = 0,
    CreateEntity = 1,
    UseCard = 2,
    EntityDie = 3,
    Damage = 4,
    Cure = 5,
    BattleOver = 6,
    EventType_AddBuff = 7,
    UseSkill = 8,
    Move = 9,
    DamagePre = 10,
    CardUseUp = 11,
    FlagDead = 12,
    EntityPosChange = 13,
    PlayerGameOver = 14,
    EntityFakeDie = 15,
    EntityFakeBorn = 16,
    DamageSrc = 17,
    SpeedModify = 18,
    SuckDamage = 19,
    DamagePrePre = 20,
    BattleSpeedUp = 21,
    EntityMurder = 22,
}
