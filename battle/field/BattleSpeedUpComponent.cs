using System.Globalization;
using BattleCommon;
using BattleInterface;
using BattleLogic;

namespace EntityService;

/// <summary>
/// Speeds up the end of a battle. Once the server says only one player still owns cards, the
/// component waits until that player is the only master with living creatures, then gives all of
/// them the speed-up buff, tells the client, and gives the buff to each new creature of the player
/// from then on. It keeps each master's living creatures, fed by the creation and death events.
/// </summary>
public sealed class BattleSpeedUpComponent : IComponent, IEventExecuteSink, IBattleSpeedUp
{
    public const uint SPEED_UP_BUFF_ID = 30009;
    public const uint SPEED_UP_BUFF_LEVEL = 1;

    /// <summary>The player id a command uses for "whichever master is left alone".</summary>
    public const uint ANY_MASTER = 1;

    private const int BuffPartId = 2;

    /// <summary>The answer of <see cref="onlyOneOwnEntity"/> when several masters have creatures.
    /// It shares its value with master id 2, as the answer for none shares it with master id 1:
    /// peers read them the same way, so a sole master 2 never gets the speed-up.</summary>
    private const uint SEVERAL_MASTERS = 2;

    private readonly IBattleField m_battleField;
    private bool addBuff = true;
    private bool onlyOneOwnerCard;
    private bool newEntityAddBuf;
    private uint curOwnerCardMasterId;
    private uint curOwnerCardMasterIdRecord;
    private readonly SlotMap<uint, List<IEntity>> m_dictUserCreateTroop = new();

    public BattleSpeedUpComponent(IBattleField battleField)
    {
        m_battleField = battleField;
    }

    /// <summary>The speed-up may still be granted.</summary>
    public bool CanGrant => addBuff;

    /// <summary>The speed-up was granted; new creatures of the recorded player get the buff.</summary>
    public bool NewCreaturesGetBuff => newEntityAddBuf;

    public void OnExecute(EnEventSourceType enSrcType, uint uiSrcSid, IBattleField oBattleField, IEventContext oEventContext)
    {
        if (oBattleField == null || oEventContext == null)
        {
            m_battleField.Log(2, "BattleSpeedUpComponent OnExecute oBattleField or oEventContext is null", 0);
            return;
        }
        switch (oEventContext.GetEventType())
        {
            case BattleEventType.BattleSpeedUp:
                BattleSpeedUp(oEventContext);
                break;
            case BattleEventType.EntityDie:
                if (oEventContext is EntityDieEventContext died) EntityDie(died.Sid);
                break;
            case BattleEventType.CreateEntity:
                if (oEventContext is CreateEntityEventContext created) AddEntityToMaster(created.Sid);
                break;
        }
    }

    public void OnLoad()
    {
        IEventDispatcher? dispatcher = m_battleField.GetEventDispatcher();
        if (dispatcher == null)
        {
            m_battleField.Log(2, "BattleSpeedUpComponent OnLoad dispatcher is null", 0);
            return;
        }
        dispatcher.Subscribe(this, (int)BattleEventType.CreateEntity, EnEventSourceType.ENTITY, 0);
        dispatcher.Subscribe(this, (int)BattleEventType.EntityDie, EnEventSourceType.ENTITY, 0);
        dispatcher.Subscribe(this, (int)BattleEventType.BattleSpeedUp, EnEventSourceType.CARD, 0);
    }

    public void OnUnload()
    {
        m_dictUserCreateTroop.Clear();
        IEventDispatcher? dispatcher = m_battleField.GetEventDispatcher();
        if (dispatcher == null)
        {
            m_battleField.Log(2, "BattleSpeedUpComponent OnUnload dispatcher is null", 0);
            return;
        }
        dispatcher.UnSubscribe(this, (int)BattleEventType.CreateEntity, EnEventSourceType.ENTITY, 0);
        dispatcher.UnSubscribe(this, (int)BattleEventType.EntityDie, EnEventSourceType.ENTITY, 0);
        dispatcher.UnSubscribe(this, (int)BattleEventType.BattleSpeedUp, EnEventSourceType.CARD, 0);
    }

    public void OnTimeOut()
    {
    }

    public void OnUpdate()
    {
    }

    public void BattleSpeedUp(IEventContext context)
    {
        if (context is not BattleSpeedUpEventContext record)
        {
            m_battleField.Log(2, "BattleSpeedUpComponent BattleSpeedUp context is null", 0);
            return;
        }

        if (record.bStopBuff)
        {
            if (record.bLessOne)
            {
                onlyOneOwnerCard = true;
                curOwnerCardMasterId = unchecked((uint)record.bPlayerId);
            }
            else
            {
                onlyOneOwnerCard = false;
                curOwnerCardMasterId = 0;
            }
            addBuff = true;
            newEntityAddBuf = false;
        }

        onlyOneOwnerCard = record.bLessOne;

        if (record.bLessOne)
        {
            if (record.bPlayerId == (int)ANY_MASTER)
            {
                curOwnerCardMasterId = ANY_MASTER;
            }
            else if (record.bPlayerId > (int)ANY_MASTER)
            {
                curOwnerCardMasterId = (uint)record.bPlayerId;
                curOwnerCardMasterIdRecord = (uint)record.bPlayerId;
            }
        }
        else
        {
            curOwnerCardMasterId = 0;
            addBuff = true;
            newEntityAddBuf = false;
        }

        m_battleField.LogLine(1, 0, $"BattleSpeedUp onlyOneOwnerCard: {B(onlyOneOwnerCard)} addBuff: {B(addBuff)} curOwnerCardMasterId: {curOwnerCardMasterId}");
    }

    /// <summary>The master when exactly one has living creatures; <see cref="ANY_MASTER"/> when none
    /// has; <see cref="SEVERAL_MASTERS"/> when more have.</summary>
    private uint onlyOneOwnEntity()
    {
        uint masterId = 0;
        int count = 0;
        foreach (var pair in m_dictUserCreateTroop)
        {
            if (pair.Value.Count == 0) continue;
            count++;
            masterId = pair.Key;
        }
        if (count == 1)
        {
            m_battleField.LogLine(1, 0, $"onlyOneOwnEntity {masterId}");
            return masterId;
        }
        return count == 0 ? ANY_MASTER : SEVERAL_MASTERS;
    }

    private bool MatchesOwner(uint master) => master == curOwnerCardMasterId || curOwnerCardMasterId == ANY_MASTER;

    private void AddEntityToMaster(uint entitySid)
    {
        IEntity? entity = m_battleField.GetEntityManager()?.GetEntity(entitySid);
        if (entity == null || !entity.IsCreature()) return;
        uint master = entity.GetMasterID();

        if (!m_dictUserCreateTroop.TryGetValue(master, out List<IEntity>? list))
        {
            list = new List<IEntity>();
            m_dictUserCreateTroop.Add(master, list);
        }
        list.Add(entity);

        if (newEntityAddBuf)
        {
            if (master == curOwnerCardMasterIdRecord)
                Grant(entity, "AddEntityToMaster curEnBuffPart Add Buff Success");
            return;
        }

        if (curOwnerCardMasterId == 0) return;
        uint o = onlyOneOwnEntity();
        if (o == SEVERAL_MASTERS) return;
        if (MatchesOwner(o) && onlyOneOwnerCard && addBuff
            && m_dictUserCreateTroop.TryGetValue(o, out List<IEntity>? troop))
        {
            GrantAll(troop, "AddEntityToMaster Add Buf Success");
            FireSpeedUpReport();
            m_battleField.Log(1, "AddEntityToMaster SendSpeedUp To Client", 0);
            addBuff = false;
            newEntityAddBuf = true;
        }
    }

    private void EntityDie(uint entitySid)
    {
        IEntity? entity = m_battleField.GetEntityManager()?.GetEntity(entitySid);
        if (entity == null || !entity.IsCreature()) return;

        if (m_dictUserCreateTroop.TryGetValue(entity.GetMasterID(), out List<IEntity>? list))
        {
            // The position advances after a removal too, as the list has always been walked.
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].GetSID() == entitySid)
                    list.RemoveAt(i);
            }
        }

        uint o = onlyOneOwnEntity();
        if (o == SEVERAL_MASTERS) return;

        m_battleField.LogLine(1, 0, $"EntityDie onlyOneOwnerCard: {B(onlyOneOwnerCard)} addBuff: {B(addBuff)} enMasterId:{o} curOwnerCardMasterId: {curOwnerCardMasterId}");

        if (!onlyOneOwnerCard || !addBuff) return;
        if (!MatchesOwner(o)) return;

        if (m_dictUserCreateTroop.TryGetValue(o, out List<IEntity>? troop))
            GrantAll(troop, "EntityDie Add Buf Success" + U(o));

        // Sent even when nobody is left to receive the buff.
        addBuff = false;
        newEntityAddBuf = true;
        FireSpeedUpReport();
        m_battleField.Log(1, "EntityDie SendSpeedUp To Client", 0);
    }

    private void GrantAll(List<IEntity> creatures, string notice)
    {
        for (int i = 0; i < creatures.Count; i++)
            Grant(creatures[i], notice);
    }

    private void Grant(IEntity creature, string notice)
    {
        if (creature.GetPart(BuffPartId) is not IBuffPart buffs) return;
        uint sid = creature.GetSID();
        if (buffs.CanAdd(SPEED_UP_BUFF_ID, SPEED_UP_BUFF_LEVEL, sid)
            && buffs.Add(SPEED_UP_BUFF_ID, SPEED_UP_BUFF_LEVEL, sid, EnBuffAddType.EntitySkill, 0, 1.0))
            m_battleField.Log(1, notice, 0);
    }

    private void FireSpeedUpReport()
    {
        // Made new rather than pooled, as the client has always received it.
        var report = new BattleSpeedUpReportContext
        {
            addBuff = true,
            battleID = m_battleField.GetFieldID(),
            masterID = curOwnerCardMasterId,
        };
        m_battleField.FireReport(report);
    }

    private static string B(bool value) => value ? "True" : "False";

    private static string U(uint value) => value.ToString(CultureInfo.InvariantCulture);
}
