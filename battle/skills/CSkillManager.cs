/*
 * Does two separate jobs for one battle field. getSkill turns a skill row into a
 * NormalAttackSkill: BuildProp copies the row and ToFixed parses its decimal texts, so parsing and
 * its error logs come once per cached skill. AddChargeHandler files charge handlers by the unit's
 * ID, and OnUpdate, through OnUpdateCharge, advances the running ones and drops the finished. The
 * two jobs share no state but the battle field.
 */
using BattleCommon;
using BattleInterface;
using FixedPoint;

namespace SkillService;

/// <summary>A field's skill service: skill definitions built from their rows on first use and
/// kept for the field's life, and the charge handlers advanced once per frame.</summary>
public sealed class CSkillManager : ISkillManager
{
    private readonly IBattleField m_oBattleField;
    /// <summary>
    /// Holds built skills only; an ID without a row is not remembered and is looked up again on
    /// each call.
    /// </summary>
    private readonly Dictionary<uint, ISkill> m_dictSkills = new();
    // Walked in slot order from the newest: the order decides which unit moves first.
    private readonly SlotMap<uint, IChargeHandler> m_dictChargeHandler = new();
    /// <summary>
    /// Scratch list for OnUpdateCharge, kept as a field so that a frame needs no new list; it is
    /// empty between passes.
    /// </summary>
    private readonly List<uint> m_listChargeKeys = new();

    public CSkillManager(IBattleField oBattleField)
    {
        m_oBattleField = oBattleField;
    }

    public IBattleField getBattleField() => m_oBattleField;

    /// <summary>Number of registered charge handlers, finished ones included until the next pass.</summary>
    public int ChargeHandlerCount => m_dictChargeHandler.Count;

    /// <summary>
    /// Callers asking for the same ID share one ISkill, so a change to its properties reaches all
    /// of them. Null means there is no scheme or no such row.
    /// </summary>
    public ISkill? getSkill(uint skillID)
    {
        if (m_dictSkills.TryGetValue(skillID, out ISkill? cached))
            return cached;
        IBattleScheme? scheme = m_oBattleField.GetGameScheme();
        cfg_Skill? row = scheme?.Skill_0(skillID);
        if (row == null)
            return null;
        var skill = new NormalAttackSkill(this, skillID);
        // Set before the skill is cached, because getSkillProp hands out the properties without a
        // null check.
        skill.setSkillProp(BuildProp(row));
        m_dictSkills[skillID] = skill;
        return skill;
    }

    public void AddChargeHandler(IChargeHandler oChargeHandler)
    {
        uint sid = oChargeHandler.GetChargeData().uiSid;
        // A handler whose unit is not on the field is not registered, so OnUpdateCharge will not
        // advance it.
        if (ExternalHelper.GetEntity(m_oBattleField, sid) == null)
            return;
        // A unit has at most one handler: a new charge closes the running one and takes its place.
        if (m_dictChargeHandler.Remove(sid, out IChargeHandler? old))
            old.Close();
        m_dictChargeHandler.Add(sid, oChargeHandler);
    }

    public void OnUpdate() => OnUpdateCharge();

    public void OnUpdateCharge()
    {
        m_listChargeKeys.Clear();
        // The keys are copied first because DoCharge may add or remove handlers during the walk. A
        // unit first registered in this pass waits for the next one. A nested call would clear the
        // list this loop still indexes.
        m_dictChargeHandler.CopyKeysTo(m_listChargeKeys);
        // Keys 5, 8, 9 are visited as 9, 8, 5.
        for (int i = m_listChargeKeys.Count - 1; i >= 0; i--)
        {
            uint sid = m_listChargeKeys[i];
            // Looked up again since an earlier DoCharge may have removed or replaced it. A handler
            // that finishes in its own DoCharge is dropped on the next pass.
            if (m_dictChargeHandler.TryGetValue(sid, out IChargeHandler? handler) && !handler.IsFinished())
                handler.DoCharge();
            else
                m_dictChargeHandler.Remove(sid);
        }
        m_listChargeKeys.Clear();
    }

    private SkillProp BuildProp(cfg_Skill row)
    {
        var p = new SkillProp
        {
            AttackEffect = row.nAttackEffect,
            PrepareTime = row.nPrepareTime,
            AttackTime = row.nAttackTime,
            StiffTime = row.nStiffTime,
            HitTime = row.nHitTime,
            ExtraDamage = row.nExtraDamage,
            ExtraRoyalDamage = row.nExtraRoyalDamage,
            DamageScale = ToFixed(row, row.nDamageScale),
            SearchType = row.nSearchType,
            TargetType = row.nTargetType,
            AttackType = row.nAttackType,
            DamageType = row.nDamageType,
            uiTrapID = unchecked((uint)row.nTrap),
            CD = row.nCD,
            AttackRange = ToFixed(row, row.nAttackRange),
            AttackNumber = row.nAttackNumber,
            AttackInterval = row.nAttackInterval,
            flySpeed = ToFixed(row, row.nFlySpeed),
            nAddBuffTimes = row.nAddBuffTimes,
            BuffIDs = row.nBuffIDs,
            BuffLevels = row.nBuffLevels,
            BuffTargetTypes = row.nBuffTargetTypes,
            BuffIsContainSelf = row.nBuffIsContainSelf,
            BuffIDsPre = row.nBuffIDsPre,
            BuffLevelsPre = row.nBuffLevelsPre,
            BuffTargetTypesPre = row.nBuffTargetTypesPre,
            MonsterID = row.nMonsterID,
            MonsterNumber = row.nMonsterNumber,
            ChargeType = row.nChargeType,
            ChargeSpeed = ToFixed(row, row.nChargeSpeed),
            ChargeDistance = ToFixed(row, row.mChargeDistance),
            HitBackSpeed = ToFixed(row, row.nHitBackSpeed),
            HitBackDistance = ToFixed(row, row.nHitBackDistance),
            ExtralDamage = ToFixed(row, row.nExtralDamage),
            PercentExtralDamage = ToFixed(row, row.nPercentExtralDamage),
            nMark = row.nMark,
        };
        // "3;5" gives DamageRange 3 and DamageRange2 5; "3" alone leaves DamageRange2 at its
        // default, and pieces after the second are ignored.
        if (!string.IsNullOrEmpty(row.strDamageRange))
        {
            string[] pieces = row.strDamageRange.Split(';');
            p.DamageRange = ToFixed(row, pieces[0]);
            if (pieces.Length > 1)
                p.DamageRange2 = ToFixed(row, pieces[1]);
        }
        return p;
    }

    // An empty text has no value and reads as 0. A malformed one is a bad row: it is logged and
    // read as 0 rather than taking the battle thread down.
    private Fixed ToFixed(cfg_Skill row, string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return Fixed.Zero;
        // Only the two exception types named below become 0; another type passes up through
        // getSkill before the skill is cached.
        try
        {
            return Utility.StringToFixed(text);
        }
        catch (Exception e) when (e is FormatException || e is ArgumentOutOfRangeException)
        {
            m_oBattleField.Log(2, "cfg_Skill " + row.nSkillID + ": bad decimal text '" + text + "'", 3);
            return Fixed.Zero;
        }
    }
}
