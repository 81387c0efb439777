using BattleInterface;
using BattleLogic;
using FixedPoint;

namespace SkillService;

/// <summary>
/// One use of a skill by one attacker, played over battle frames: prepare time, attacks or
/// bullets spaced by the interval, bullet flight, the hit time after each attack or arrival,
/// and at each hit the results. The instance changes nothing in the battle itself; its owner
/// drains the result lists after every update (newest first) and applies them.
/// </summary>
public sealed partial class CSkillInstance : ISkillInstance
{
    private const int SourceSkill = 3;

    // Every instance reads its own field's frame time, so fields with different frame times
    // cannot disturb each other's timelines.
    private int frameInterval;

    private int elapseTime;
    private Skill skill;
    private SkillParameters param;
    private bool finished;
    private IBattleField m_oBattleField;
    private bool m_bChargeFinished;
    private readonly int m_nSearchInc;
    private bool m_bPassPreTime;
    private ITrap? m_oTrap;
    private bool m_bIsTrapCreated;
    private bool bIsHavedAddBuff;
    private bool m_bChargeIsAdd;
    private bool m_bHitBackIsAdd;
    private int m_nHitTime;
    private bool m_bIsCallMonster;
    private List<DamageReport>? damages;
    private List<BuffReport>? buffs;
    private List<ThrowReport>? throws;
    private List<CreateEntityContext>? calls;
    private List<CBulletHandle>? m_oBullhandles;
    private ChangeTargetReport? m_oChangeTargetReport;
    // Melee: the time of each attack. Ranged: the send times of the bullets in flight, with the
    // number of each such bullet alongside, so that it keeps its own handle and fly time.
    private readonly List<int> m_listSendTime = new();
    private readonly List<int> m_listFlyIndex = new();
    private List<int>? m_listArriveTime;
    private bool[] m_listFinished = [];
    private int m_nLastSendTime;
    private int m_nPrepareTime;
    private bool m_bIsCalculate;
    private Vector2 m_vecFirstTargetPos;
    private Vector2 m_vecFirstAttackerPos;
    private Fixed flySpeed;
    private Fixed totalTime;
    private int[] flyTimes = [];
    private int nAttackNum;
    private uint m_uiAttackCampID;
    private bool m_bIsAdjust;
    // Made when first needed: most attacks never search for a building, and one comes every few frames.
    private EntityFilterDelegate? m_fnFilterNoBuildBase;

    // Kept for the next use when the damage handler hands a finished use back (see Recycle):
    // storage only, every use starts from the state of a new instance.
    private readonly Spare spare = new();
    // Lent out by Lend and not yet handed back.
    private bool m_bLent;
    // Finished uses of this thread's battles; a use taken from here is bound to its new skill and field.
    [ThreadStatic] private static FreeUses? t_free;
    // A thread that only closes fields never takes uses back out: past this many it keeps no more.
    private const int MaxFreeUses = 4096;

    // The free uses by the skill they played: a use lent to that skill again finds the arrays, lists
    // and records of its kind already made. A skill with none left gets a new use rather than another
    // skill's: a use taken from another skill would make its storage again, and that skill would then
    // lack it in the next battle. So each skill keeps as many uses as it ever had running at once,
    // and a battle played again lends only uses that have played its skills.
    private sealed class FreeUses
    {
        private readonly Dictionary<uint, Stack<CSkillInstance>> m_bySkill = new();
        private int m_count;

        public CSkillInstance? Take(uint skillId)
        {
            if (!m_bySkill.TryGetValue(skillId, out Stack<CSkillInstance>? own) || !own.TryPop(out CSkillInstance? use))
                return null;
            m_count--;
            return use;
        }

        public void Give(uint skillId, CSkillInstance use)
        {
            if (m_count >= MaxFreeUses)
                return;
            if (!m_bySkill.TryGetValue(skillId, out Stack<CSkillInstance>? uses))
                m_bySkill.Add(skillId, uses = new Stack<CSkillInstance>());
            uses.Push(use);
            m_count++;
        }
    }

    public CSkillInstance(Skill inSkill, SkillParameters inParam)
    {
        m_nSearchInc = 200;
        skill = inSkill;
        m_oBattleField = inSkill.getSkillManager().getBattleField();
        Start(inParam);
    }

    // The state of a new use; the parameters are copied, as the caller fills its own again for the next use.
    private void Start(SkillParameters inParam)
    {
        frameInterval = (int)m_oBattleField.GetTimePerFrame();
        elapseTime = 0;
        finished = false;
        m_bChargeFinished = false;
        m_bPassPreTime = false;
        m_oTrap = null;
        m_bIsTrapCreated = false;
        bIsHavedAddBuff = false;
        m_bChargeIsAdd = false;
        m_bHitBackIsAdd = false;
        m_nHitTime = 0;
        m_bIsCallMonster = false;
        damages?.Clear();
        buffs?.Clear();
        throws?.Clear();
        calls?.Clear();
        m_oBullhandles = null;
        m_oChangeTargetReport = null;
        m_listSendTime.Clear();
        m_listFlyIndex.Clear();
        m_listArriveTime = null;
        m_listFinished = [];
        m_nLastSendTime = -1;
        m_nPrepareTime = -1;
        m_bIsCalculate = false;
        m_vecFirstTargetPos = default;
        m_vecFirstAttackerPos = default;
        flySpeed = Fixed.Zero;
        totalTime = Fixed.Zero;
        flyTimes = [];
        nAttackNum = 0;
        m_uiAttackCampID = 0;
        m_bIsAdjust = false;
        param.AttackerID = inParam.AttackerID;
        param.Victims = inParam.Victims != null ? spare.Copy(ref spare.Victims, inParam.Victims) : spare.NoVictim();
        param.points = inParam.points != null ? spare.Copy(ref spare.Points, inParam.points) : null;
        MakeRoom();
    }

    // The storage a use of this skill fills on its way, made before it plays: a kept instance whose
    // last use of the skill ended early would otherwise make it in the middle of a later fight.
    private void MakeRoom()
    {
        SkillProp? prop = Prop;
        if (prop == null)
            return;
        int attacks = Math.Max(prop.AttackNumber, 1);
        damages ??= new List<DamageReport>();
        damages.EnsureCapacity(1);
        spare.ReadyDamage(prop.BuffLevels);
        if (prop.BuffLevelsPre != null || prop.BuffLevels != null)
        {
            buffs ??= new List<BuffReport>();
            buffs.EnsureCapacity(2);
            spare.ReadyBuffs(prop.BuffLevelsPre ?? prop.BuffLevels, 2);
        }
        m_listSendTime.EnsureCapacity(attacks);
        if (!skill.isRangedAttack())
            return;
        m_listFlyIndex.EnsureCapacity(attacks);
        spare.ArriveTimes.EnsureCapacity(attacks);
        throws ??= new List<ThrowReport>();
        throws.EnsureCapacity(1);
        spare.ReadyThrow();
    }

    /// <summary>A use of the skill: a finished use started again when this thread has one, else a new one.</summary>
    internal static CSkillInstance Lend(Skill inSkill, SkillParameters inParam)
    {
        CSkillInstance instance;
        if (t_free?.Take(inSkill.getID()) is { } free)
        {
            instance = free;
            instance.skill = inSkill;
            instance.m_oBattleField = inSkill.getSkillManager().getBattleField();
            instance.Start(inParam);
        }
        else
        {
            instance = new CSkillInstance(inSkill, inParam);
        }
        instance.m_bLent = true;
        return instance;
    }

    /// <summary>The damage handler is done with this use: a lent use goes to the free uses, holding
    /// nothing of its battle; any other is left alone. Nothing may read the use afterwards.</summary>
    internal void Recycle()
    {
        if (!m_bLent)
            return;
        m_bLent = false;
        uint skillId = skill.getID();
        skill = null!;
        m_oBattleField = null!;
        m_oTrap = null;
        m_oChangeTargetReport = null;
        spare.Forget();
        (t_free ??= new FreeUses()).Give(skillId, this);
    }

    /// <summary>The damage handler is done with a record it drained; the next record of the kind reuses it.</summary>
    internal void GiveBack(DamageReport report)
    {
        if (m_bLent)
            spare.Damages.Push(report);
    }

    internal void GiveBack(BuffReport report)
    {
        if (m_bLent)
            spare.Buffs.Push(report);
    }

    internal void GiveBack(ThrowReport report)
    {
        if (m_bLent)
            spare.Throws.Push(report);
    }

    private SkillProp? Prop => skill.prop;

    /// <summary>Battle time played so far, in ms.</summary>
    public int ElapseTime => elapseTime;

    /// <summary>The bullets of a ranged use, in send order; null before the first update.</summary>
    public IReadOnlyList<CBulletHandle>? BulletHandles => m_oBullhandles;

    /// <summary>The trap this use left, or null.</summary>
    public ITrap? Trap => m_oTrap;

    /// <summary>The prepare time has passed.</summary>
    public bool PassedPrepareTime => m_bPassPreTime;

    public void update()
    {
        if (isFinish())
        {
            LogEnd();
            return;
        }
        if (!finished)
        {
            if (skill.isRangedAttack())
                updateRemoteAttackSkill();
            else
                updateClosedAttackSkill();
        }
        m_bChargeFinished = true;
        elapseTime += frameInterval;
    }

    public bool isFinish()
    {
        if (finished && m_bChargeFinished)
        {
            LogEnd();
            return true;
        }
        return false;
    }

    private void LogEnd()
    {
        m_oBattleField.LogLine(0, SourceSkill, $"使用技能结束 skillid = {skill.getID()}");
    }

    public DamageReport? getDamageReport() => TakeLast(damages);

    public BuffReport? getBuffReport() => TakeLast(buffs);

    public ThrowReport? getThrowReport() => TakeLast(throws);

    public CreateEntityContext? getTheCall() => TakeLast(calls);

    /// <summary>The latest command-flag result. It stays: the damage handler forces the re-target
    /// again at every handling until the use ends, as peers do.</summary>
    public ChangeTargetReport? getChangeTargetReport() => m_oChangeTargetReport;

    private static T? TakeLast<T>(List<T>? list) where T : class
    {
        if (list == null || list.Count == 0)
            return null;
        T item = list[^1];
        list.RemoveAt(list.Count - 1);
        return item;
    }

    public void DoFinish() => finished = true;

    public Vector2 getTargetPosition(IEntity? attacker, bool bPriorityPos)
    {
        Vector2 result;
        IEntity? victim = FirstVictim();
        IMapUnit? victimUnit = victim?.GetMapUnit();
        bool hasPoints = param.points != null && param.points.Length > 0;
        if (victimUnit != null)
            result = victimUnit.GetPosition();
        else if (hasPoints)
            result = param.points![0];
        else
            result = attacker?.GetMapUnit()?.GetPosition() ?? Vector2.ZERO;
        if (bPriorityPos && hasPoints)
            result = param.points![0];
        return result;
    }

    private IEntity? FirstVictim()
    {
        if (param.Victims == null || param.Victims.Length == 0)
            return null;
        return ExternalHelper.GetEntity(m_oBattleField, param.Victims[0]);
    }

    private static Vector2 PositionOf(IEntity? entity) => entity?.GetMapUnit()?.GetPosition() ?? Vector2.ZERO;

    public int calculateFlyTime(IEntity attacker, IEntity? victim, Fixed speed)
    {
        int d = 0;
        if (victim != null)
            d = skill.getDistance(attacker, victim);
        else if (param.points != null && param.points.Length > 0)
            d = Skill.getDistance(attacker, param.points[0]);
        if (d <= 0 || speed <= Fixed.Zero)
            return 0;
        return ((Fixed)d / speed * (Fixed)1000).ToInt();
    }

    public string LogStr(IEntity? attacker, IEntity? victim)
    {
        string s = string.Empty;
        if (attacker != null)
            s += " attacker = " + attacker.GetSID();
        if (victim != null)
            s += " victim = " + victim.GetSID();
        return s + " skilid = " + skill.getID();
    }

    private void SetUp(IEntity attacker, Fixed s, bool ranged)
    {
        SkillProp prop = Prop!;
        m_nPrepareTime = ((Fixed)prop.PrepareTime / s).ToInt();
        m_nHitTime = ((Fixed)prop.HitTime / s).ToInt();
        totalTime = (Fixed)prop.AttackTime / s;
        if (prop.AttackNumber < 1)
            prop.AttackNumber = 1;
        m_listFinished = spare.Cleared(ref spare.Finished, prop.AttackNumber);
        m_listSendTime.Clear();
        m_listFlyIndex.Clear();
        m_vecFirstTargetPos = getTargetPosition(attacker, false);
        m_vecFirstAttackerPos = PositionOf(attacker);
        if (!ranged)
            return;
        m_listArriveTime = spare.ArriveTimes;
        m_listArriveTime.Clear();
        flySpeed = prop.flySpeed * s;
        m_oBullhandles = spare.Bullets;
        m_oBullhandles.Clear();
        for (int i = 0; i < prop.AttackNumber; i++)
        {
            CBulletHandle handle = spare.Bullet(skill, i);
            handle.InitPos(m_vecFirstAttackerPos, m_vecFirstAttackerPos, getTargetPosition(attacker, false));
            m_oBullhandles.Add(handle);
        }
        flyTimes = spare.Cleared(ref spare.FlyTimes, prop.AttackNumber);
    }

    private static Fixed ReadAttackSpeed(IEntity attacker)
    {
        Fixed s = attacker.GetAttackSpeed();
        return s == Fixed.Zero ? Fixed.One : s;
    }

    private void updateRemoteAttackSkill()
    {
        IEntity? attacker = ExternalHelper.GetEntity(m_oBattleField, param.AttackerID);
        SkillProp? prop = Prop;
        if (attacker == null || prop == null)
        {
            m_bChargeFinished = true;
            finished = true;
            return;
        }
        __AdjustTargetPos(attacker);
        IEntity? victim = FirstVictim();
        Fixed s = ReadAttackSpeed(attacker);
        if (m_nPrepareTime < 0)
            SetUp(attacker, s, true);
        if (elapseTime < m_nPrepareTime)
            return;
        m_bPassPreTime = true;
        if ((Fixed)elapseTime > totalTime)
        {
            finished = true;
            return;
        }

        while ((m_nLastSendTime == -1 || elapseTime >= m_nLastSendTime + prop.AttackInterval) && nAttackNum < prop.AttackNumber)
        {
            m_nLastSendTime = elapseTime;
            m_listSendTime.Add(elapseTime);
            m_listFlyIndex.Add(nAttackNum);
            nAttackNum++;
            throws ??= new List<ThrowReport>();
            ThrowReport thrown = spare.Throw();
            thrown.EffectID = prop.AttackEffect;
            thrown.TargetID = param.Victims != null && param.Victims.Length > 0 ? param.Victims[0] : 0;
            thrown.HitPosition = param.points != null && param.points.Length > 0 ? param.points[0] : Vector2.ZERO;
            throws.Add(thrown);
            if (victim != null)
                m_oBattleField.LogLine(0, SourceSkill, $"抛出子弹报告，技能ID = {skill.getID()} attacker = {attacker.GetSID()} victim = {victim.GetSID()}");
            else
                m_oBattleField.LogLine(0, SourceSkill, $"抛出子弹报告，技能ID = {skill.getID()} attacker = {attacker.GetSID()}");
            fillBuffPreReport(attacker, attacker, prop);
            if (victim != null)
                fillBuffPreReport(attacker, victim, prop);
            TryStartCharge(attacker, victim, prop);
        }

        if (skill.isLockTarget())
        {
            if (victim == null)
            {
                finished = true;
                return;
            }
            Vector2 end = getTargetPosition(attacker, false);
            for (int i = 0; i < m_listFlyIndex.Count; i++)
            {
                int k = m_listFlyIndex[i];
                flyTimes[k] = m_oBullhandles![k].FlyNeedTime(flySpeed, frameInterval, end);
                m_oBattleField.LogLine(0, SourceSkill, $"锁定目标飞行时间 nFlyTime = {flyTimes[k]} attacker = {attacker.GetSID()} victim = {victim.GetSID()} skilid = {skill.getID()}");
            }
        }
        else if (!m_bIsCalculate)
        {
            for (int k = 0; k < flyTimes.Length; k++)
            {
                flyTimes[k] = calculateFlyTime(attacker, victim, flySpeed);
                if (victim != null)
                    m_oBattleField.LogLine(0, SourceSkill, $"不锁定目标飞行时间 nFlyTime = {flyTimes[k]} attacker = {attacker.GetSID()} victim = {victim.GetSID()} skilid = {skill.getID()}");
                else
                    m_oBattleField.LogLine(0, SourceSkill, $"不锁定目标飞行时间 nFlyTime = {flyTimes[k]} attacker = {attacker.GetSID()} skilid = {skill.getID()}");
            }
            m_bIsCalculate = true;
        }

        for (int i = m_listSendTime.Count - 1; i >= 0; i--)
        {
            int k = m_listFlyIndex[i];
            if (elapseTime < m_listSendTime[i] + flyTimes[k])
            {
                if (skill.isLockTarget())
                    m_listSendTime[i] = elapseTime;
                continue;
            }
            m_listArriveTime!.Add(elapseTime);
            m_listSendTime.RemoveAt(i);
            m_listFlyIndex.RemoveAt(i);
            if (prop.uiTrapID != 0 && !m_bIsTrapCreated)
            {
                m_bIsTrapCreated = true;
                __CreateTrap(attacker, prop, getTargetPosition(attacker, true));
            }
            if (victim != null && !m_bHitBackIsAdd && prop.HitBackSpeed != Fixed.Zero
                && (!skill.isAreaAttack() || prop.AttackType == 5))
            {
                __FillHitBackData(m_vecFirstAttackerPos, victim, prop, prop.HitBackDistance.ToInt());
                m_bHitBackIsAdd = true;
            }
        }

        for (int k = 0; k < m_listArriveTime!.Count && k < prop.AttackNumber; k++)
        {
            if (elapseTime >= m_listArriveTime[k] + m_nHitTime && !m_listFinished[k])
            {
                Hit(attacker, victim, prop, false);
                m_listFinished[k] = true;
            }
        }
        if (AllHit())
            finished = true;
    }

    private void updateClosedAttackSkill()
    {
        IEntity? attacker = ExternalHelper.GetEntity(m_oBattleField, param.AttackerID);
        SkillProp? prop = Prop;
        if (attacker == null || prop == null)
        {
            m_bChargeFinished = true;
            finished = true;
            return;
        }
        IEntity? victim = FirstVictim();
        Fixed s = ReadAttackSpeed(attacker);
        if (m_nPrepareTime < 0)
            SetUp(attacker, s, false);
        if (elapseTime < m_nPrepareTime)
            return;
        m_bPassPreTime = true;
        if ((Fixed)elapseTime > totalTime)
        {
            finished = true;
            return;
        }

        if ((m_nLastSendTime == -1 || elapseTime >= m_nLastSendTime + prop.AttackInterval) && m_listSendTime.Count < prop.AttackNumber)
        {
            m_nLastSendTime = elapseTime;
            m_listSendTime.Add(elapseTime);
            fillBuffPreReport(attacker, attacker, prop);
            if (victim != null)
                fillBuffPreReport(attacker, victim, prop);
            if (prop.uiTrapID != 0 && !m_bIsTrapCreated)
            {
                m_bIsTrapCreated = true;
                __CreateTrap(attacker, prop, getTargetPosition(attacker, true));
            }
            TryStartCharge(attacker, victim, prop);
        }

        for (int k = 0; k < m_listSendTime.Count && k < prop.AttackNumber; k++)
        {
            if (elapseTime >= m_listSendTime[k] + m_nHitTime && !m_listFinished[k])
            {
                Hit(attacker, victim, prop, true);
                m_listFinished[k] = true;
            }
        }
        if (AllHit())
            finished = true;
    }

    private bool AllHit()
    {
        foreach (bool f in m_listFinished)
        {
            if (!f)
                return false;
        }
        return true;
    }

    private void TryStartCharge(IEntity attacker, IEntity? victim, SkillProp prop)
    {
        if (m_bChargeIsAdd || victim == null || prop.ChargeType == 0 || (skill.isAreaAttack() && prop.AttackType != 5))
            return;
        Vector2 dst = PositionOf(victim);
        __FixDstPos(attacker, victim, ref dst);
        __FillChargeData(attacker, dst, prop, prop.ChargeDistance.ToInt());
        m_bChargeIsAdd = true;
    }

    private void Hit(IEntity attacker, IEntity? victim, SkillProp prop, bool melee)
    {
        damages ??= new List<DamageReport>();
        if (skill.isAreaAttack())
        {
            doAreaDamage(attacker, getTargetPosition(attacker, false), m_vecFirstTargetPos, m_vecFirstAttackerPos, 0);
            bIsHavedAddBuff = true;
        }
        else if (victim != null)
        {
            damages.Add(getDamageReport(attacker, victim, prop, false));
            AddSelfHitBuff(attacker, victim, prop);
        }

        if (prop.MonsterNumber > 0 && !m_bIsCallMonster)
        {
            m_oBattleField.LogLine(0, SourceSkill, $"技能ID = {skill.getID()} 召唤怪物: monster id = {ListText(prop.MonsterID)} num = {prop.MonsterNumber}");
            m_bIsCallMonster = true;
            callMonsters(attacker, getTargetPosition(attacker, false), prop);
        }

        if (prop.nMark > 0)
            MarkEntity(attacker, getTargetPosition(attacker, false), prop);

        if (melee && victim != null && prop.HitBackSpeed != Fixed.Zero && (!skill.isAreaAttack() || prop.AttackType == 5)
            && !m_bHitBackIsAdd)
        {
            __FillHitBackData(m_vecFirstAttackerPos, victim, prop, prop.HitBackDistance.ToInt());
            m_bHitBackIsAdd = true;
        }
    }

    private static string ListText(uint[]? ids) => ids == null ? string.Empty : string.Join(",", ids);
}
