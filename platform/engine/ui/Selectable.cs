/*
 * Turns pointer, selection and interactable changes into one visual state and tints a graphic to
 * match. Each event handler records its flag and re-evaluates; currentSelectionState reduces the
 * flags to a single state, and DoStateTransition sends that state's colour to the target graphic.
 * The interactable and targetGraphic setters reach the same path through OnSetProperty. Enabling
 * shows the current state at once, while disabling clears the pointer and selection flags and
 * shows the normal colour at once.
 */
namespace Zorv.Engine;

/// <summary>
/// A UI control that can be pressed and selected: the interactable flag, the states normal, highlighted
/// (pointer inside), pressed, selected and disabled, and their tint on the target graphic.
/// Scene values: "interactable", "transition" ("None" | "ColorTint"), "fadeDuration", and the state
/// colours "normalColor", "highlightedColor", "pressedColor", "selectedColor", "disabledColor".
/// Without a target graphic set, the control's own UI graphic is the target.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None, ColorTint }

    protected enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    private bool m_interactable = true;
    private UIGraphic? m_target;
    /// <summary>
    /// Set once targetGraphic has been assigned, even to null, so that an explicit null is kept and
    /// the getter does not fall back to the object's own graphic.
    /// </summary>
    private bool m_targetLooked;

    /// <summary>
    /// Plain fields: assigning transition or colors starts no fade, and the new values show at the
    /// next state transition.
    /// </summary>
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }
    protected bool hasSelection { get; private set; }

    public bool interactable
    {
        get => m_interactable;
        set
        {
            if (m_interactable == value) return;
            m_interactable = value;
            // The flag is already false here, so a transition run while the selection is being
            // dropped sees Disabled. Only this object's own selection is cleared, never another
            // control's.
            if (!value && EventSystem.current is { } es && es.currentSelectedGameObject == SceneObject) es.SetSelectedGameObject(null);
            OnSetProperty();
        }
    }

    public UIGraphic? targetGraphic
    {
        get
        {
            if (m_target == null && !m_targetLooked) m_target = GetComponent<UIGraphic>();
            return m_target;
        }
        set
        {
            m_target = value;
            m_targetLooked = true;
            OnSetProperty();
        }
    }

    /// <summary>The target graphic when it is an image.</summary>
    public UIImage? image
    {
        get => targetGraphic as UIImage;
        set => targetGraphic = value;
    }

    public bool IsActive() => IsActiveAndEnabled;

    public virtual bool IsInteractable() => m_interactable;

    protected SelectionState currentSelectionState
    {
        get
        {
            // The order is the priority: a selected control held down with the pointer inside has
            // three flags set and shows Pressed, then Selected after release. Disabled outranks
            // them all, and it asks IsInteractable() so an override counts too.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected override void ApplySceneValues(SceneValues values)
    {
        // Writes the field, not the property, so loading neither starts a transition nor touches
        // the event system's selection.
        m_interactable = values.GetBool("interactable", m_interactable);
        var tr = values.GetString("transition");
        if (tr != null)
        {
            if (!Enum.TryParse(tr, false, out Transition t)) throw new SceneDataException($"Selectable: unknown \"transition\" '{tr}'");
            transition = t;
        }
        colors.fadeDuration = values.GetFloat("fadeDuration", colors.fadeDuration);
        colors.normalColor = values.GetColor("normalColor", colors.normalColor);
        colors.highlightedColor = values.GetColor("highlightedColor", colors.highlightedColor);
        colors.pressedColor = values.GetColor("pressedColor", colors.pressedColor);
        colors.selectedColor = values.GetColor("selectedColor", colors.selectedColor);
        colors.disabledColor = values.GetColor("disabledColor", colors.disabledColor);
    }

    protected override void OnEnable() => DoStateTransition(currentSelectionState, true);

    protected override void OnDisable()
    {
        // Cleared before the transition so that a later enable does not start from a stale press,
        // hover or selection.
        isPointerDown = isPointerInside = hasSelection = false;
        DoStateTransition(SelectionState.Normal, true);
    }

    /// <summary>Called by whatever animates the control's properties once it has applied them: shows the state again.</summary>
    public virtual void OnDidApplyAnimationProperties() => OnSetProperty();

    private void OnSetProperty() => DoStateTransition(currentSelectionState, false);

    protected void EvaluateAndTransitionToSelectionState() => DoStateTransition(currentSelectionState, false);

    /// <summary>Shows the state: with a colour tint, cross-fades the target graphic to the state's colour.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        // A fade needs an active graphic behaviour to run, so an inactive control accepts only
        // instant changes; OnDisable relies on this by passing true.
        if (!IsActiveAndEnabled && !instant) return;
        if (transition != Transition.ColorTint || targetGraphic == null) return;
        var c = state switch
        {
            SelectionState.Highlighted => colors.highlightedColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Selected => colors.selectedColor,
            SelectionState.Disabled => colors.disabledColor,
            _ => colors.normalColor,
        };
        float m = colors.colorMultiplier;
        var tinted = new Color(Mul(c.R, m), Mul(c.G, m), Mul(c.B, m), Mul(c.A, m));
        // The tint goes to the graphic's canvasColor, which is multiplied with its own color when
        // drawn, so that color stays untouched. The fade ignores the time scale and includes
        // alpha.
        targetGraphic.CrossFadeColor(tinted, instant ? 0 : colors.fadeDuration, true, true);
    }

    /// <summary>
    /// Rounds and limits to the byte range, so a multiplier above 1 saturates instead of wrapping:
    /// 200 × 1.5 = 300 gives 255.
    /// </summary>
    private static byte Mul(byte v, float m) => (byte)Math.Clamp(MathF.Round(v * m), 0, 255);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (IsInteractable() && EventSystem.current is { } es) es.SetSelectedGameObject(SceneObject);
        // Recorded even when the control is not interactable; the state stays Disabled then, but
        // turns to Pressed if it becomes interactable while still held.
        isPointerDown = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        isPointerDown = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        EvaluateAndTransitionToSelectionState();
    }
}
