using BattleCommon;
using BattleInterface;
using BattleLogic;

namespace EntityService;

/// <summary>
/// One buff on one unit: rolls its trigger chance, lasts its duration, carries its effects and
/// its end conditions, and offers its follow-up buff when it runs out.
/// </summary>
public sealed class CBuff : IBuff, ITimerHandler_
{
    private IBattleField? m_battleField;
    private uint m_unIndex;
    private uint m_unBuffID;
    private uint m_unBuffLevel;
    private uint m_unTime;
    private uint m_unUidAdd;
    private EnBuffAddType m_enBuffAddType;
    private uint m_unUidBeAffected;
    private CBuffPart? m_buffPart;
    private uint[] m_listEffectScheme = Array.Empty<uint>();
    private readonly List<IEffect?> m_listEffect = new();
    private bool m_bValidFlag;
    private bool m_bIsStart;
    private bool m_bIsBuildEffectFalg;
    private CEndConditionDie? m_endConditonDie;
    private CEndConditionAttack? m_endConditionAttack;
    private CEndConditionBeAttacked? m_endConditionBeAttacked;
    private uint m_unFlag;
    private uint m_unEndAddBuffID;
    private uint m_unEndAddBuffLevel;

    // Whether the duration timer is registered; an instance that ends takes it down with it.
    private bool m_bTimerAdded;

    public uint GetIndex() => m_unIndex;

    public uint GetBuffID() => m_unBuffID;

    public uint GetBuffLevel() => m_unBuffLevel;

    public uint GetAdd() => m_unUidAdd;

    public uint GetBeAffected() => m_unUidBeAffected;

    public bool IsValid() => m_bValidFlag;

    public bool GetBuildEffectFlag() => m_bIsBuildEffectFalg;

    /// <summary>The duration in milliseconds after the attenuator; 0 lasts until something ends it.</summary>
    public uint GetTime() => m_unTime;

    public uint GetFlag() => m_unFlag;

    public EnBuffAddType GetAddType() => m_enBuffAddType;

    public bool Create(IBattleField? battleField, uint unIndex, CBuffPart? buffPart, uint unUidAdd, uint unBuffID,
        uint unBuffLevel, EnBuffAddType addType, uint unTime, double fAttenuator)
    {
        if (buffPart == null) return false;
        if (unIndex == 0 || unBuffLevel == 0 || unBuffID == (uint)DGlobalGame.INVALID_INT_VALUE) return false;
        if (battleField == null) return false;
        var master = buffPart.GetMaster();
        if (master == null) return false;

        m_battleField = battleField;
        var row = battleField.GetGameScheme()?.Buff_0(unBuffID, unBuffLevel);
        if (row == null) return false;

        // Drawn for every buff that gets here, certain or not, so every client draws alike.
        int r = battleField.GetRandom().GetRandNum(1, 10001);
        if (row.nTriggerProb < r)
        {
            battleField.LogLine(0, 1, $"需要概率范围<= {row.nTriggerProb} 随机值 = {r}");
            return false;
        }

        m_unIndex = unIndex;
        m_unBuffID = unBuffID;
        m_unBuffLevel = unBuffLevel;
        m_unUidAdd = unUidAdd;
        m_enBuffAddType = addType;
        m_unUidBeAffected = master.GetSID();
        m_buffPart = buffPart;
        m_listEffectScheme = row.effectParam ?? Array.Empty<uint>();
        m_bIsStart = false;
        m_bIsBuildEffectFalg = false;
        m_unFlag = row.unFlag;
        m_unEndAddBuffID = row.unEndAddBuffID;
        m_unEndAddBuffLevel = row.unEndAddBuffLevel;

        uint t = unTime != 0 ? unTime : row.unTimeLong;
        if (fAttenuator > 0 && fAttenuator != 1)
        {
            double product = t * fAttenuator;
            m_unTime = product < 1 ? 1u : (uint)product;
        }
        else
        {
            m_unTime = t;
        }

        m_bValidFlag = true;
        __CreateEndConditions(battleField, buffPart, row.strEndFlagParam);
        return true;
    }

    // Each kind is made at most once: a kind named twice would otherwise leave its first
    // subscription behind with nothing to close it.
    private void __CreateEndConditions(IBattleField battleField, CBuffPart buffPart, string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        foreach (var element in text.Split(';'))
        {
            if (!uint.TryParse(element.Trim(), System.Globalization.NumberStyles.None,
                    System.Globalization.CultureInfo.InvariantCulture, out uint flag))
                continue;
            switch (flag)
            {
                case 0:
                case 1:
                    if (m_endConditonDie == null)
                    {
                        m_endConditonDie = new CEndConditionDie();
                        m_endConditonDie.Create(battleField, buffPart, this);
                    }
                    break;
                case 2:
                    if (m_endConditionAttack == null)
                    {
                        m_endConditionAttack = new CEndConditionAttack();
                        m_endConditionAttack.Create(battleField, buffPart, this);
                    }
                    break;
                case 4:
                    if (m_endConditionBeAttacked == null)
                    {
                        m_endConditionBeAttacked = new CEndConditionBeAttacked();
                        m_endConditionBeAttacked.Create(battleField, buffPart, this);
                    }
                    break;
            }
        }
    }

    public bool Start()
    {
        if (!m_bValidFlag) return false;
        if (m_bIsStart) return true;
        if (m_unTime != 0)
            m_bTimerAdded = m_battleField!.GetTimerManager().AddTimer(this, 0, unchecked((int)m_unTime), 1, "CBuff::Create");
        StartEffect();
        m_bIsStart = true;
        return true;
    }

    public bool StartEffect()
    {
        if (!m_bValidFlag) return false;
        if (m_bIsBuildEffectFalg) return true;

        m_bIsBuildEffectFalg = true;
        var effectManager = m_battleField!.GetEffectManager();
        foreach (uint effectId in m_listEffectScheme)
            m_listEffect.Add(effectManager?.Build(effectId, "", CEffectManager.NoContext));

        // The add report goes out before any report of the effects.
        m_buffPart?.OnStartBuff(this);

        for (int i = m_listEffect.Count - 1; i >= 0; i--)
        {
            // An effect may end this buff (by killing the holder, say); the rest then stay unstarted.
            if (m_buffPart == null || !m_bValidFlag) break;
            m_listEffect[i]?.Start(m_unUidBeAffected, m_unUidAdd, EnBuffAddType.EntitySkill);
        }
        return true;
    }

    public void OnTimer(TimerInfo_ ti)
    {
        if (ti.timerId != 0) return;
        m_battleField?.GetTimerManager().RemoveTimer(this, 0);
        m_bTimerAdded = false;

        // Only a buff that is still running expires; one that ended early has nothing to hand on.
        if (!m_bValidFlag || m_buffPart == null || m_battleField == null) return;

        uint remover = m_battleField.GetEntityManager()?.GetEntity(m_unUidAdd) != null ? m_unUidAdd : DGlobalGame.INVALID_UID;
        m_battleField.LogLine(0, 1, $"OnTimer 定时移除buff buffid = {m_unBuffID} buuffIndex = {m_unIndex} interval  = {ti.interval}");
        m_buffPart.Remove(this, remover);

        bool added = __EndAddBuff();
        m_battleField.LogLine(0, 1, $"{(added ? "添加结束Buff成功" : "添加结束Buff失败")} endbuff id = {m_unEndAddBuffID} endbuff level {m_unEndAddBuffLevel} AddSid/BeAddSid = {m_unUidBeAffected}");
    }

    public bool __EndAddBuff()
    {
        if (m_unEndAddBuffID == DGlobalGame.INVALID_UID || m_unEndAddBuffLevel == DGlobalGame.INVALID_LEVEL) return true;
        if (m_buffPart != null && m_buffPart.CanAdd(m_unEndAddBuffID, m_unEndAddBuffLevel, m_unUidBeAffected))
            return m_buffPart.Add(m_unEndAddBuffID, m_unEndAddBuffLevel, m_unUidBeAffected, EnBuffAddType.EntitySkill, 0, 1.0);
        return false;
    }

    public void Release()
    {
        m_endConditonDie?.Close();
        m_endConditionAttack?.Close();
        m_endConditionBeAttacked?.Close();
        foreach (var effect in m_listEffect)
            effect?.End();
        m_bValidFlag = false;

        // The part this instance belongs to may be reset and handed to another unit; no timer
        // of this instance may outlive it.
        if (m_bTimerAdded)
        {
            m_battleField?.GetTimerManager().RemoveTimer(this, 0);
            m_bTimerAdded = false;
        }
    }
}
