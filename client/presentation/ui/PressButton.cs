/*
 * Raises onPress and onExit from pointer down and up while the button is interactable. A submit
 * raises neither; it shows the pressed state and starts a flash task whose callback returns to the
 * current one.
 */
using Zorv.Engine;

namespace Zorv.UI;

/// <summary>A button that reports its press and its release.</summary>
public class PressButton : Selectable, ISubmitHandler
{
    public sealed class PressEvent : EngineEvent { }
    public sealed class ExitEvent : EngineEvent { }

    private readonly PressEvent m_OnPress = new();
    private readonly ExitEvent m_OnExit = new();
    private EngineTask? m_flash;

    public PressEvent onPress => m_OnPress;
    public ExitEvent onExit => m_OnExit;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        base.OnPointerDown(eventData);
        m_OnPress.Invoke();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        base.OnPointerUp(eventData);
        m_OnExit.Invoke();
    }

    public void OnSubmit(BaseEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        DoStateTransition(SelectionState.Pressed, false);
        // An earlier flash still running could otherwise end this one early by restoring the
        // state.
        if (m_flash != null) StopTask(m_flash);
        // The state is read when the callback runs, not now, so a change in between is respected.
        m_flash = StartTask(SubmitFlash.Routine(colors.fadeDuration, () => DoStateTransition(currentSelectionState, false)));
    }
}
