namespace BattleInterface;

/// <summary>One running skill use; the getters take the newest pending report out, null when none.</summary>
public interface ISkillInstance
{
    void update();

    bool isFinish();

    DamageReport? getDamageReport();

    BuffReport? getBuffReport();

    ThrowReport? getThrowReport();

    CreateEntityContext? getTheCall();

    ChangeTargetReport? getChangeTargetReport();
}
