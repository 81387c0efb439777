/*
 * Supplies a battle field with the real services and fills in an idle AI service where the real
 * one returns null. Each factory method forwards to the shared CBattleFieldServices instance;
 * NewAIService alone adds a fallback. The fallback service gives each entity an AI part that
 * accepts calls and does nothing, so a field can be created and run without AI behaviour.
 */
using BattleInterface;
using BattleLogic;
using EntityService;

namespace Client.Tests.Bridges;

/// <summary>
/// The real field's services, except for the AI service, which the real field does not have yet:
/// a service whose units' AI parts do nothing.
/// </summary>
public sealed class SampleFieldServices : IBattleFieldServices
{
    private static readonly IBattleFieldServices s_real = CBattleFieldServices.Instance;

    /// <summary>
    /// Holds no state: what is set is dropped, and the getters answer as for an empty record. After
    /// SetTargetPriority(5, 10), GetTargetPriority(5) is still 0 and IsPriorityRecordExist(5) is
    /// false.
    /// </summary>
    private sealed class IdleAIPart : IAIPart
    {
        public int GetID() => 1;
        /// <summary>
        /// Reports success so that the entity accepts the part; the master is not kept, since no
        /// method here needs it.
        /// </summary>
        public bool Create(IEntity master) => true;
        public void Destroy() { }
        public void Restore() { }
        public void OnUpdate() { }
        public void FireAIEvent(string eventName, int parameter) { }
        public void SetTargetPriority(uint targetSid, int value) { }
        public int GetTargetPriority(uint targetSid) => 0;
        public void RemoveTargetPriority(uint targetSid) { }
        public int GetPriorityDictCount() => 0;
        public bool IsPriorityRecordExist(uint sid) => false;
        public void ForceSwitchTarget(IEntity target) { }
        public void AddCallMonster(uint summonerSid, uint summonedSid, int count) { }
        public int GetCallMonsterNum(uint summonerSid) => 0;
    }

    /// <summary>
    /// Create succeeds and each entity gets a part of its own. Counter observers are not stored, so
    /// UpdateCounter notifies nobody.
    /// </summary>
    private sealed class NoAIService : IAIService
    {
        public bool Create() => true;
        public void Close() { }
        public void OnUpdate() { }
        public IAIPart? CreateAIPart(IEntity entity) => new IdleAIPart();
        public void AddCounterObserver(EnCounterType type, IEntity entity) { }
        public void RemoveCounterObserver(IEntity entity) { }
        public void UpdateCounter(EnCounterType type, int value) { }
    }

    public IFrameCommandManager? NewFrameManager(IBattleField field) => s_real.NewFrameManager(field);
    /// <summary>
    /// The real service is asked first and wins whenever it returns one; the idle service is used
    /// only on null.
    /// </summary>
    public IAIService? NewAIService(IBattleField field) => s_real.NewAIService(field) ?? new NoAIService();
    public ISkillManager? NewSkillManager(IBattleField field) => s_real.NewSkillManager(field);
    public IDamageHandler? NewDamageHandler(IBattleField field) => s_real.NewDamageHandler(field);
    public ITrapManager? NewTrapManager(IBattleField field) => s_real.NewTrapManager(field);
    public IEntityPartFactory NewEntityParts(IBattleField field) => s_real.NewEntityParts(field);
    public IComponent? NewEntityEventComponent(IBattleField field) => s_real.NewEntityEventComponent(field);
    public IComponent? NewSpeedUpComponent(IBattleField field) => s_real.NewSpeedUpComponent(field);
    public IComponent? NewBarrierComponent(IBattleField field) => s_real.NewBarrierComponent(field);
}
