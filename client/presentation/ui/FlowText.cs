/*
 * Scrolls a text by moving its anchored position between two stops, one step per frame. OnEnable
 * starts Flow, which waits, aligns the text left and loops until the text fits its parent or the
 * component is disabled. Setting the text aligns it at once and starts Flow only when none is
 * recorded in _flowAni, so Flow must clear that field when it ends.
 */
using System.Collections;
using Zorv.Engine;

namespace Zorv.UI;

/// <summary>
/// A marquee: a UI text wider than its parent's frame scrolls back and forth at 30 units a second, pausing
/// 0.8 s at each end. The text's layout width stands for its text width. Anchors sit at the parent's pivot
/// here, so the parent's pivot x is the text's anchor x.
/// </summary>
public sealed class FlowText : Behaviour
{
    public enum EmoveStatus { left = 0, right = 1 }

    public const float c_moveSpeed = 30f;

    private UIText? _text;
    private LayoutRect? _parent;
    private LayoutRect? _tr;
    private EmoveStatus _status = EmoveStatus.left;
    private EngineTask? _flowAni;
    private readonly WaitSeconds _wait = new(0.8f);

    public EmoveStatus status => _status;
    public bool isFlowing => _flowAni != null;

    public string text
    {
        get => Text.text;
        set
        {
            Text.text = value;
            LeftAlign();
            if (_flowAni == null && SceneObject.ActiveInHierarchy && Enabled) _flowAni = StartTask(Flow());
        }
    }

    /// <summary>
    /// Looked up on demand, so the text can be set before Awake has run; a missing component throws
    /// here at first use.
    /// </summary>
    private UIText Text => _text ??= GetComponent<UIText>() ?? throw new NullReferenceException(SceneObject.Name + " has no UI text");
    private LayoutRect Tr => _tr ??= GetComponent<LayoutRect>() ?? throw new NullReferenceException(SceneObject.Name + " has no layout rectangle");
    private LayoutRect Parent => _parent ??= Transform.Parent?.SceneObject.GetComponent<LayoutRect>() ?? throw new NullReferenceException(SceneObject.Name + "'s parent has no layout rectangle");

    protected override void Awake()
    {
        _text = GetComponent<UIText>();
        _tr = GetComponent<LayoutRect>();
        _parent = Transform.Parent?.SceneObject.GetComponent<LayoutRect>();
    }

    protected override void OnEnable() => _flowAni = StartTask(Flow());

    protected override void OnDisable() => _flowAni = null;

    private float ParentWidth => Parent.SizeDelta.X;
    private float TextWidth => Tr.SizeDelta.X;
    private float AnchorX => Parent.Pivot.X;

    /// <summary>
    /// Puts the text's left edge on the parent's. With widths 160 and 100 and both pivots at 0.5, x
    /// is 80 - 50 = 30. A text that fits is not moved.
    /// </summary>
    private void LeftAlign()
    {
        if (!(ParentWidth < TextWidth)) return;
        _status = EmoveStatus.left;
        var p = Tr.AnchoredPosition;
        Tr.AnchoredPosition = new System.Numerics.Vector2(TextWidth * Tr.Pivot.X - ParentWidth * AnchorX, p.Y);
    }

    private IEnumerator Flow()
    {
        yield return _wait;
        LeftAlign();
        while (true)
        {
            if (!Enabled || !(ParentWidth < TextWidth))
            {
                // Cleared so that the next text set can start a new task.
                _flowAni = null;
                yield break;
            }
            var p = Tr.AnchoredPosition;
            float x = p.X;
            if (_status == EmoveStatus.left)
            {
                // In the same example x = 30 puts the right edge at 30 + 80 + 50 = 160, and
                // scrolling left stops at x = -30, where it reaches 100.
                float rightEdge = x + TextWidth * (1 - Tr.Pivot.X) + ParentWidth * AnchorX;
                if (rightEdge <= ParentWidth)
                {
                    yield return _wait;
                    // The direction turns only after the pause, so the text stands still at the
                    // end in the meantime.
                    _status = EmoveStatus.right;
                }
                else Tr.AnchoredPosition = new System.Numerics.Vector2(x - c_moveSpeed * Time.DeltaTime, p.Y);
            }
            else
            {
                // The mirror case: the text moves right until its left edge is back at 0, which is
                // x = 30 in the example.
                float leftEdge = x + ParentWidth * AnchorX - TextWidth * Tr.Pivot.X;
                if (leftEdge >= 0)
                {
                    yield return _wait;
                    _status = EmoveStatus.left;
                }
                else Tr.AnchoredPosition = new System.Numerics.Vector2(x + c_moveSpeed * Time.DeltaTime, p.Y);
            }
            yield return null;
        }
    }
}
