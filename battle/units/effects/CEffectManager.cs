/*
 * Turns effect rows of the game scheme into effect objects and finds effect ids by group. Build
 * reads a row, parses its eight text parameters and calls the builder that stands at the row's
 * group id in the static table bulidEffect. Each builder makes one effect class and passes it to
 * Finish, which hands it out only if Create succeeds. FindByEffectGroupID works apart from that,
 * on a dictionary that InitConfigData fills on the first call.
 */
using System.Globalization;
using BattleInterface;

namespace EntityService;

/// <summary>
/// A field's effect factory: builds an effect from its row through the builder of the row's group,
/// and answers the first effect id of a group.
/// </summary>
public sealed class CEffectManager : IEffectManager
{
    /// <summary>
    /// Signature shared by the table's builders. A null result means that no effect could be made,
    /// and Build passes it on to its caller.
    /// </summary>
    public delegate IEffect? BUILDEFFECT_PROC(IBattleField battleField, uint unEffectID, List<int> listParam,
        string strDesc, int nSet1, int nSet2, int nSet3, int nSet4);

    /// <summary>
    /// One slot of the builder table. The four set values go to the builder as they are; this
    /// constructor leaves them at 0, and the table uses no other way to fill them.
    /// </summary>
    public struct BUILDEFFECT
    {
        public BUILDEFFECT_PROC? m_proc;
        public int m_nSet1;
        public int m_nSet2;
        public int m_nSet3;
        public int m_nSet4;

        public BUILDEFFECT(BUILDEFFECT_PROC? proc)
        {
            m_proc = proc;
            m_nSet1 = 0;
            m_nSet2 = 0;
            m_nSet3 = 0;
            m_nSet4 = 0;
        }
    }

    /// <summary>
    /// Has to match the number of entries in bulidEffect: Build checks the group id against this
    /// constant and not against the array's length, so a larger value would let an id run past the
    /// end.
    /// </summary>
    public const int BUILD_TABLE_SIZE = 24;

    /// <summary>Handed to Build by callers that have no build context.</summary>
    public static readonly SMiscBuildContext NoContext = new();

    private readonly IBattleField m_battleField;
    /// <summary>
    /// Set after the first InitConfigData call, so the scheme is walked once per manager.
    /// </summary>
    private bool m_bInitConfig;

    // Looked up by group id only, never walked.
    private readonly Dictionary<uint, List<uint>> m_dictEffects = new();

    // Written once by the type initializer, read-only afterwards; shared by every field.
    private static readonly BUILDEFFECT[] bulidEffect =
    {
        new(null),
        new(procAddHpProperty),
        new(procDurativeDamage),
        new(procModifyMoveSpeed),
        new(procModifyAttackSpeed),
        new(procPromoteDamage),
        new(procPromoteHpMax),
        new(procSuckDamage),
        new(procImmunityBuff),
        new(procCannotMove),
        new(procCannotUseSkill),
        new(procImmunityDamage),
        new(procSwallow),
        new(procBindPostion),
        new(procDamageCallCard),
        new(procBeDamageCallCard),
        new(procSuckDamageCallCard),
        new(procPromoteDamageEx),
        new(procUseSkillCallCard),
        new(procInvisible),
        new(procFilterSearch),
        new(procTimesCallCard),
        new(procKillTargetNumCallCard),
        new(procCopyCallCard),
    };

    public CEffectManager(IBattleField battleField)
    {
        m_battleField = battleField;
    }

    /// <summary>
    /// Gives null when the scheme or the row is missing, when the group id is outside the table, or
    /// when its slot has no builder, as with group 0.
    /// </summary>
    public IEffect? Build(uint unEffectID, string strDesc, SMiscBuildContext? miscContext)
    {
        var scheme = m_battleField?.GetGameScheme();
        if (scheme == null) return null;
        var row = scheme.Effect_0(unEffectID);
        if (row == null) return null;

        uint nGroupID = row.nGroupID;
        // Column strParam1 becomes index 0, so P(0) in an effect is the row's first parameter. A
        // new list per call matters because some effects write to their parameters while they run,
        // as CEffectDurativeDamage does with its hit count.
        var listParam = new List<int>(8)
        {
            SoftParse(row.strParam1),
            SoftParse(row.strParam2),
            SoftParse(row.strParam3),
            SoftParse(row.strParam4),
            SoftParse(row.strParam5),
            SoftParse(row.strParam6),
            SoftParse(row.strParam7),
            SoftParse(row.strParam8),
        };

        // The id is unsigned, so this one test covers the whole range; 23 is the last group that
        // passes.
        if (nGroupID >= BUILD_TABLE_SIZE) return null;
        // The group id is the array index, so the order of the table's entries is part of the data
        // format: moving an entry would give existing rows another effect.
        ref readonly BUILDEFFECT entry = ref bulidEffect[nGroupID];
        if (entry.m_proc == null) return null;
        return entry.m_proc(m_battleField!, unEffectID, listParam, strDesc ?? "", entry.m_nSet1, entry.m_nSet2, entry.m_nSet3, entry.m_nSet4);
    }

    public uint FindByEffectGroupID(uint uiEffectGroupID)
    {
        if (!m_bInitConfig)
        {
            InitConfigData();
            m_bInitConfig = true;
        }
        // Ids are kept in scheme order, so if rows 5 and 9 share a group, in that order, the
        // answer is 5. A group without rows gives 0.
        return m_dictEffects.TryGetValue(uiEffectGroupID, out var list) && list.Count > 0 ? list[0] : 0;
    }

    /// <summary>
    /// Walks the rows by position with Effect(i), whereas Build looks one up by id with Effect_0.
    /// Missing rows are skipped.
    /// </summary>
    private bool InitConfigData()
    {
        var scheme = m_battleField?.GetGameScheme();
        if (scheme == null) return false;
        int count = scheme.Effect_nums();
        for (int i = 0; i < count; i++)
        {
            var row = scheme.Effect(i);
            if (row == null) continue;
            if (!m_dictEffects.TryGetValue(row.nGroupID, out var list))
            {
                list = new List<uint>();
                m_dictEffects.Add(row.nGroupID, list);
            }
            list.Add(row.nEffectID);
        }
        return true;
    }

    /// <summary>A decimal int32, or 0 for a missing, empty or unreadable text.</summary>
    public static int SoftParse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        // Surrounding blanks and a leading sign are accepted, so " -5 " gives -5; "3.5" and
        // "3000000000" (too large for int) give 0. The invariant culture keeps the result the same
        // on every machine.
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : 0;
    }

    /// <summary>
    /// Create receives the id and the parameters; if it refuses them, the new object is dropped and
    /// the caller gets null.
    /// </summary>
    private static IEffect? Finish(CEffectBase effect, uint unEffectID, List<int> listParam) =>
        effect.Create(unEffectID, listParam) ? effect : null;

    /// <summary>
    /// This builder and those below differ just in the class they create. They take d and s1 to s4
    /// to fit BUILDEFFECT_PROC and make no use of them.
    /// </summary>
    public static IEffect? procAddHpProperty(IBattleField f, uint id, List<int> p, string d, int s1, int s2, int s3, int s4) => Finish(new CEffectAddHpProperty(f), id, p);
    public static IEffect? procDurativeDamage(IBattleField f, uint id, List<int> p, string d, int s1, int s2, int s3, int s4) => Finish(new CEffectDurativeDamage(f), id, p);
    public static IEffect? procModifyMoveSpeed(IBattleField f, uint id, List<int> p, string d, int s1, int s2, int s3, int s4) => Finish(new CEffectModifyMoveSpeed(f), id, p);
    public static IEffect? procModifyAttackSpeed(IBattleField f, uint id, List<int> p, string d, int s1, int s2, int s3, int s4) => Finish(new CEffectModifyAttackSpeed(f), id, p);
    public static IEffect? procPromoteDamage(IBattleField f, uint id, List<int> p, string d, int s1, int s2, int s3, int s4) => Finish(new CEffectPromoteDamage(f), id, p);
    public static IEffect? procPromoteHpMax(IBattleField f, uint id, List<int> p, string d, int s1, int s2, int s3, int s4) => Finish(new CEffectPromoteHpMax(f), id, p);
    public static IEffect? procSuckDamage(IBattleField f, uint id, List<int> p, string d, int s1, int s2, int s3, int s4) => Finish(new CEffectSuckDamage(f), id, p);
    public static IEffect? procImmunityBuff(IBattleField f, uint id, List<int> p, string d, int s1, int s2, int s3, int s4) => Finish(new CEffectImmunityBuff(f), id, p);
    public static IEffect? procCannotMove(IBattleField f, uint id, List<int> p, string d, int s1, int s2, int s3, int s4) => Finish(new CEffectCannotMove(f), id, p);
    public static IEffect? procCannotUseSkill(IBattleField f, uint id, List<int> p, string d, int s1, int s2, int s3, int s4) => Finish(new CEffectCannotUseSkill(f), id, p);
    public static IEffect? procImmunityDamage(IBattleField f, uint id, List<int> p, string d, int s1, int s2, int s3, int s4) => Finish(new CEffectImmunityDamage(f), id, p);
    public static IEffect? procSwallow(IBattleField f, uint id, List<int> p, string d, int s1, int s2, int s3, int s4) => Finish(new CEffectSwallow(f), id, p);
    /// <summary>
    /// Spelled differently from the class it creates, CEffectBindPosition, so a text search for one
    /// misses the other.
    /// </summary>
    public static IEffect? procBindPostion(IBattleField f, uint id, List<int> p, string d, int s1, int s2, int s3, int s4) => Finish(new CEffectBindPosition(f), id, p);
    public static IEffect? procDamageCallCard(IBattleField f, uint id, List<int> p, string d, int s1, int s2, int s3, int s4) => Finish(new CEffectDamageCallCard(f), id, p);
    public static IEffect? procBeDamageCallCard(IBattleField f, uint id, List<int> p, string d, int s1, int s2, int s3, int s4) => Finish(new CEffectBeDamageCallCard(f), id, p);
    public static IEffect? procSuckDamageCallCard(IBattleField f, uint id, List<int> p, string d, int s1, int s2, int s3, int s4) => Finish(new CEffectSuckDamageCallCard(f), id, p);
    public static IEffect? procPromoteDamageEx(IBattleField f, uint id, List<int> p, string d, int s1, int s2, int s3, int s4) => Finish(new CEffectPromoteDamageEx(f), id, p);
    public static IEffect? procUseSkillCallCard(IBattleField f, uint id, List<int> p, string d, int s1, int s2, int s3, int s4) => Finish(new CEffectUseSkillCallCard(f), id, p);
    public static IEffect? procInvisible(IBattleField f, uint id, List<int> p, string d, int s1, int s2, int s3, int s4) => Finish(new CEffectInvisible(f), id, p);
    public static IEffect? procFilterSearch(IBattleField f, uint id, List<int> p, string d, int s1, int s2, int s3, int s4) => Finish(new CEffectFilterSearch(f), id, p);
    public static IEffect? procTimesCallCard(IBattleField f, uint id, List<int> p, string d, int s1, int s2, int s3, int s4) => Finish(new CEffectTimesCallCard(f), id, p);
    public static IEffect? procKillTargetNumCallCard(IBattleField f, uint id, List<int> p, string d, int s1, int s2, int s3, int s4) => Finish(new CEffectKillTargetNumCallCard(f), id, p);
    /// <summary>
    /// Fills the last slot, 23. A further effect needs a builder here, an entry at the end of
    /// bulidEffect and a larger BUILD_TABLE_SIZE.
    /// </summary>
    public static IEffect? procCopyCallCard(IBattleField f, uint id, List<int> p, string d, int s1, int s2, int s3, int s4) => Finish(new CEffectCopyCallCard(f), id, p);
}
