/*
 * Carries a skill's timing, damage, targeting, buff, monster and movement settings as plain public
 * fields, without checks or logic of its own.
 */
using FixedPoint;

namespace BattleInterface;

/// <summary>A skill's properties from its row, shared by every use of the skill; nobody changes the arrays.</summary>
public class SkillProp
{
    public uint AttackEffect;
    public int PrepareTime;
    public int AttackTime;
    public int StiffTime;
    public int HitTime;
    public int ExtraDamage;
    public int ExtraRoyalDamage;
    public Fixed DamageScale;
    public int SearchType;
    public int TargetType;
    public int AttackType;
    public int DamageType;
    public uint uiTrapID;
    public int CD;
    public Fixed AttackRange;
    public int AttackNumber;
    public int AttackInterval;
    public Fixed flySpeed;
    public uint nAddBuffTimes;
    public Fixed DamageRange;
    public Fixed DamageRange2;
    /// <summary>
    /// The array fields start as null rather than empty, so a reader must allow for null before
    /// taking a length.
    /// </summary>
    public uint[]? BuffIDs;
    /// <summary>
    /// Levels are int here but uint in BuffReport, so this array can't be assigned there directly.
    /// </summary>
    public int[]? BuffLevels;
    public int[]? BuffTargetTypes;
    public int[]? BuffIsContainSelf;
    public uint[]? BuffIDsPre;
    public int[]? BuffLevelsPre;
    public int[]? BuffTargetTypesPre;
    public uint[]? MonsterID;
    public int MonsterNumber;
    public int ChargeType;
    public Fixed ChargeSpeed;
    public Fixed ChargeDistance;
    public Fixed HitBackSpeed;
    public Fixed HitBackDistance;
    public Fixed ExtralDamage;
    public Fixed PercentExtralDamage;
    public int nMark;
}
