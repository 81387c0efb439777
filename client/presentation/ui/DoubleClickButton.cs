/*
 * Holds back the single click so that a second one can cancel it. OnPointerClick schedules
 * SingleClick under a fixed call name, and a click counted as the second cancels that call before
 * raising the double-click event.
 */
using Zorv.Engine;

namespace Zorv.UI;

/// <summary>A button that tells a single click (0.25 s later, if no second click came) from a double click.</summary>
public class DoubleClickButton : Selectable, IPointerClickHandler, ISubmitHandler
{
    public sealed class ButtonClickedEvent : EngineEvent { }

    public const float SingleClickDelay = 0.25f;
    private const string SingleClickCall = "SingleClick";

    private readonly ButtonClickedEvent m_OnClick = new();
    private readonly ButtonClickedEvent m_OnDoubleClick = new();
    private EngineTask? m_flash;

    public ButtonClickedEvent onClick => m_OnClick;
    public ButtonClickedEvent onDoubleClick => m_OnDoubleClick;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable()) return;
        // The event system's click count decides: 1 starts the delay, 2 cancels it, and a third
        // quick click counted as 3 does nothing.
        if (eventData.clickCount == 2)
        {
            CancelCall(SingleClickCall);
            m_OnDoubleClick.Invoke();
        }
        else if (eventData.clickCount == 1)
            CallLater(SingleClickCall, SingleClickDelay, SingleClick);
    }

    private void SingleClick() => m_OnClick.Invoke();

    public void OnSubmit(BaseEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        DoStateTransition(SelectionState.Pressed, false);
        // An earlier flash is stopped first, or its ending would reset the pressed look of the new
        // one.
        if (m_flash != null) StopTask(m_flash);
        m_flash = StartTask(SubmitFlash.Routine(colors.fadeDuration, () => DoStateTransition(currentSelectionState, false)));
    }
}
