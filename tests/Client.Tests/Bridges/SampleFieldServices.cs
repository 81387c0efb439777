using BattleInterface;
using BattleLogic;
using EntityService;

namespace Client.Tests.Bridges;

/// <summary>
/// Field services for battles the tests play end to end while the AI service and the frame-command
/// operators are missing from the real field: an AI service without AI, and a frame manager that
/// runs only the time-out command. Everything else of the field is the real one.
/// </summary>
public sealed class SampleFieldServices : IBattleFieldServices
{
    private sealed class NoAIService : IAIService
    {
        public bool Create() => true;
        public void Close() { }
        public void OnUpdate() { }
        public IAIPart? CreateAIPart(IEntity entity) => null;
        public void AddCounterObserver(EnCounterType type, IEntity entity) { }
        public void RemoveCounterObserver(IEntity entity) { }
        public void UpdateCounter(EnCounterType type, int value) { }
    }

    private sealed class TimeOutFrameManager(IBattleField field) : IFrameCommandManager
    {
        public void AddFrameCommand(IFrameCommandContext context)
        {
            if (context.GetCommandType() == FrameCommandType.FrameCommandType_BattleTimeOut)
                field.OnBattleTimeOut();
        }

        public void OnUpdate() { }
    }

    public IFrameCommandManager? NewFrameManager(IBattleField field) => new TimeOutFrameManager(field);
    public IAIService? NewAIService(IBattleField field) => new NoAIService();
    public ISkillManager? NewSkillManager(IBattleField field) => null;
    public IDamageHandler? NewDamageHandler(IBattleField field) => null;
    public ITrapManager? NewTrapManager(IBattleField field) => null;
    public IEntityPartFactory NewEntityParts(IBattleField field) => new CEntityPartFactory();
    public IComponent? NewEntityEventComponent(IBattleField field) => null;
    public IComponent? NewSpeedUpComponent(IBattleField field) => null;
    public IComponent? NewBarrierComponent(IBattleField field) => null;
}
