using BattleInterface;
using EntityService;

namespace BattleLogic;

/// <summary>
/// Makers of the per-field services that come from other subsystems. A field asks for each once,
/// in its constructor or its component loading; a maker may answer null while its subsystem is
/// missing, and the field then runs without that service (a missing AI service fails creation).
/// </summary>
public interface IBattleFieldServices
{
    IFrameCommandManager? NewFrameManager(IBattleField field);

    IAIService? NewAIService(IBattleField field);

    ISkillManager? NewSkillManager(IBattleField field);

    IDamageHandler? NewDamageHandler(IBattleField field);

    ITrapManager? NewTrapManager(IBattleField field);

    /// <summary>The unit parts and path planning handed to the field's entity manager.</summary>
    IEntityPartFactory NewEntityParts(IBattleField field);

    IComponent? NewEntityEventComponent(IBattleField field);

    /// <summary>Also implements <see cref="IBattleSpeedUp"/>, which receives the speed-up commands.</summary>
    IComponent? NewSpeedUpComponent(IBattleField field);

    IComponent? NewBarrierComponent(IBattleField field);
}
