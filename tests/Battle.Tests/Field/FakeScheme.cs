/*
 * Serves configuration rows from in-memory lists, so tests need no data files. The Add methods and
 * the public monster list fill the tables, and the matching look-ups scan them linearly on every
 * call, which means rows added later are visible at once. No look-up throws for a missing key: it
 * returns null.
 */
using BattleInterface;

namespace Battle.Tests.Field;

/// <summary>A scheme over rows the test adds; every other look-up finds nothing.</summary>
internal sealed class FakeScheme : IBattleScheme
{
    /// <summary>
    /// Public because callers build whole monster rows themselves, as FieldRig does, instead of
    /// going through an Add method.
    /// </summary>
    public readonly List<cfg_Monster> Monsters = new();
    private readonly List<cfg_Card> m_cards = new();
    private readonly List<cfg_HeroTalent> m_heroTalents = new();
    private readonly List<cfg_Talent> m_talents = new();

    /// <summary>
    /// Duplicates are not rejected: a second row with the same id is stored, but Card_0 keeps
    /// returning the first.
    /// </summary>
    public void AddCard(int id, int iType, int iGroupID)
    {
        var row = new cfg_Card();
        row.iCardID = id;
        row.iType = iType;
        row.iGroupID = iGroupID;
        m_cards.Add(row);
    }

    public void AddHeroTalent(uint group, uint[] talentIds)
    {
        var row = new cfg_HeroTalent();
        row.iGroupID = group;
        // The array is kept by reference, so changing it afterwards changes the row.
        row.arrTalentId = talentIds;
        m_heroTalents.Add(row);
    }

    public void AddTalent(uint id, uint level, uint buffId, uint buffLevel)
    {
        var row = new cfg_Talent();
        row.uiTalentId = id;
        row.uiTalentLevel = level;
        row.uiBuffId = buffId;
        row.uiBuffLevel = buffLevel;
        m_talents.Add(row);
    }

    public cfg_Card? Card_0(int iCardID) => m_cards.FirstOrDefault(c => c.iCardID == iCardID);
    public cfg_CastlePos? CastlePos_0(int mapID, int castleID) => null;
    public cfg_CastleTroops? CastleTroops(int iIndex) => null;
    public int CastleTroops_nums() => 0;
    public cfg_CastleTroops? CastleTroops_0(int id) => null;
    public cfg_CastleMonster? CastleMonster(int iIndex) => null;
    public int CastleMonster_nums() => 0;
    /// <summary>
    /// The last match wins, unlike the other tables: adding a second row for an id overrides the
    /// earlier one, for example a soldier row that FieldRig has already put in.
    /// </summary>
    public cfg_Monster? Monster_0(int id) => Monsters.LastOrDefault(m => m.id == id);
    public cfg_Monster? Monster_1(int groupId, int groupLevel) => null;
    public cfg_Effect? Effect(int iIndex) => null;
    public int Effect_nums() => 0;
    public cfg_Effect? Effect_0(uint nEffectID) => null;
    public cfg_Buff? Buff_0(uint unBuffID, uint unBuffLevel) => null;
    public cfg_Skill? Skill_0(uint nSkillID) => null;
    public cfg_Particle? Particle_0(uint nParticleID) => null;
    public cfg_Sound? Sound_0(uint nSoundID) => null;
    public cfg_Trap? Trap_0(uint nTrapID) => null;
    /// <summary>
    /// Id and level together form the key: with only level 1 of talent 7 added, asking for level 2
    /// of it returns null.
    /// </summary>
    public cfg_Talent? Talent_0(uint uiTalentId, uint uiTalentLevel) =>
        m_talents.FirstOrDefault(t => t.uiTalentId == uiTalentId && t.uiTalentLevel == uiTalentLevel);
    public cfg_HeroTalent? HeroTalent_0(uint iGroupID) => m_heroTalents.FirstOrDefault(h => h.iGroupID == iGroupID);
}
