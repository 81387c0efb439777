using BattleInterface;

namespace BattleLogic;

/// <summary>
/// Runs each frame command as it arrives, through the operator registered for its kind. Commands
/// run inside the frame's command phase, before the field's update, so all they cause belongs to
/// that frame.
/// </summary>
public sealed class CFrameManager : IFrameCommandManager, IFrame
{
    private readonly IBattleField m_pBattleField;
    // Looked up by kind only; nothing walks it.
    private readonly Dictionary<FrameCommandType, IFrameCommandOperator> m_fcoDict = new();

    public CFrameManager(IBattleField battleField)
    {
        m_pBattleField = battleField;
        m_fcoDict.Add(FrameCommandType.FrameCommandType_CreateEntity, new FCO_CreateEntity());
        m_fcoDict.Add(FrameCommandType.FrameCommandType_UseCard, new FCO_UseCard(battleField));
        m_fcoDict.Add(FrameCommandType.FrameCommandType_BattleTimeOut, new FCO_BattleTimeOut());
        m_fcoDict.Add(FrameCommandType.FrameCommandType_AddPlayer, new FCO_AddPlayer());
        m_fcoDict.Add(FrameCommandType.FrameCommandType_CardUseUp, new FCO_CardUseUp());
        m_fcoDict.Add(FrameCommandType.FrameCommandType_PlayerGameOver, new FCO_PlayerGameOver());
        m_fcoDict.Add(FrameCommandType.FrameCommandType_LessOnePlayerOwnerCard, new FCO_BattleSpeedUp());
    }

    /// <summary>Commands are run on arrival; the frame update has nothing left to do.</summary>
    public void OnUpdate()
    {
    }

    public void AddFrameCommand(IFrameCommandContext context)
    {
        if (context == null)
        {
            m_pBattleField.Log(2, "AddFrameCommand context is null", 0);
            return;
        }

        FrameCommandType type = context.GetCommandType();
        if (m_fcoDict.TryGetValue(type, out IFrameCommandOperator? op))
        {
            op.Execute(m_pBattleField, context);
            return;
        }

        // A kind without a member prints as its signed number.
        m_pBattleField.Log(2, "AddFrameCommand m_fcoDict.TryGetValue failed!CommandType=" + type.ToString(), 0);
    }
}
