/*
 * Finds targets for a unit's skills, remembers one per skill and casts, moving closer when the
 * target is too far. SearchTarget loads the skill's properties into the shared record and runs a
 * plain or a preference search; both go through __SearchTarget and store the answer with
 * __HandleSearchTarget. UseSkill takes the remembered serial, fills the parameters and casts, and
 * on later calls counts down the wait after the cast. The result of an approach changes target
 * priorities in the AI part, which later searches read. Create has to come first, and the m_filter
 * fields have meaning only during a search.
 */
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using BattleCommon;
using BattleInterface;
using BattleLogic;
using EntityService;
using Zorv.BehaviorTree;

namespace AIService;

/// <summary>
/// The skill side of a unit's agent: its skill list, one remembered target per skill, the record
/// of the last use (with the stiff wait after a cast), target searches, skill use, moving towards
/// a target that is too far, forced re-targets and the summon limit.
/// </summary>
public sealed class CAIActionSkill
{
    private const int AIPartId = 1;
    private const int SkillPartId = 3;
    private const int MovePartId = 4;
    /// <summary>
    /// Means no cap and is compared by equality; any other negative cap means that no unit can
    /// qualify, as __NotedWithin shows.
    /// </summary>
    private const int NoDistanceCap = int.MinValue;

    public struct _TTargetInfo
    {
        /// <summary>
        /// Serial 0 stands for no target, though the entry holding it exists.
        /// </summary>
        public uint uiTargetSerial;
    }

    public struct _TUseSkillData
    {
        /// <summary>
        /// The last skill cast with SRS_OK, or INVALID_INT_VALUE while there is none.
        /// </summary>
        public uint uiSkillID;
        /// <summary>
        /// The last skill searched for, from which GetTargetSerial answers.
        /// </summary>
        public uint uiBackupSkillID;
        public SkillParameters stParam;
        /// <summary>
        /// Working properties shared by searches, casts and the summon limit. Each loads them anew
        /// for its own skill, and __SearchTarget and __PickByDistance read SearchType from here.
        /// </summary>
        public SkillProp stProp;
        public SkillResult stResult;
    }

    /// <summary>
    /// A short list whose first four entries live inside the object holding it, the rest in an
    /// array. A unit's skills and remembered targets are read several times a frame per unit, and
    /// with many units every further object read is likely a cache miss.
    /// </summary>
    internal struct ShortList<T> where T : struct
    {
        /// <summary>
        /// The attribute lays out four T side by side in place of the one declared field, so the
        /// struct can be indexed like an array.
        /// </summary>
        [InlineArray(4)]
        private struct Four
        {
            private T m_first;
        }

        private Four m_inline;
        private T[]? m_more;
        private int m_nCount;

        public readonly int Count => m_nCount;

        /// <summary>
        /// Lets the indexer return a reference into the struct itself, which C# otherwise forbids.
        /// The index isn't checked against Count, so callers have to stay below it.
        /// </summary>
        [UnscopedRef]
        public ref T this[int i] => ref i < 4 ? ref m_inline[i] : ref m_more![i - 4];

        /// <summary>
        /// The fifth value makes an array of 4 and goes to its index 0. For the ninth, i is 8 and 8
        /// - 4 equals the length, so the array doubles to 8. A resize replaces the array, so a
        /// reference from the indexer must not be kept across Add.
        /// </summary>
        public void Add(T value)
        {
            int i = m_nCount;
            if (i >= 4)
            {
                m_more ??= new T[4];
                if (i - 4 == m_more.Length)
                    Array.Resize(ref m_more, 2 * m_more.Length);
            }
            m_nCount = i + 1;
            this[i] = value;
        }

        /// <summary>
        /// Old entries and the array stay and are overwritten by later adds, so refilling allocates
        /// nothing until the earlier size is passed.
        /// </summary>
        public void Clear() => m_nCount = 0;
    }

    /// <summary>
    /// Skill id to its remembered target, for the few skills of one unit: looked up from the front,
    /// which for a handful of entries is quicker than hashing, several times a frame per unit.
    /// </summary>
    internal struct TargetMap
    {
        private struct Entry
        {
            public uint Key;
            public _TTargetInfo Value;
        }

        private ShortList<Entry> m_entries;

        public readonly int Count => m_entries.Count;

        /// <summary>
        /// Answers -1 when the key is absent. Keys stay unique because the setter appends only
        /// after this search has failed.
        /// </summary>
        private int IndexOf(uint key)
        {
            for (int i = 0; i < m_entries.Count; i++)
            {
                if (m_entries[i].Key == key)
                    return i;
            }
            return -1;
        }

        public bool TryGetValue(uint key, out _TTargetInfo value)
        {
            int i = IndexOf(key);
            // An unknown key gives the default entry, whose serial 0 reads as no target.
            value = i >= 0 ? m_entries[i].Value : default;
            return i >= 0;
        }

        public bool ContainsKey(uint key) => IndexOf(key) >= 0;

        public _TTargetInfo this[uint key]
        {
            set
            {
                // Assigning to a found entry writes into the list itself, since the list's indexer
                // returns a reference and not a copy.
                int i = IndexOf(key);
                if (i < 0)
                    m_entries.Add(new Entry { Key = key, Value = value });
                else
                    m_entries[i].Value = value;
            }
        }

        public void Clear() => m_entries.Clear();
    }

    private _TUseSkillData m_stSkillData;
    /// <summary>
    /// This and the skill list are mutable structs: marked readonly, their adds would work on a
    /// temporary copy and be lost.
    /// </summary>
    private TargetMap m_dictTargetInfo;
    private ShortList<uint> m_arrSkillID;
    /// <summary>
    /// Scratch lists kept to save allocations. This one takes the candidates of __SearchTarget, the
    /// other the circle of __PickByDistance, so neither overwrites the other.
    /// </summary>
    private readonly List<IMapUnit> m_searchList = new();
    private readonly List<IMapUnit> m_circleList = new();
    private IEntity? m_oMaster;

    public CAIActionSkill()
    {
        // Marks that no skill has been used, which lets CanUseSkill pass any skill the skill part
        // allows.
        m_stSkillData.uiSkillID = unchecked((uint)DGlobalGame.INVALID_INT_VALUE);
        // One victim and one point, made once and overwritten by __FillSkillParam. A copy of the
        // record shares these arrays.
        m_stSkillData.stParam.Victims = new uint[1];
        m_stSkillData.stParam.points = new Vector2[] { new(0, 0) };
        m_stSkillData.stProp = new SkillProp();
    }

    /// <summary>The last use's record (read by tests and tools).</summary>
    public _TUseSkillData UseSkillData => m_stSkillData;

    /// <summary>
    /// Appends to the skill list without clearing it, so a second Create needs Restore before it or
    /// the earlier skills would remain in front.
    /// </summary>
    public bool Create(IEntity? oMaster, uint[] skills)
    {
        m_oMaster = oMaster;
        if (oMaster == null) return false;
        foreach (uint id in skills)
            m_arrSkillID.Add(id);
        return true;
    }

    /// <summary>
    /// Empties skills and targets for another Create. The master and the last status stay; with
    /// StiffTime at 0, UseSkill doesn't enter its waiting branch whatever the status.
    /// </summary>
    public void Restore()
    {
        m_arrSkillID.Clear();
        m_dictTargetInfo.Clear();
        m_stSkillData.uiSkillID = unchecked((uint)DGlobalGame.INVALID_INT_VALUE);
        m_stSkillData.stResult.CD = 0;
        m_stSkillData.stResult.StiffTime = 0;
    }

    /// <summary>
    /// An index outside the list answers false and leaves uiSkillID as it was.
    /// </summary>
    public bool GetSkillID(int nSkillIdx, ref uint uiSkillID)
    {
        if (nSkillIdx < 0 || nSkillIdx >= m_arrSkillID.Count) return false;
        uiSkillID = m_arrSkillID[nSkillIdx];
        return true;
    }

    public EnSkillResult GetSkillResult() => m_stSkillData.stResult.status switch
    {
        SkillResultStatus.SRS_OK => EnSkillResult.OK,
        SkillResultStatus.SRS_TOO_FAR => EnSkillResult.TooFar,
        SkillResultStatus.SRS_TARGET_NOEXIST or SkillResultStatus.SRS_TARGET_INVALID => EnSkillResult.TargetInvalid,
        _ => EnSkillResult.Fail,
    };

    /// <summary>
    /// Reads the target of the skill last searched for, not of the one last cast.
    /// </summary>
    public uint GetTargetSerial() => __GetTargetSerial(m_stSkillData.uiBackupSkillID);

    public uint __GetTargetSerial(uint uiSkillID) =>
        m_dictTargetInfo.TryGetValue(uiSkillID, out var info) ? info.uiTargetSerial : 0;

    private IBattleField? Field => m_oMaster == null ? null : Sealed.FieldOf(m_oMaster);

    /// <summary>
    /// The skill part has to agree first. Then, while the wait after a cast runs, only the skill
    /// that caused it passes: after skill 7 is cast with StiffTime 300, 8 is refused until the wait
    /// has reached 0 or less, while 7 still gets through to UseSkill, which does the counting.
    /// </summary>
    public bool CanUseSkill(uint uiSkillID)
    {
        if (m_oMaster == null || Sealed.PartOf(m_oMaster, SkillPartId) is not ISkillPart skills || !CanUse(skills, uiSkillID)) return false;
        ref var d = ref m_stSkillData;
        return d.uiSkillID == unchecked((uint)DGlobalGame.INVALID_INT_VALUE) || d.uiSkillID == uiSkillID
            || d.stResult.status != SkillResultStatus.SRS_OK || d.stResult.StiffTime <= 0;
    }

    // ---- target search ----

    public bool SearchTarget(uint uiSkillID, EnAttackPriority enPriority)
    {
        var field = Field;
        if (field == null || m_oMaster == null) return false;
        // Loaded before either search, because they take SearchType and AttackRange from it.
        if (!__GetSkillProp(uiSkillID, ref m_stSkillData.stProp)) return false;
        m_stSkillData.uiBackupSkillID = uiSkillID;
        if (enPriority == EnAttackPriority.NONE) PlainSearch(field, uiSkillID);
        else PreferenceSearch(field, uiSkillID, enPriority);
        // Read back from memory, since a search that keeps its current target returns without
        // storing anything.
        return __GetTargetSerial(uiSkillID) != 0;
    }

    private static bool CanUse(ISkillPart skills, uint uiSkillID) =>
        skills is CSkillPart part ? part.CanUseSkill(uiSkillID) : skills.CanUseSkill(uiSkillID);

    private bool Usable(IEntity? e) => e != null && Sealed.StateOf(e) == EnEntityState.ALIVE && !Sealed.FilteredOf(e);

    private void PlainSearch(IBattleField field, uint uiSkillID)
    {
        // A living, unfiltered target is kept whatever its distance; only when it is lost does a
        // new search over the sight range begin.
        if (Usable(CAIActionMisc.GetEntity(field, __GetTargetSerial(uiSkillID)))) return;
        var unit = Sealed.MapUnitOf(m_oMaster!);
        var map = unit == null ? null : Sealed.MapOf(unit);
        if (unit == null || map == null) return;
        var pos = Sealed.PositionOf(unit);
        uint found = __SearchTarget(map, ref pos, Sealed.PropOf(m_oMaster!, (int)ENTITYPROP.prop_eyeshot), EnAttackPriority.NONE, NoDistanceCap);
        __HandleSearchTarget(uiSkillID, found, 0);
    }

    /// <summary>
    /// A usable target stays if it has the preference; otherwise units within attack range compete
    /// and it remains the fallback. Without one, the search covers the whole sight, but a unit
    /// counts as preferred only within attack range. With range 5 and sight 12, a flyer 9 away gets
    /// no preference, though it can still be chosen as an ordinary unit.
    /// </summary>
    private void PreferenceSearch(IBattleField field, uint uiSkillID, EnAttackPriority enPriority)
    {
        var unit = Sealed.MapUnitOf(m_oMaster!);
        var map = unit == null ? null : Sealed.MapOf(unit);
        if (unit == null || map == null) return;
        var pos = Sealed.PositionOf(unit);
        int range = m_stSkillData.stProp.AttackRange.ToInt();
        uint current = __GetTargetSerial(uiSkillID);
        var target = CAIActionMisc.GetEntity(field, current);
        if (Usable(target))
        {
            if (__CheckTargetPriority(map, ref pos, range, target!, enPriority)) return;
            uint found = __SearchTarget(map, ref pos, range, enPriority, NoDistanceCap);
            __HandleSearchTarget(uiSkillID, found, current);
        }
        else
        {
            int sight = Sealed.PropOf(m_oMaster!, (int)ENTITYPROP.prop_eyeshot);
            uint found = __SearchTarget(map, ref pos, sight, enPriority, range);
            __HandleSearchTarget(uiSkillID, found, 0);
        }
    }

    private bool __HandleSearchTarget(uint uiSkillID, uint found, uint uiBackupTargetSid)
    {
        uint sid = found == 0 ? uiBackupTargetSid : found;
        var e = CAIActionMisc.GetEntity(Field, sid);
        // The check covers the backup too: a dead or vanished unit is stored as 0. The entry is
        // written in either case, and its presence is what ForceSwitchTarget tests.
        if (e == null || Sealed.StateOf(e) != EnEntityState.ALIVE) sid = 0;
        m_dictTargetInfo[uiSkillID] = new _TTargetInfo { uiTargetSerial = sid };
        return sid != 0;
    }

    /// <summary>
    /// Returns the serial of the chosen unit, or 0. The shared stProp has to hold the skill's
    /// properties already. A preferred unit noted by the filter wins outright; otherwise the
    /// nearest unit does or, when the AI part holds priority records, the one of highest priority
    /// among the nearest few.
    /// </summary>
    private uint __SearchTarget(IBattleMap oBattleMap, ref Vector2 ptPos, int nRange, EnAttackPriority enAttackPriority, int nDistanceMax)
    {
        var master = m_oMaster!;
        if (Sealed.PartOf(master, AIPartId) is not IAIPart ai) return 0;
        // The filter's state lives in fields and the filter is one delegate made once, so a search
        // allocates nothing; a search runs to its end before the next, so the fields are never shared.
        m_filterMaster = master;
        m_filterSearchType = m_stSkillData.stProp.SearchType;
        m_filterNoted = 0;
        m_filterCentre = ptPos;
        m_filterMap = oBattleMap;
        m_filterRange = nRange;
        m_filterPriority = enAttackPriority;
        m_filterDistanceMax = nDistanceMax;
        // Reset for each search, or the pick of the previous one would be used again.
        m_filterPickedKnown = false;
        m_filterPicked = null;
        EntityFilterDelegate filter = m_fnSearchFilter ??= SearchFilter;
        Func<bool> isNoted = m_fnNoted ??= () => m_filterNoted != 0;

        // With an attack priority the filter notes the first unit met that has it, and that unit is
        // the answer: the units that can have it are met first, in the plain search's order, up to
        // the first noted. With none noted the filter only filters, and a search bounded by the
        // range gives the plain search's answer. Where nothing can be left out (no cap, or a map
        // whose index no longer bounds its units) one plain search does both, as it always did.
        int priorities = ai.GetPriorityDictCount();
        // With 2 records 3 units are asked for, so that one without a record can be among them;
        // with no records the nearest alone is enough.
        int count = priorities == 0 ? 1 : priorities + 1;
        // A skill that takes neither its caster nor friends refuses the caster's camp before noting
        // anything: the map may leave that camp's units out.
        uint? refused = ExternalHelper.RefusesOwnCamp(m_filterSearchType) ? master.GetCreateEntityContext()?.CampID : null;
        bool plain = false;
        if (enAttackPriority != EnAttackPriority.NONE)
        {
            long meet = __NotedWithin(oBattleMap, ref ptPos, refused);
            // A bound of -1 skips the meeting pass, a finite one runs it if the map can split the
            // search, and the remaining cases fall to a single plain search.
            plain = meet == long.MaxValue || (meet >= 0 && !oBattleMap.SplitsBoundSearches(ptPos));
            if (!plain)
            {
                if (meet >= 0)
                    oBattleMap.MeetNearestUnits(ptPos, filter, count, meet, isNoted, refused);
                // Has to follow the meeting pass: from here on the filter must only filter, or the
                // bounded search would note units as well.
                m_filterPriority = EnAttackPriority.NONE;
                if (m_filterNoted != 0)
                {
                    m_filterMap = null;
                    m_filterPicked = null;
                    return m_filterNoted;
                }
            }
        }
        if (count == 1)
        {
            var nearest = oBattleMap.GetNearestUnit(ptPos, nRange, filter, !plain, refused);
            m_filterMap = null;
            m_filterPicked = null;
            // Only a plain search can have noted a unit by now, and that unit goes before the
            // nearest.
            if (m_filterNoted != 0) return m_filterNoted;
            return nearest?.GetEntity()?.GetSID() ?? 0;
        }

        m_searchList.Clear();
        oBattleMap.GetNearestUnit(ptPos, nRange, filter, m_searchList, count, !plain, refused);
        m_filterMap = null;
        m_filterPicked = null;
        if (m_filterNoted != 0) return m_filterNoted;
        // The highest priority wins and the first of equals stays: priorities -1, 0, 0 choose the
        // second unit.
        int best = int.MinValue;
        uint choice = 0;
        for (int i = 0; i < m_searchList.Count; i++)
        {
            uint sid = m_searchList[i].GetEntity()?.GetSID() ?? 0;
            int p = ai.GetTargetPriority(sid);
            if (p <= best) continue;
            Field.LogLine(0, 2, $" [Filter-Multi]: Cur:[nPriority={best}, uiPriorTargetSid={choice}]  Next:[nCurPriority={p}, uiEntitySid={sid}]");
            choice = sid;
            best = p;
        }
        m_searchList.Clear();
        return choice;
    }

    // The squared distance from the search's centre within which every unit that can have the
    // search's priority lies (long.MaxValue: anywhere), or -1 when no unit can have it.
    private long __NotedWithin(IBattleMap oBattleMap, ref Vector2 ptPos, uint? refused)
    {
        // Without a flyer the search meets, the filter notes nothing and only filters.
        if (m_filterPriority == EnAttackPriority.FLY && !oBattleMap.MayMeetFlyers(refused))
            return -1;
        if (m_filterPriority == EnAttackPriority.NEAREST || m_filterPriority == EnAttackPriority.FAREST)
        {
            // Only the picked unit can be noted, so its own squared distance is the bound, and no
            // pick means nothing to meet. The offsets are taken as long to keep the squares from
            // wrapping.
            IEntity? picked = FilterPicked();
            if (picked == null) return -1;
            var at = picked.GetMapUnit();
            if (at == null) return long.MaxValue;
            long dx = (long)at.GetPosition().x - ptPos.x, dy = (long)at.GetPosition().y - ptPos.y;
            return dx * dx + dy * dy;
        }
        if (m_filterDistanceMax == NoDistanceCap) return long.MaxValue;
        // The integer part of the root is at most the cap below the square of the cap plus one.
        if (m_filterDistanceMax < 0) return -1;
        // A cap of 5 gives 36: a square of 35 has the truncated root 5 and still qualifies, while
        // 36 gives 6 and doesn't.
        long beyond = (long)m_filterDistanceMax + 1;
        return beyond * beyond;
    }

    private EntityFilterDelegate? m_fnSearchFilter;
    private Func<bool>? m_fnNoted;
    // The nearest or farthest preference picks one unit for the whole search: worked out once.
    private bool m_filterPickedKnown;
    /// <summary>
    /// Null also when no unit qualified, so the flag and not this field tells a finished pick from
    /// a pending one.
    /// </summary>
    private IEntity? m_filterPicked;
    private IEntity? m_filterMaster;
    private int m_filterSearchType;
    /// <summary>
    /// Serial of the first preferred unit met, 0 while there is none.
    /// </summary>
    private uint m_filterNoted;
    private Vector2 m_filterCentre;
    private IBattleMap? m_filterMap;
    private int m_filterRange;
    private EnAttackPriority m_filterPriority;
    private int m_filterDistanceMax;

    // True leaves the unit out. With an attack priority it also notes the first unit met that has it.
    private bool SearchFilter(IEntity c)
    {
        var master = m_filterMaster!;
        if (c == null || Sealed.StateOf(c) != EnEntityState.ALIVE || Sealed.FilteredOf(c)) return true;
        // Each bit of the unit's target type has to be in the search type: with search type 3,
        // type 2 passes, while type 4 leaves a rest of 4 and is refused.
        if ((ExternalHelper.GetSkillTargetType(master, c) & ~m_filterSearchType) != 0) return true;
        // Reached only by units the tests above accepted. Once a serial is noted it stays, and
        // later units are filtered without being noted.
        if (m_filterPriority != EnAttackPriority.NONE && m_filterNoted == 0
            && (m_filterDistanceMax == NoDistanceCap || CAIActionMisc.GetEntityDistance(c, master) <= m_filterDistanceMax)
            && FilterHasPriority(c))
            m_filterNoted = c.GetSID();
        return false;
    }

    /// <summary>
    /// For nearest and farthest the unit is compared with the one cached pick; going through
    /// __CheckTargetPriority would scan the circle again for every unit met.
    /// </summary>
    private bool FilterHasPriority(IEntity c)
    {
        if (m_filterPriority != EnAttackPriority.NEAREST && m_filterPriority != EnAttackPriority.FAREST)
            return __CheckTargetPriority(m_filterMap!, ref m_filterCentre, m_filterRange, c, m_filterPriority);
        IEntity? picked = FilterPicked();
        return picked != null && ReferenceEquals(picked, c);
    }

    private IEntity? FilterPicked()
    {
        if (!m_filterPickedKnown)
        {
            // The last argument is the starting value: the full range for nearest, which then
            // shrinks, and 0 for farthest, which then grows.
            m_filterPicked = __PickByDistance(m_filterMap!, ref m_filterCentre, m_filterRange, m_filterPriority,
                m_filterPriority == EnAttackPriority.NEAREST ? m_filterRange : 0);
            m_filterPickedKnown = true;
        }
        return m_filterPicked;
    }

    /// <summary>
    /// Flying and ground units are told apart by prop_move, 2 for FLY and 1 for FLOOR; a unit with
    /// another value has neither preference. Nearest and farthest scan the circle on each call and
    /// need stProp loaded.
    /// </summary>
    private bool __CheckTargetPriority(IBattleMap oBattleMap, ref Vector2 ptPos, int nRange, IEntity oEntity, EnAttackPriority enPriority) =>
        enPriority switch
        {
            EnAttackPriority.ENTITY => oEntity.IsCreature(),
            EnAttackPriority.BUILDING => oEntity.IsBuilding(),
            EnAttackPriority.FLY => Sealed.PropOf(oEntity, (int)ENTITYPROP.prop_move) == 2,
            EnAttackPriority.FLOOR => Sealed.PropOf(oEntity, (int)ENTITYPROP.prop_move) == 1,
            EnAttackPriority.NEAREST => __CheckTargetPriorityEx(oBattleMap, ref ptPos, nRange, oEntity, enPriority, nRange),
            EnAttackPriority.FAREST => __CheckTargetPriorityEx(oBattleMap, ref ptPos, nRange, oEntity, enPriority, 0),
            _ => false,
        };

    private bool __CheckTargetPriorityEx(IBattleMap oBattleMap, ref Vector2 ptPos, int nRange, IEntity oTargetEntity,
        EnAttackPriority enPriority, int nSelectRange)
    {
        IEntity? picked = __PickByDistance(oBattleMap, ref ptPos, nRange, enPriority, nSelectRange);
        return picked != null && ReferenceEquals(picked, oTargetEntity);
    }

    // The nearest (or farthest) live unit of the skill's kind within the range around the position,
    // the last of equals in the circle's order; it does not depend on the unit asked about.
    private IEntity? __PickByDistance(IBattleMap oBattleMap, ref Vector2 ptPos, int nRange, EnAttackPriority enPriority, int nSelectRange)
    {
        var master = m_oMaster!;
        int searchType = m_stSkillData.stProp.SearchType;
        var list = m_circleList;
        list.Clear();
        oBattleMap.GetUnitsByCircle(ptPos, nRange, list, null);
        IEntity? picked = null;
        int value = nSelectRange;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i].GetEntity();
            if (c == null || c.GetEntityState() != EnEntityState.ALIVE) continue;
            if ((ExternalHelper.GetSkillTargetType(master, c) & ~searchType) != 0) continue;
            // Measured from the caster, not from ptPos; both callers in this class pass the
            // caster's own position, so the two agree.
            int d = CAIActionMisc.GetEntityDistance(c, master);
            if (d > nRange) continue;
            // Equal distances are taken too, which makes the last of them win: with range 10,
            // distances 7, 4, 4 give the second 4 as nearest, and 3, 8, 8 give the second 8 as
            // farthest.
            bool take = enPriority == EnAttackPriority.NEAREST ? d <= value : d >= value;
            if (!take) continue;
            picked = c;
            value = d;
        }
        list.Clear();
        return picked;
    }

    // ---- skill use ----

    public TreeStatus UseSkill(uint uiSkillID)
    {
        ref var d = ref m_stSkillData;
        var field = Field;
        // After a cast, further calls only count down the wait and cast nothing, whichever skill
        // is passed. StiffTime 100 at 40 per frame goes to 60 and 20 (Running), then to -20
        // (Success). Without a field the whole rest is taken off at once.
        if (d.stResult.status == SkillResultStatus.SRS_OK && d.stResult.StiffTime >= 1)
        {
            int perFrame = field == null ? d.stResult.StiffTime : unchecked((int)field.GetTimePerFrame());
            d.stResult.StiffTime -= perFrame;
            return d.stResult.StiffTime > 0 ? TreeStatus.Running : TreeStatus.Success;
        }
        if (field == null || m_oMaster == null) return TreeStatus.Failure;
        uint target = __GetTargetSerial(uiSkillID);
        if (Sealed.PartOf(m_oMaster, SkillPartId) is not ISkillPart skills || !CanUse(skills, uiSkillID)) return TreeStatus.Failure;
        if (!__GetSkillProp(uiSkillID, ref d.stProp)) return TreeStatus.Failure;
        // Fails when the target is gone or has no map unit, so nothing is cast without a victim
        // and a point.
        if (!__FillSkillParam(target)) return TreeStatus.Failure;

        // The result is written straight into the shared record. Its status drives the switch
        // below, and GetSkillResult, CanUseSkill and the next call of this method read it later.
        var instance = skills is CSkillPart part ? part.UseSkill(uiSkillID, ref d.stParam, ref d.stResult)
            : skills.UseSkill(uiSkillID, ref d.stParam, ref d.stResult);
        uint self = Sealed.SidOf(m_oMaster);
        switch (d.stResult.status)
        {
            case SkillResultStatus.SRS_OK:
            {
                if (field.LogReportsOn)
                {
                    var row = m_oMaster.GetMonsterScheme();
                    field.LogLine(0, 2, $"[AI-UseSkill]: Use skill SUCC.  uiSkillID={uiSkillID}  TargetInfo:[sid={target}]  SelfInfo:[name={row?.name}, id={row?.id ?? m_oMaster.GetPropValue((int)ENTITYPROP.prop_id)}  sid={self}]");
                }
                var t = CAIActionMisc.GetEntity(field, target);
                var tu = t == null ? null : Sealed.MapUnitOf(t);
                if (tu != null)
                {
                    // Turn towards the target without walking there.
                    var pos = Sealed.PositionOf(tu);
                    var r = FindPathResult.enFound;
                    CAIActionMisc.MoveToDestPos(m_oMaster, ref pos, ref r);
                    CAIActionMisc.StopMove(m_oMaster);
                }
                // Recorded only for a successful cast, since CanUseSkill holds other skills back
                // by it.
                d.uiSkillID = uiSkillID;
                if (instance != null) field.GetDamageHandler()?.AddSkillInstance(instance, self, uiSkillID);
                return d.stResult.StiffTime > 0 ? TreeStatus.Running : TreeStatus.Success;
            }
            case SkillResultStatus.SRS_TOO_FAR:
            {
                var t = CAIActionMisc.GetEntity(field, target);
                var dest = t?.GetMapUnit()?.GetPosition() ?? new Vector2(0, 0);
                // The target is forgotten, so the next SearchTarget chooses afresh rather than
                // keep a unit out of reach. The local still holds its serial for the priority
                // change below.
                m_dictTargetInfo[uiSkillID] = new _TTargetInfo { uiTargetSerial = 0 };
                if (m_oMaster.GetPart(MovePartId) is IMovePart)
                {
                    var result = FindPathResult.enFound;
                    CAIActionMisc.MoveToDestPos(m_oMaster, ref dest, ref result);
                    if (field.LogReportsOn)
                    {
                        var cur = m_oMaster.GetMapUnit()?.GetPosition() ?? new Vector2(0, 0);
                        field.LogLine(0, 2, $"[AI-MoveToPos]: ptDestPos=({dest.x}, {dest.y})  Targetsid={target}  enResult = {result}  sid={self} cur pos=({cur.x}, {cur.y})");
                    }
                    if (m_oMaster.GetPart(AIPartId) is IAIPart ai)
                    {
                        // The path result becomes a priority that later searches weigh. A full
                        // path deletes the record, a partial one sets int.MaxValue unless a record
                        // exists, and the others lower the value: 5 becomes 4, or -95 on enError.
                        if (result == FindPathResult.enFound) ai.RemoveTargetPriority(target);
                        else if (result == FindPathResult.enPartical)
                        {
                            if (!ai.IsPriorityRecordExist(target)) ai.SetTargetPriority(target, int.MaxValue);
                        }
                        else
                        {
                            int p = ai.GetTargetPriority(target);
                            ai.SetTargetPriority(target, unchecked(p - (result == FindPathResult.enError ? 100 : 1)));
                        }
                    }
                }
                // Success means that this step is over, not that the skill was cast.
                return TreeStatus.Success;
            }
            // Other failed casts end the step in the same way; the status stays in the record,
            // where GetSkillResult reads it.
            default:
                return TreeStatus.Success;
        }
    }

    public void ForceSwitchTarget(IEntity oTarget)
    {
        if (m_oMaster == null) return;
        // A local, so that the shared stProp keeps the properties of the skill last worked on.
        SkillProp prop = null!;
        for (int i = 0; i < m_arrSkillID.Count; i++)
        {
            uint id = m_arrSkillID[i];
            // Only skills that already have an entry are switched, and only if their search type
            // admits the new target; the rest keep what they had.
            if (!m_dictTargetInfo.ContainsKey(id) || !__GetSkillProp(id, ref prop)) continue;
            if ((ExternalHelper.GetSkillTargetType(m_oMaster, oTarget) & ~prop.SearchType) != 0) continue;
            m_dictTargetInfo[id] = new _TTargetInfo { uiTargetSerial = oTarget.GetSID() };
        }
    }

    public bool IsReachCallMonsterLimit(uint uiSkillID, bool bOpen, int nLimitNum)
    {
        if (!bOpen) return false;
        // With the check open, missing properties or a missing AI part count as the limit being
        // reached.
        if (m_oMaster == null || !__GetSkillProp(uiSkillID, ref m_stSkillData.stProp)) return true;
        if (m_oMaster.GetPart(AIPartId) is not IAIPart ai) return true;
        uint sid = m_oMaster.GetSID();
        int n = ai.GetCallMonsterNum(sid);
        int adding = m_stSkillData.stProp.MonsterNumber;
        Field.LogLine(0, 3, $"uiCallOwnerSid = {sid} CallMonsterNum = {n} PrepareAddNum = {adding} nLimitNum = {nLimitNum}");
        // Units about to come are counted in. With a limit of 5 and 2 to add, 3 present make 5 and
        // are within it, while 4 present make 6 and are not. The long sum can't wrap.
        return (long)n + adding > nLimitNum;
    }

    /// <summary>
    /// For an unknown skill stProp keeps its earlier value, so callers test the answer before they
    /// read it.
    /// </summary>
    public bool __GetSkillProp(uint uiSkillID, ref SkillProp stProp)
    {
        var skill = Sealed.SkillOf(Field, uiSkillID);
        if (skill == null) return false;
        stProp = skill.getSkillProp();
        return true;
    }

    /// <summary>
    /// Overwrites the single victim and point in place; when it answers false nothing has been
    /// written.
    /// </summary>
    public bool __FillSkillParam(uint uiTargetSid)
    {
        var t = CAIActionMisc.GetEntity(Field, uiTargetSid);
        var tu = t == null ? null : Sealed.MapUnitOf(t);
        if (tu == null || m_oMaster == null) return false;
        m_stSkillData.stParam.AttackerID = Sealed.SidOf(m_oMaster);
        m_stSkillData.stParam.Victims![0] = uiTargetSid;
        m_stSkillData.stParam.points![0] = Sealed.PositionOf(tu);
        return true;
    }

    public bool __FindEmptyTile(uint uiTargetSid, int nMaxRadius, ref Vector2 ptPos)
    {
        // Zeroed first, so the early failures below leave (0, 0) behind.
        ptPos = new Vector2(0, 0);
        var t = CAIActionMisc.GetEntity(Field, uiTargetSid);
        if (m_oMaster == null || t == null || m_oMaster.GetPart(MovePartId) is not IMovePart move) return false;
        var mine = m_oMaster.GetMapUnit();
        var theirs = t.GetMapUnit();
        if (mine == null || theirs == null || !ReferenceEquals(mine.GetBattleMap(), theirs.GetBattleMap())) return false;
        // The unit's own collision radius widens the reach: a radius of 4 and a collision radius
        // of 1 give 5.
        int r = nMaxRadius + m_oMaster.GetCollisionRadius();
        var last = move.GetPoint(move.GetPointCount() - 1);
        // If the current path already ends inside the reach, that end is the answer and no tile is
        // searched for. The test is strict and not truncated: 4.9 is inside a reach of 5, exactly
        // 5 is not.
        if (CAIActionMisc.CalcDistance(last, theirs.GetPosition()) < r)
        {
            ptPos = last;
            return true;
        }
        return theirs.GetBattleMap().GetNearestSuitablePos(theirs.GetPosition(), r, 0, 3, out ptPos);
    }
}
