using BattleInterface;
using EntityService;
using SkillService;

namespace BattleLogic;

/// <summary>
/// The services of a real field. Each maker hands out its subsystem's class once that subsystem
/// provides it; until then it answers null.
/// </summary>
public sealed class CBattleFieldServices : IBattleFieldServices
{
    public static readonly CBattleFieldServices Instance = new();

    public IFrameCommandManager? NewFrameManager(IBattleField field) => new CFrameManager(field);

    public IAIService? NewAIService(IBattleField field) => new AIService.CAIService(field);

    public ISkillManager? NewSkillManager(IBattleField field) => new CSkillManager(field);

    public IDamageHandler? NewDamageHandler(IBattleField field) => new CDamageHandler(field);

    public ITrapManager? NewTrapManager(IBattleField field) => new CTrapManager(field);

    public IEntityPartFactory NewEntityParts(IBattleField field) => new CEntityPartFactory();

    public IComponent? NewEntityEventComponent(IBattleField field) => new EntityEventComponent(field);

    public IComponent? NewSpeedUpComponent(IBattleField field) => new BattleSpeedUpComponent(field);

    public IComponent? NewBarrierComponent(IBattleField field) => new UpdateBarrierComponent(field);
}
