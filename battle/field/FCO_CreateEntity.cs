using BattleInterface;

namespace BattleLogic;

/// <summary>Creates one entity; the command record becomes the entity's creation record.</summary>
public sealed class FCO_CreateEntity : IFrameCommandOperator
{
    public void Execute(IBattleField battleField, IFrameCommandContext context)
    {
        if (battleField == null || context == null)
        {
            battleField?.Log(2, "FCO_CreateEntity Execute context is null", 0);
            return;
        }
        if (context.GetCommandType() != FrameCommandType.FrameCommandType_CreateEntity)
        {
            battleField.Log(2, "FCO_CreateEntity Execute not FrameCommandType_CreateEntity", 0);
            return;
        }
        IEntityManager? entityManager = battleField.GetEntityManager();
        if (entityManager == null)
        {
            battleField.Log(2, "FCO_CreateEntity Execute entityManger is null", 0);
            return;
        }

        // A record of a foreign class under this kind is a caller's fault; it is treated as missing.
        if (context is not CreateEntityContext record)
        {
            battleField.Log(2, "FCO_CreateEntity Execute context is null", 0);
            return;
        }
        if (entityManager.CreateEntity(record) == null)
            battleField.Log(2, "FCO_CreateEntity Execute entity is null", 0);
    }
}
