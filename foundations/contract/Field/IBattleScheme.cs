namespace BattleInterface;

/// <summary>
/// Typed look-ups into the battle configuration tables. Suffix _0 / _1: by the key of index 0 / 1;
/// no suffix: by record number in file order; _nums: the record count. Rows are the database's
/// own (never copies, read only); null means not found. Safe to call from several threads at once.
/// </summary>
public partial interface IBattleScheme
{
    cfg_Card? Card_0(int iCardID);

    cfg_CastlePos? CastlePos_0(int mapID, int castleID);

    cfg_CastleTroops? CastleTroops(int iIndex);

    int CastleTroops_nums();

    cfg_CastleTroops? CastleTroops_0(int id);

    cfg_CastleMonster? CastleMonster(int iIndex);

    int CastleMonster_nums();

    cfg_Monster? Monster_0(int id);

    cfg_Monster? Monster_1(int groupId, int groupLevel);

    cfg_Effect? Effect(int iIndex);

    int Effect_nums();

    cfg_Effect? Effect_0(uint nEffectID);

    cfg_Buff? Buff_0(uint unBuffID, uint unBuffLevel);

    cfg_Skill? Skill_0(uint nSkillID);

    cfg_Particle? Particle_0(uint nParticleID);

    cfg_Sound? Sound_0(uint nSoundID);

    cfg_Trap? Trap_0(uint nTrapID);

    cfg_Talent? Talent_0(uint uiTalentId, uint uiTalentLevel);

    cfg_HeroTalent? HeroTalent_0(uint iGroupID);
}
