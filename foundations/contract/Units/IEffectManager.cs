namespace BattleInterface;

/// <summary>The effect factory by effect id and effect group.</summary>
public interface IEffectManager
{
    /// <summary>Null without a scheme, without the row or without a builder for the group.</summary>
    IEffect? Build(uint effectId, string description, SMiscBuildContext context);

    /// <summary>The first effect id of the group; 0 when none.</summary>
    uint FindByEffectGroupID(uint effectGroupId);
}
