/*
 * Follows a battle through its events and ends it with a final report. OnLoad subscribes, and
 * OnExecute sorts events to handlers that update the flag list, the creature count and the
 * per-player maps. A lost flag leads to CheckGameOver, which looks for a single remaining camp,
 * while a time-out or used-up cards lead to GameOver, which picks a winner by rules. Both end in
 * _FireReport, which sends the maps and marks the field finished. OnUpdate also sends interim
 * reports. The reason in m_nGameOverType must be set before either path starts, because the report
 * carries it.
 */
using BattleCommon;
using BattleInterface;
using EntityService;

namespace BattleLogic;

/// <summary>
/// Decides when a battle is over and who won, and keeps the per-player record of the battle that
/// goes into the game-over reports and their digest. Every map here only grows between load and
/// unload, so slot order is the order of first insertion; the reports carry copies of the maps.
/// </summary>
public sealed class GameOverComponent : IComponent, IEventExecuteSink
{
    public const int GAME_OVER_NONE = 0;
    public const int GAME_OVER_FLAG_DEAD = 1;
    public const int GAME_OVER_TIME_OUT = 2;
    public const int GAME_OVER_CARD_USE_UP = 3;
    public const int GAME_OVER_PLAYER = 4;

    /// <summary>Interim reports go out in every frame whose number is a multiple of this.</summary>
    public const uint INTERIM_REPORT_FRAMES = 50;

    private const int CardTypeSkill = 2;

    private readonly IBattleField m_battleField;
    /// <summary>
    /// Master id to the ids of the cards played, repeats included.
    /// </summary>
    private readonly SlotMap<uint, List<uint>> m_dictUseCard = new();
    /// <summary>
    /// Master id to the card ids of the units that died for that master.
    /// </summary>
    private readonly SlotMap<uint, List<uint>> m_dictDieEntity = new();
    /// <summary>
    /// Master id to the damage dealt, counted while that master owns a flag.
    /// </summary>
    private readonly SlotMap<uint, uint> m_dictDamage = new();
    /// <summary>
    /// Castle id to the card ids spent there: units that died and skill cards that were played.
    /// </summary>
    private readonly SlotMap<uint, List<uint>> m_dictDieEntityOfCastle = new();
    /// <summary>
    /// The living base entities in creation order. The order matters: ties and lookups by master
    /// take the first match, and the random pick uses the position.
    /// </summary>
    private readonly List<IEntity> m_listFlag = new();
    /// <summary>
    /// Field id to the masters of the bases created; entries stay when a base falls, unlike those
    /// in m_listFlag.
    /// </summary>
    private readonly SlotMap<uint, List<uint>> m_dictInitMaster = new();
    // The emptied lists of unloaded components, one shelf per map: the maps are filled in the same
    // order battle after battle, so a key's list comes back with the room its last battle gave it.
    private static readonly SpareShelf<List<uint>> s_useCardLists = new(SpareListsPerMap);
    /// <summary>
    /// Static, so lists outlive a component and pass from one battle to the next; __Shelve empties
    /// them before they are given back.
    /// </summary>
    private static readonly SpareShelf<List<uint>> s_dieEntityLists = new(SpareListsPerMap);
    private static readonly SpareShelf<List<uint>> s_dieEntityOfCastleLists = new(SpareListsPerMap);
    private static readonly SpareShelf<List<uint>> s_initMasterLists = new(SpareListsPerMap);
    private const int SpareListsPerMap = 32;
    /// <summary>
    /// Living creatures with a master other than 0: raised in AddEntity, lowered in EntityDie.
    /// </summary>
    private int m_nPlayerEntityNum;
    private bool m_bCardUseUp;
    /// <summary>
    /// The latest reason for an end. It is also set when a flag falls and the battle goes on, and a
    /// later reason overwrites it.
    /// </summary>
    private int m_nGameOverType;

    public GameOverComponent(IBattleField battleField)
    {
        m_battleField = battleField;
    }

    public int GameOverType => m_nGameOverType;

    public int PlayerEntityNum => m_nPlayerEntityNum;

    public void OnExecute(EnEventSourceType enSrcType, uint uiSrcSid, IBattleField oBattleField, IEventContext oEventContext)
    {
        if (oBattleField == null || oEventContext == null)
        {
            m_battleField.Log(2, "GameOverComponent OnExecute oEventContext is null", 0);
            return;
        }

        // Other event kinds are ignored. A record of the wrong class is dropped silently for the
        // first three kinds and logged by the handlers of the others.
        switch (oEventContext.GetEventType())
        {
            case BattleEventType.CreateEntity:
                if (oEventContext is CreateEntityEventContext created) AddEntity(created.Sid);
                break;
            case BattleEventType.UseCard:
                if (oEventContext is UseCardEventContext card) UseCard(card.MasterID, card.CradID, card.castleID);
                break;
            case BattleEventType.EntityDie:
                if (oEventContext is EntityDieEventContext died) EntityDie(died.Sid, died.MurdererSid);
                break;
            case BattleEventType.Damage:
                OnDamage(oEventContext as DamageEventContext);
                break;
            case BattleEventType.CardUseUp:
                OnCardUseUp(oEventContext);
                break;
            case BattleEventType.PlayerGameOver:
                OnPlayerGameOver(oEventContext);
                break;
        }
    }

    public void OnLoad()
    {
        var dispatcher = m_battleField.GetEventDispatcher();
        if (dispatcher == null)
        {
            m_battleField.Log(2, "GameOverComponent OnLoad dispatcher is null", 0);
            return;
        }
        // Each subscription has its counterpart in OnUnload with the same event, source type and
        // SID; add or remove them in pairs.
        dispatcher.Subscribe(this, (int)BattleEventType.CreateEntity, EnEventSourceType.ENTITY, 0);
        dispatcher.Subscribe(this, (int)BattleEventType.EntityDie, EnEventSourceType.ENTITY, 0);
        dispatcher.Subscribe(this, (int)BattleEventType.UseCard, EnEventSourceType.CARD, 0);
        dispatcher.Subscribe(this, (int)BattleEventType.Damage, EnEventSourceType.ENTITY, 0);
        dispatcher.Subscribe(this, (int)BattleEventType.CardUseUp, EnEventSourceType.CARD, 0);
        dispatcher.Subscribe(this, (int)BattleEventType.PlayerGameOver, EnEventSourceType.SYSTEM, 0);
    }

    public void OnUnload()
    {
        // The lists are shelved before the dispatcher check, so they are given back even when
        // there is nothing to unsubscribe from.
        __Shelve(m_dictUseCard, s_useCardLists);
        __Shelve(m_dictDieEntity, s_dieEntityLists);
        __Shelve(m_dictDieEntityOfCastle, s_dieEntityOfCastleLists);
        __Shelve(m_dictInitMaster, s_initMasterLists);

        var dispatcher = m_battleField.GetEventDispatcher();
        if (dispatcher == null)
        {
            m_battleField.Log(2, "GameOverComponent OnUnload dispatcher is null", 0);
            return;
        }
        dispatcher.UnSubscribe(this, (int)BattleEventType.CreateEntity, EnEventSourceType.ENTITY, 0);
        dispatcher.UnSubscribe(this, (int)BattleEventType.EntityDie, EnEventSourceType.ENTITY, 0);
        dispatcher.UnSubscribe(this, (int)BattleEventType.UseCard, EnEventSourceType.CARD, 0);
        dispatcher.UnSubscribe(this, (int)BattleEventType.Damage, EnEventSourceType.ENTITY, 0);
        dispatcher.UnSubscribe(this, (int)BattleEventType.CardUseUp, EnEventSourceType.CARD, 0);
        dispatcher.UnSubscribe(this, (int)BattleEventType.PlayerGameOver, EnEventSourceType.SYSTEM, 0);
    }

    public void OnTimeOut()
    {
        // The reason is set before GameOver because the report copies it. Neither method asks
        // whether the battle is already finished.
        m_battleField.Log(0, "GameOverComponent OnTimeOut will be game over", 2);
        m_nGameOverType = GAME_OVER_TIME_OUT;
        GameOver();
    }

    public void OnUpdate()
    {
        // The end test comes first: when it finishes the battle in this frame, the interim report
        // is skipped.
        CheckEntityDead();
        __ReportBattleInfo();
    }

    public void CheckEntityDead()
    {
        // Used-up cards alone do not end the battle; units already on the field may still decide
        // it. The end comes at the first update with the flag set and the count at 0.
        if (m_bCardUseUp && !m_battleField.IsFinished() && m_nPlayerEntityNum <= 0)
        {
            m_nGameOverType = GAME_OVER_CARD_USE_UP;
            GameOver();
        }
    }

    /// <summary>The winner rules: the field's master, then the highest flag HP, then the most damage
    /// by a flag owner, then a random flag.</summary>
    public void GameOver()
    {
        // No flag left: no rule can pick a winner, and peers report nothing either.
        if (m_listFlag.Count == 0) return;

        uint fieldMaster = m_battleField.GetFieldMaster();
        // Equality is measured against the first flag, which is enough: if all match it, they
        // match each other.
        int referenceHp = __FlagHp(m_listFlag[0]);
        IEntity? bestFlag = null;
        int bestHp = 0;
        bool allEqual = true;
        for (int i = 0; i < m_listFlag.Count; i++)
        {
            IEntity flag = m_listFlag[i];
            // A surviving flag of the field's master wins at once, whatever the hit points, even
            // if it stands late in the list.
            if (flag.GetMasterID() == fieldMaster)
            {
                _FireReport(fieldMaster);
                return;
            }
            int hp = __FlagHp(flag);
            // Strictly greater, so the earliest flag keeps a tie: with 500, 800 and 800 the second
            // flag wins, because the values are not all equal. A flag at 0 or below is never the
            // best.
            if (hp > bestHp)
            {
                bestFlag = flag;
                bestHp = hp;
            }
            allEqual = allEqual && hp == referenceHp;
        }

        if (!allEqual && bestFlag != null)
        {
            _FireReport(bestFlag.GetMasterID());
            return;
        }

        bool first = true;
        uint referenceTotal = 0;
        uint topMaster = 0;
        uint topTotal = 0;
        bool allSame = true;
        // Reached when the flags are level. Masters without recorded damage have no entry and are
        // not compared as 0, so a single entry counts as all the same and leads to the random
        // pick.
        foreach (KeyValuePair<uint, uint> entry in m_dictDamage)
        {
            // Damage stays recorded after a master's flag has fallen, but such a master can no
            // longer win.
            if (!__OwnsFlag(entry.Key)) continue;
            if (first)
            {
                referenceTotal = entry.Value;
                first = false;
            }
            if (entry.Value > topTotal)
            {
                topTotal = entry.Value;
                topMaster = entry.Key;
            }
            allSame = allSame && entry.Value == referenceTotal;
        }

        // Master 0 marks that no top was found, so that result falls through to the random pick.
        if (!allSame && topMaster != 0)
        {
            _FireReport(topMaster);
            return;
        }

        // The upper bound is exclusive, so with 3 flags the index is 0 to 2. The draw moves the
        // battle's random source on, and _FireReport may draw once more for the report's
        // maxDamager, which can therefore differ from the winner.
        int index = m_battleField.GetRandom().GetRandNum(0, m_listFlag.Count);
        _FireReport(m_listFlag[index].GetMasterID());
    }

    /// <summary>The <c>maxDamager</c> of both reports: flag HP first, then damage over every recorded
    /// master, then a random flag. May take one draw from the battle's random source.</summary>
    public uint GetMaxDamagePlayer()
    {
        // Returns before any draw, so a battle without flags leaves the random source untouched.
        if (m_listFlag.Count == 0) return 0;

        int referenceHp = __FlagHp(m_listFlag[0]);
        IEntity? bestFlag = null;
        int bestHp = 0;
        bool allEqual = true;
        for (int i = 0; i < m_listFlag.Count; i++)
        {
            int hp = __FlagHp(m_listFlag[i]);
            if (hp > bestHp)
            {
                bestFlag = m_listFlag[i];
                bestHp = hp;
            }
            allEqual = allEqual && hp == referenceHp;
        }
        if (!allEqual && bestFlag != null) return bestFlag.GetMasterID();

        bool first = true;
        uint referenceTotal = 0;
        uint topMaster = 0;
        uint topTotal = 0;
        bool allSame = true;
        // Unlike GameOver, this walk takes in masters whose flag has fallen, and the field's
        // master has no precedence, so the result can differ from the winner.
        foreach (KeyValuePair<uint, uint> entry in m_dictDamage)
        {
            if (first)
            {
                referenceTotal = entry.Value;
                first = false;
            }
            if (entry.Value > topTotal)
            {
                topTotal = entry.Value;
                topMaster = entry.Key;
            }
            allSame = allSame && entry.Value == referenceTotal;
        }
        // Returned without a test for 0, as this value only fills a report field.
        if (!allSame) return topMaster;

        // Interim reports come through here too, so changing how often they are sent, or calling
        // this method once more, shifts later draws from the same source.
        int index = m_battleField.GetRandom().GetRandNum(0, m_listFlag.Count);
        return m_listFlag[index].GetMasterID();
    }

    private void AddEntity(uint entitySid)
    {
        IEntity? entity = m_battleField.GetEntityManager()?.GetEntity(entitySid);
        if (entity == null)
        {
            m_battleField.Log(2, "GameOverComponent AddEntity entity is null", 0);
            return;
        }
        if (entity.IsBase())
        {
            m_listFlag.Add(entity);
            // Filed under the field id, so the bases of one field share one list, in creation
            // order.
            __Append(m_dictInitMaster, s_initMasterLists, m_battleField.GetFieldID(), entity.GetMasterID());
        }
        // Creatures of master 0 are left out, and EntityDie applies the same test; the two must
        // agree or the count drifts.
        if (entity.IsCreature() && entity.GetMasterID() != 0)
            m_nPlayerEntityNum++;
    }

    private void UseCard(uint masterID, uint cardID, uint castleID)
    {
        // Recorded before the table lookups, so a card that has no row still appears in the
        // report.
        __Append(m_dictUseCard, s_useCardLists, masterID, cardID);

        IBattleScheme? scheme = m_battleField.GetGameScheme();
        if (scheme == null)
        {
            m_battleField.Log(2, "GameOverComponent UseCard gameScheme is null", 0);
            return;
        }
        cfg_Card? card = scheme.Card_0(unchecked((int)cardID));
        if (card == null)
        {
            m_battleField.Log(2, "GameOverComponent UseCard card is null", 0);
            return;
        }
        // A skill card is spent for its castle at once; a unit card counts when its units die.
        if (card.iType == CardTypeSkill && card.iBornFlag != 1)
            __Append(m_dictDieEntityOfCastle, s_dieEntityOfCastleLists, castleID, cardID);
    }

    private void EntityDie(uint entitySid, uint murdererSid)
    {
        IEntityManager? entities = m_battleField.GetEntityManager();
        // The entity must still be registered when the die event arrives, since master, card and
        // castle are read from it.
        IEntity? entity = entities?.GetEntity(entitySid);
        if (entity == null)
        {
            m_battleField.Log(2, "GameOverComponent EntityDie entity is null", 0);
            return;
        }

        uint master = entity.GetMasterID();
        // The lower limit of 0 keeps a death that was never counted in from making the number
        // negative.
        if (entity.IsCreature() && master != 0 && m_nPlayerEntityNum > 0)
            m_nPlayerEntityNum--;

        CreateEntityContext? record = entity.GetCreateEntityContext();
        uint monsterId = record?.EntityID ?? 0;
        bool isBase = entity.IsBase();
        m_battleField.LogLine(0, 2, $"GameOverComponent EntityDie master: {master} base: {(isBase ? "True" : "False")} monster id: {monsterId} entity sid: {entitySid}");

        // A unit without a creation record is filed under castle 0 and card 0 instead of being
        // left out.
        uint cardId = record?.CardID ?? 0;
        uint castleId = record?.FieldNo ?? 0;
        __Append(m_dictDieEntityOfCastle, s_dieEntityOfCastleLists, castleId, cardId);
        __Append(m_dictDieEntity, s_dieEntityLists, master, cardId);

        if (!isBase) return;

        // Removed before CheckGameOver so that the camp test sees the surviving flags alone.
        m_listFlag.Remove(entity);

        // The killer may be missing, as with damage that had no attacker. Then the KO report is
        // left out, but the flag event and the camp test still follow.
        IEntity? murderer = entities!.GetEntity(murdererSid);
        if (murderer != null)
            SendKOReport(murderer.GetMasterID(), master, castleId, true);
        else
            m_battleField.Log(2, "GameOverComponent EntityDie murderer is null", 0);

        m_battleField.LogLine(0, 2, $"GameOverComponent EntityDie master: {master} base: {(isBase ? "True" : "False")} monster id: {monsterId} camp id: {entity.GetCampID()}");
        FireFlagDeadEvent(entitySid, murdererSid);
        // Set before the camp test, which may send the final report with this reason.
        m_nGameOverType = GAME_OVER_FLAG_DEAD;
        CheckGameOver();
    }

    private void OnDamage(DamageEventContext? record)
    {
        if (record == null)
        {
            m_battleField.Log(2, "GameOverComponent OnDamage context is null", 0);
            return;
        }
        if (record.Attacker == null)
        {
            m_battleField.Log(2, "GameOverComponent OnDamage attacker is null", 0);
            return;
        }

        uint master = record.Attacker.GetMasterID();
        // Damage by masters without a living flag is not recorded, so a player's total stops
        // growing once the flag is gone.
        if (!__OwnsFlag(master)) return;
        // Totals wrap at 32 bits instead of throwing: 4294967290 plus 10 gives 4.
        uint amount = unchecked((uint)record.HP);
        if (m_dictDamage.TryGetValue(master, out uint total))
            m_dictDamage[master] = unchecked(total + amount);
        else
            m_dictDamage.Add(master, amount);
    }

    private void OnCardUseUp(IEventContext record)
    {
        if (record.GetEventType() != BattleEventType.CardUseUp || record is not CardUseUpEventContext useUp)
        {
            m_battleField.Log(2, "GameOverComponent OnCardUseUp is not CardUseUp", 0);
            return;
        }
        // Takes the value from the event, so a later event with false withdraws the condition
        // before an update acts on it.
        m_bCardUseUp = useUp.bCardUseUp;
    }

    private void OnPlayerGameOver(IEventContext record)
    {
        if (record.GetEventType() != BattleEventType.PlayerGameOver || record is not PlayerGameOverEventContext over)
        {
            m_battleField.Log(2, "GameOverComponent OnPlayerGameOver is not PlayerGameOver", 0);
            return;
        }

        uint master = over.masterid;
        int index = -1;
        for (int i = 0; i < m_listFlag.Count; i++)
        {
            if (m_listFlag[i].GetMasterID() == master)
            {
                index = i;
                break;
            }
        }
        // A master without a flag has nothing to lose, so a repeated command ends here without a
        // second KO report.
        if (index < 0) return;

        IEntity flag = m_listFlag[index];
        // Takes the flag out by hand because no die event is fired on this path; EntityDie does
        // the same for a flag that was killed.
        m_listFlag.RemoveAt(index);
        flag.SetEntityState(EnEntityState.DEAD);

        CreateEntityContext? record2 = flag.GetCreateEntityContext();
        m_battleField.LogLine(0, 2, $"GameOverComponent OnPlayerGameOver master: {master} monster id: {record2?.EntityID ?? 0} camp id: {flag.GetCampID()}");
        // Winner 0 and autoDead false mark a given-up flag, while EntityDie sends the killer's
        // master and true.
        SendKOReport(0, master, record2?.FieldNo ?? 0, false);
        FireFlagDeadEvent(flag.GetSID(), 0);
        m_nGameOverType = GAME_OVER_PLAYER;
        CheckGameOver();
    }

    private void SendKOReport(uint winner, uint loser, uint loseCasltID, bool autoDead)
    {
        var report = m_battleField.GetReportContextManager().Pop<KOReportContext>();
        report.Winner = winner;
        report.Loser = loser;
        report.casltID = loseCasltID;
        report.autoDead = autoDead;
        m_battleField.FireReport(report);
        m_battleField.Log(0, "GameOverComponent SendKOReport success!!", 0);
    }

    private void FireFlagDeadEvent(uint entitySid, uint murdererSid)
    {
        var flagDead = m_battleField.GetEventContextManager().Pop<FlagDeadEventContext>();
        flagDead.entitySid = entitySid;
        flagDead.murdererSid = murdererSid;
        // Fired with source SID 0; the fallen flag's own SID travels in the record.
        m_battleField.GetEventDispatcher()?.FireExecute(EnEventSourceType.ENTITY, 0, m_battleField, flagDead);
    }

    /// <summary>The camp test after a flag is gone: one camp left ends the battle.</summary>
    private void CheckGameOver()
    {
        // With no flag left there is no winner to name, so no final report is sent from here.
        if (m_listFlag.Count == 0) return;
        uint camp = m_listFlag[0].GetCampID();
        for (int i = 1; i < m_listFlag.Count; i++)
        {
            if (m_listFlag[i].GetCampID() != camp) return;
        }
        // All flags share a camp here and the last one names the winner: masters 7 and 9 in the
        // same camp give 9.
        _FireReport(m_listFlag[m_listFlag.Count - 1].GetMasterID());
    }

    /// <summary>The final report for the winner's first flag. A later time-out or player game over
    /// that leaves one camp fires another one, as peers do.</summary>
    private void _FireReport(uint masterid)
    {
        IEntity? flag = null;
        for (int i = 0; i < m_listFlag.Count; i++)
        {
            if (m_listFlag[i].GetMasterID() == masterid)
            {
                flag = m_listFlag[i];
                break;
            }
        }
        // The winner must still own a flag, because the castle id in the report comes from that
        // flag's creation record.
        if (flag == null)
        {
            m_battleField.Log(2, "GameOverComponent _FireReport entity is null", 0);
            return;
        }
        uint winner = masterid;
        uint winnerCastleId = flag.GetCreateEntityContext()?.FieldNo ?? 0;
        uint fieldId = m_battleField.GetFieldID();
        var report = m_battleField.GetReportContextManager().Pop<GameOverReportContext>();
        uint frameNo = m_battleField.GetCurFrameNo();
        // GetMaxDamagePlayer runs as an argument, so its possible random draw happens before the
        // report is filled and fired.
        report.FillFinal(fieldId, winner, winnerCastleId, m_dictUseCard, m_dictDieEntity, m_dictDieEntityOfCastle,
            frameNo, m_dictInitMaster, m_nGameOverType, GetMaxDamagePlayer());
        m_battleField.FireReport(report);
        // Clears the card condition so that CheckEntityDead does not call GameOver again for it.
        m_bCardUseUp = false;
        m_battleField.LogLine(0, 2, $"Success Fire GameOverReportContext! 战场ID={fieldId}cur frame= {m_battleField.GetCurFrameNo()}");
        // Set after the report is fired, so the field is not yet marked finished by this call
        // while the report goes out. From then on CheckEntityDead and the interim reports stay
        // quiet.
        m_battleField.SetFinishedFlag(true);
    }

    /// <summary>The interim report of every 50th frame while the battle runs.</summary>
    private void __ReportBattleInfo()
    {
        uint frameNo = m_battleField.GetCurFrameNo();
        // Frame 0 passes the test as well, so reports fall on frames 0, 50, 100 and so on if an
        // update runs there.
        if (m_battleField.IsFinished() || frameNo % INTERIM_REPORT_FRAMES != 0) return;

        var report = m_battleField.GetReportContextManager().Pop<GameOverReportContext>();
        report.FillInterim(m_battleField.GetFieldID(), m_dictUseCard, m_dictDieEntity, m_dictDieEntityOfCastle,
            frameNo, m_dictInitMaster, GetMaxDamagePlayer());
        m_battleField.FireReport(report);
    }

    private bool __OwnsFlag(uint master)
    {
        for (int i = 0; i < m_listFlag.Count; i++)
        {
            if (m_listFlag[i].GetMasterID() == master) return true;
        }
        return false;
    }

    private static int __FlagHp(IEntity flag) => flag.GetPropValue((int)ENTITYPROP.prop_hp);

    private static void __Append(SlotMap<uint, List<uint>> map, SpareShelf<List<uint>> shelf, uint key, uint value)
    {
        if (!map.TryGetValue(key, out var list))
        {
            // A shelved list was cleared before it was given back, so it starts empty like a new
            // one but keeps its capacity.
            list = shelf.Take() ?? new List<uint>();
            map.Add(key, list);
        }
        list.Add(value);
    }

    // Empties the map; its lists go to the shelf in the map's walk order, the order they were taken in.
    private static void __Shelve(SlotMap<uint, List<uint>> map, SpareShelf<List<uint>> shelf)
    {
        foreach (List<uint> list in map.Values)
        {
            list.Clear();
            shelf.Give(list);
        }
        // Clearing the map drops its references, so a shelved list has no second owner here when
        // the next battle takes it.
        map.Clear();
    }
}
