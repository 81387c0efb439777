/*
 * Separates asking for a new value from setting it. A click or submit goes through InternalToggle,
 * which sends the flipped value to onValueWillChanged and leaves m_IsOn alone; a listener that
 * agrees writes isOn, and Set then moves the knob, stores the value and starts the fade. OnEnable
 * and Start call PlayEffect to bring the check mark's alpha into line with m_IsOn at once.
 */
using System.Numerics;
using Zorv.Engine;

namespace Zorv.UI;

/// <summary>
/// A two-state switch whose listener decides the new value: a click only asks (raises
/// <see cref="onValueWillChanged"/> with the flipped value); writing <see cref="isOn"/> moves the knob by
/// <see cref="offset"/> and fades the check mark. Without a knob the value never changes.
/// Scene values: "isOn", "toggleTransition" ("None" | "Fade"), "offset".
/// </summary>
public class PreHeatToggle : Selectable, IPointerClickHandler, ISubmitHandler, ICanvasElement
{
    public enum ToggleTransition { None = 0, Fade = 1 }

    public sealed class ToggleEvent : EngineEvent<bool> { }

    public const float FadeSeconds = 0.1f;

    public ToggleTransition toggleTransition = ToggleTransition.Fade;
    public UIGraphic? graphic;
    public UIImage? switchImage;
    public Vector3 offset = new(37, 0, 0);
    public ToggleEvent onValueWillChanged = new();

    private bool m_IsOn;

    public bool isOn
    {
        get => m_IsOn;
        set => Set(value);
    }

    Transform ICanvasElement.transform => Transform;

    protected override void ApplySceneValues(SceneValues values)
    {
        base.ApplySceneValues(values);
        // Written straight to the field, so the knob does not move: the scene has to place it to
        // match this value.
        m_IsOn = values.GetBool("isOn", m_IsOn);
        var tr = values.GetString("toggleTransition");
        if (tr != null)
        {
            // The match is case-sensitive, so "fade" is refused.
            if (!Enum.TryParse(tr, false, out ToggleTransition t)) throw new SceneDataException($"PreHeatToggle: unknown \"toggleTransition\" '{tr}'");
            toggleTransition = t;
        }
        var o = values.GetFloats("offset", [offset.X, offset.Y, offset.Z]);
        if (o.Length != 3) throw new SceneDataException("PreHeatToggle: \"offset\" is three numbers");
        offset = new Vector3(o[0], o[1], o[2]);
    }

    public void Set(bool value) => Set(value, true);

    // No event either way: the listener already decided.
    public void Set(bool value, bool sendCallback)
    {
        // The move below is relative, so a repeated value must stop here or the knob would drift
        // by another offset. With the default offset, on adds 37 to x and off takes it away again.
        if (m_IsOn == value || switchImage == null) return;
        var knob = switchImage.Transform;
        knob.Position += value ? offset : -offset;
        m_IsOn = value;
        PlayEffect(toggleTransition == ToggleTransition.None);
    }

    public void PlayEffect(bool instant)
    {
        if (graphic == null) return;
        graphic.CrossFadeAlpha(m_IsOn ? 1f : 0f, instant ? 0f : FadeSeconds, true);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        InternalToggle();
    }

    public void OnSubmit(BaseEventData eventData) => InternalToggle();

    private void InternalToggle()
    {
        if (!IsActive() || !IsInteractable()) return;
        // With the switch off this sends true, and isOn still reads false until a listener sets
        // it.
        onValueWillChanged.Invoke(!m_IsOn);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        PlayEffect(true);
    }

    protected override void Start() => PlayEffect(true);

    public override void OnDidApplyAnimationProperties()
    {
        if (graphic != null)
        {
            bool oldValue = !Approximately(graphic.canvasAlpha, 0f);
            if (m_IsOn != oldValue)
            {
                m_IsOn = oldValue;
                Set(!oldValue);
            }
        }
        base.OnDidApplyAnimationProperties();
    }

    /// <summary>
    /// The tolerance is a millionth of the larger magnitude, with a tiny floor for values near
    /// zero. Against 0 only that floor counts, so an alpha of 0.001 is not equal to 0 and reads as
    /// on.
    /// </summary>
    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

    public void Rebuild(CanvasUpdate executing) { }
    public void LayoutComplete() { }
    public void GraphicUpdateComplete() { }
}
