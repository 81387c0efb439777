using System.Numerics;
using Zorv.Engine;

namespace Zorv.UI;

/// <summary>
/// A button with three looks (blank, normal, selected) set by the scripts, that shrinks or grows while
/// pressed and clicks on release unless the pointer was dragged. Scene values: "blankOpacity",
/// "pressedSize", "selectedSprite".
/// </summary>
public class StateButton : Selectable
{
    public enum State { Blank = 0, Normal = 1, Selected = 2 }

    public sealed class ClickedEvent : EngineEvent { }

    public ClickedEvent onClick = new();
    public State curState = State.Normal;
    public float blankOpacity = 1f;
    public float pressedSize = 1f;
    public Sprite? selectedSprite;
    public float oldOpacity = -1f;
    public Sprite? oldSprite;
    // Whether a sprite was saved: an image without a sprite must get "none" back too.
    private bool m_spriteSaved;

    protected override void ApplySceneValues(SceneValues values)
    {
        base.ApplySceneValues(values);
        blankOpacity = values.GetFloat("blankOpacity", blankOpacity);
        pressedSize = values.GetFloat("pressedSize", pressedSize);
        selectedSprite = UISpriteValue.Read(values, "selectedSprite", selectedSprite);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        Transform.LocalScale = new Vector3(pressedSize, pressedSize, pressedSize);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        Transform.LocalScale = Vector3.One;
        base.OnPointerUp(eventData);
        if (!eventData.dragging) onClick.Invoke();
    }

    /// <summary>The scripts pass a number; it is cut toward zero to a state.</summary>
    public void SetState(double state)
    {
        double whole = Math.Truncate(state);
        // NaN and numbers beyond an int are no state, like any other unknown number.
        var next = (State)(whole >= int.MinValue && whole <= int.MaxValue ? (int)whole : int.MinValue);
        var img = image ?? throw new NullReferenceException($"StateButton on '{SceneObject.Name}' has no image");
        if (oldOpacity >= 0)
        {
            img.color = img.color with { A = ToByte(oldOpacity) };
            img.SetVerticesDirty();
            oldOpacity = -1f;
        }
        if (oldSprite != null || m_spriteSaved)
        {
            img.sprite = oldSprite;
            oldSprite = null;
            m_spriteSaved = false;
        }
        curState = next;
        switch (next)
        {
            case State.Selected:
                if (selectedSprite != null)
                {
                    oldSprite = img.sprite;
                    m_spriteSaved = true;
                    img.sprite = selectedSprite;
                }
                break;
            case State.Blank:
                oldOpacity = img.color.A / 255f;
                img.color = img.color with { A = ToByte(blankOpacity) };
                img.SetVerticesDirty();
                break;
        }
    }

    private static byte ToByte(float unit) => (byte)Math.Clamp(MathF.Round(unit * 255f), 0, 255);
}
