/*
 * Drives the button and toggle controls through a simulated pointer and checks which events they
 * raise and how their image looks afterwards. Listeners append short words to m_log, so one
 * comparison covers the number and the order of the events. xUnit builds a new instance of the
 * class for each test, which gives every test its own pointer world and an empty log. Where the
 * simulated pointer cannot produce a case, such as a click on an inactive object, the tests call
 * the event handlers directly.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.UI;

namespace Client.Tests.Presentation;

public sealed class ButtonTests : IDisposable
{
    private readonly UIPointerWorld m_world = new();
    private readonly List<string> m_log = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Each call makes a new sprite object, so the Assert.Same checks can tell by reference which
    /// sprite an image shows.
    /// </summary>
    private static Sprite NewSprite(string name) => new(Texture.Shared(name), new Rect(0, 0, 1, 1));

    private DoubleClickButton DoubleClick()
    {
        var b = m_world.Control<DoubleClickButton>("Double");
        b.onClick.AddListener(() => m_log.Add("click"));
        b.onDoubleClick.AddListener(() => m_log.Add("double"));
        return b;
    }

    /// <summary>
    /// A first click is held back for about a quarter of a second. At a gap of 0.2 s the second
    /// click arrives in time and replaces it with "double". At 0.28 s the single has already fired,
    /// but the second click still counts as a double, so both are logged. A third quick click adds
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.0 }, new[] { "click" })]
    [InlineData(new[] { 0.0, 0.2 }, new[] { "double" })]
    [InlineData(new[] { 0.0, 0.28 }, new[] { "click", "double" })]
    [InlineData(new[] { 0.0, 0.05, 0.1 }, new[] { "double" })]
    public void DoubleClickTellsSingleFromDouble(double[] clickTimes, string[] expected)
    {
        DoubleClick();
        double now = 0;
        foreach (var at in clickTimes)
        {
            m_world.Wait(at - now);
            m_world.Click(10, 10);
            // The click itself is counted as 0.02 s, so the next wait is that much shorter: for
            // clicks at 0 and 0.2 it is 0.18 s.
            now = at + 0.02;
        }
        // A held-back single click needs time to fire; without this wait the one-click case would
        // find an empty log.
        m_world.Wait(1);
        Assert.Equal(expected, m_log);
    }

    [Fact]
    public void SingleClickComesOnlyAQuarterSecondLater()
    {
        DoubleClick();
        m_world.Click(10, 10);
        m_world.Wait(0.2);
        Assert.Empty(m_log);
        // Together the two waits bracket the delay: nothing after 0.2 s, the click after a further
        // 0.1 s.
        m_world.Wait(0.1);
        Assert.Single(m_log);
    }

    [Fact]
    public void DoubleClickIgnoresRightButtonDisabledAndInactive()
    {
        var b = DoubleClick();
        m_world.Click(10, 10, button: 1);
        // Calling the handler directly goes round the event system, so the button's own checks on
        // mouse button, interactable and active state must reject the click.
        b.OnPointerClick(new PointerEventData(m_world.Events) { button = PointerEventData.InputButton.Right, clickCount = 1 });
        b.interactable = false;
        m_world.Click(10, 10);
        b.OnPointerClick(new PointerEventData(m_world.Events) { clickCount = 1 });
        b.interactable = true;
        b.SceneObject.SetActive(false);
        b.OnPointerClick(new PointerEventData(m_world.Events) { clickCount = 1 });
        b.OnPointerClick(new PointerEventData(m_world.Events) { clickCount = 2 });
        // The object is active again before the wait, so a click wrongly queued while it was
        // inactive would have the chance to fire and be caught.
        b.SceneObject.SetActive(true);
        m_world.Wait(1);
        Assert.Empty(m_log);
    }

    [Fact]
    public void ClickButtonFiresOnPressOnlyWhenInteractable()
    {
        var b = m_world.Control<ClickButton>("Click");
        b.onClick.AddListener(() => m_log.Add("click"));
        m_world.Press(10, 10);
        // The event belongs to the press: it is logged while the pointer is still down, and the
        // release below adds no second entry.
        Assert.Equal(["click"], m_log);
        m_world.Release();
        Assert.Equal(["click"], m_log);

        b.interactable = false;
        m_world.Click(10, 10);
        Assert.Equal(["click"], m_log);

        b.selectedSprite = NewSprite("on");
        b.unSelectedSprite = NewSprite("off");
        // Select and UnSelect change only the override sprite; the log check below shows that they
        // do not raise onClick.
        b.Select();
        Assert.Same(b.selectedSprite, b.image!.overrideSprite);
        b.UnSelect();
        Assert.Same(b.unSelectedSprite, b.image.overrideSprite);
        Assert.Equal(["click"], m_log);
    }

    [Fact]
    public void PressButtonReportsPressAndReleaseAndFlashesOnSubmit()
    {
        var b = m_world.Control<PressButton>("Press");
        b.colors = b.colors with { fadeDuration = 0.1f, pressedColor = new Color(9, 9, 9), normalColor = Color.White };
        b.onPress.AddListener(() => m_log.Add("press"));
        b.onExit.AddListener(() => m_log.Add("exit"));
        m_world.Press(10, 10);
        Assert.Equal(["press"], m_log);
        m_world.Release();
        Assert.Equal(["press", "exit"], m_log);

        b.interactable = false;
        m_world.Click(10, 10);
        Assert.Equal(["press", "exit"], m_log);

        b.interactable = true;
        // Moving the pointer away and clearing the selection takes the button out of its hover and
        // selected looks, and the wait of 0.3 s outlasts the 0.1 s fade. The flash then starts
        // from the normal colour.
        m_world.Input.MoveTo(5000, 5000);
        m_world.Events.SetSelectedGameObject(null);
        m_world.Wait(0.3);
        b.OnSubmit(new BaseEventData(m_world.Events));
        m_world.Wait(0.1);
        // After one fade duration the pressed colour is fully reached; the longer wait below
        // covers the way back to white.
        Assert.Equal(new Color(9, 9, 9), b.image!.canvasColor);
        m_world.Wait(0.3);
        Assert.Equal(Color.White, b.image.canvasColor);
        // Submit only plays the flash. Neither onPress nor onExit is raised by it.
        Assert.Equal(["press", "exit"], m_log);
    }

    [Fact]
    public void SelectButtonFlipsOnEachPress()
    {
        var b = m_world.Control<SelectButton>("Select");
        b.selectedSprite = NewSprite("on");
        b.unSelectedSprite = NewSprite("off");
        b.onSelect.AddListener(() => m_log.Add("select"));
        b.onUnSelect.AddListener(() => m_log.Add("unselect"));
        m_world.Click(10, 10);
        Assert.True(b.isSelected);
        Assert.Same(b.selectedSprite, b.image!.overrideSprite);
        m_world.Click(10, 10);
        Assert.False(b.isSelected);
        Assert.Same(b.unSelectedSprite, b.image.overrideSprite);
        b.interactable = false;
        m_world.Click(10, 10);
        // The third click hits a button that is not interactable, so it adds neither event.
        Assert.Equal(["select", "unselect"], m_log);
    }

    [Fact]
    public void StateButtonStatesSaveAndRestoreTheLook()
    {
        var b = m_world.Control<StateButton>("State");
        var img = b.image!;
        var plain = NewSprite("plain");
        img.sprite = plain;
        img.color = new Color(10, 20, 30, 200);
        b.blankOpacity = 0.5f;

        b.SetState(2);
        Assert.Equal(StateButton.State.Selected, b.curState);
        // No selected sprite is set yet, so entering Selected must keep the current sprite rather
        // than clear it.
        Assert.Same(plain, img.sprite);

        b.SetState(0);
        Assert.Equal(StateButton.State.Blank, b.curState);
        // The blank opacity replaces the alpha instead of scaling it: 0.5 x 255 rounds to 128,
        // whereas half of 200 would be 100. Returning to Normal brings back the saved 200.
        Assert.Equal(new Color(10, 20, 30, 128), img.color);
        b.SetState(1);
        Assert.Equal(new Color(10, 20, 30, 200), img.color);

        // Fractions are cut towards zero: 1.9 becomes 1 (Normal) and -0.5 becomes 0 (Blank).
        // Rounding would turn 1.9 into 2.
        b.SetState(1.9);
        Assert.Equal(StateButton.State.Normal, b.curState);
        b.SetState(-0.5);
        Assert.Equal(StateButton.State.Blank, b.curState);
        b.SetState(double.NaN);
        // NaN takes the image out of the blank look and back to its saved colour. Only the look is
        // checked here, not curState.
        Assert.Equal(new Color(10, 20, 30, 200), img.color);

        var selected = NewSprite("selected");
        b.selectedSprite = selected;
        b.SetState(2);
        Assert.Same(selected, img.sprite);
        b.SetState(1);
        Assert.Same(plain, img.sprite);

        // Null is a valid sprite to save: going back to Normal has to restore it and not leave the
        // selected sprite on the image.
        img.sprite = null;
        b.SetState(2);
        b.SetState(1);
        Assert.Null(img.sprite);

        // Assigning curState does not apply the look: the alpha stays at 200, while SetState(0)
        // would make it 128.
        b.curState = StateButton.State.Blank;
        Assert.Equal(new Color(10, 20, 30, 200), img.color);
    }

    [Fact]
    public void StateButtonScalesWhilePressedAndClicksOnlyWithoutADrag()
    {
        var b = m_world.Control<StateButton>("State");
        b.pressedSize = 0.9f;
        b.onClick.AddListener(() => m_log.Add("click"));
        m_world.Press(10, 10);
        Assert.Equal(new Vector3(0.9f), b.Transform.LocalScale);
        m_world.Release();
        Assert.Equal(Vector3.One, b.Transform.LocalScale);
        Assert.Equal(["click"], m_log);

        b.OnPointerDown(new PointerEventData(m_world.Events));
        // A release that ends a drag must still undo the pressed scale, but it does not count as a
        // click.
        b.OnPointerUp(new PointerEventData(m_world.Events) { dragging = true });
        Assert.Equal(Vector3.One, b.Transform.LocalScale);
        Assert.Equal(["click"], m_log);
    }

    private (PreHeatToggle toggle, UIImage knob, UIImage check) Toggle()
    {
        var t = m_world.Control<PreHeatToggle>("Toggle");
        var knob = m_world.Control<LayoutRect>("Knob", 500, 500).SceneObject.GetComponent<UIImage>()!;
        var check = m_world.Control<LayoutRect>("Check", 800, 500).SceneObject.GetComponent<UIImage>()!;
        t.switchImage = knob;
        t.graphic = check;
        t.onValueWillChanged.AddListener(v => m_log.Add("will " + v));
        // One frame runs with the knob and check mark wired up, so the tests start from a settled
        // toggle.
        m_world.Frame();
        return (t, knob, check);
    }

    [Fact]
    public void ToggleClickOnlyAsksAndWritingTheValueMovesTheKnobAndFades()
    {
        var (t, knob, check) = Toggle();
        Assert.Equal(0, check.canvasAlpha);
        m_world.Click(10, 10);
        Assert.Equal(["will True"], m_log);
        // A click only announces the value it would lead to. The toggle stays off until a listener
        // or other caller writes isOn.
        Assert.False(t.isOn);

        var start = knob.Transform.Position;
        t.isOn = true;
        // The knob jumps its 37 units at once, while the check mark fades: about half visible
        // after 0.05 s and complete after the further wait.
        Assert.Equal(start + new Vector3(37, 0, 0), knob.Transform.Position);
        m_world.Frame(0.05);
        Assert.InRange(check.canvasAlpha, 0.3f, 0.7f);
        m_world.Wait(0.1);
        Assert.Equal(1, check.canvasAlpha);

        // Writing the value it already has must not shift the knob by another 37 units.
        t.isOn = true;
        Assert.Equal(start + new Vector3(37, 0, 0), knob.Transform.Position);

        t.toggleTransition = PreHeatToggle.ToggleTransition.None;
        t.Set(false, true);
        Assert.Equal(start, knob.Transform.Position);
        // With no transition the check mark vanishes in the same call, without a frame in between.
        Assert.Equal(0, check.canvasAlpha);
        m_world.Click(10, 10);
        // The toggle is off again, so the click asks for True once more. The writes to isOn in
        // between have added nothing to the log.
        Assert.Equal(["will True", "will True"], m_log);

        t.interactable = false;
        m_world.Click(10, 10);
        t.OnSubmit(new BaseEventData(m_world.Events));
        Assert.Equal(2, m_log.Count);
    }

    [Fact]
    public void ToggleWithoutAKnobNeverChanges()
    {
        var (t, _, _) = Toggle();
        t.switchImage = null;
        t.isOn = true;
        Assert.False(t.isOn);
        t.OnPointerClick(new PointerEventData(m_world.Events) { button = PointerEventData.InputButton.Right });
        t.OnSubmit(new BaseEventData(m_world.Events));
        // The one entry comes from OnSubmit: asking works without a knob, although writing isOn
        // does not, and the right click is ignored.
        Assert.Equal(["will True"], m_log);
    }
}
