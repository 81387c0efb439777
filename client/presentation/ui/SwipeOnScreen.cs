using System.Numerics;
using Zorv.Engine;

namespace Zorv.UI;

/// <summary>
/// Follows one finger that starts off the UI and right of the forbidden left band, and reports its moves
/// as fractions of the screen width times <see cref="sensitive"/>. Scene values: "sensitive", "rangeForbidden".
/// </summary>
public sealed class SwipeOnScreen : Behaviour
{
    public sealed class OnMoveHandler : EngineEvent<Vector2> { }
    public sealed class OnMoveEndHandler : EngineEvent<Vector2> { }

    public const int DefaultFingerId = -1;

    public OnMoveHandler onMove = new();
    public OnMoveEndHandler onMoveEnd = new();
    public float sensitive = 10f;
    public float rangeForbidden = 0.3f;
    private int m_FingerId = DefaultFingerId;

    public int fingerId => m_FingerId;

    protected override void ApplySceneValues(SceneValues values)
    {
        sensitive = values.GetFloat("sensitive", sensitive);
        rangeForbidden = values.GetFloat("rangeForbidden", rangeForbidden);
    }

    protected override void Update()
    {
        // A finger that vanished without an end is dropped, and a new one may start in the same frame.
        if (!ProcessTouches())
        {
            m_FingerId = DefaultFingerId;
            ProcessTouches();
        }
    }

    private bool ProcessTouches()
    {
        bool noted = false;
        var touches = Input.touches;
        float width = Input.screenWidth;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            switch (t.phase)
            {
                case TouchPhase.Began:
                    if (m_FingerId == DefaultFingerId && !OverUI(t.fingerId) && t.position.X > width * rangeForbidden)
                    {
                        m_FingerId = t.fingerId;
                        noted = true;
                    }
                    break;
                case TouchPhase.Moved:
                    if (t.fingerId == m_FingerId)
                    {
                        onMove.Invoke(new Vector2(sensitive * t.deltaPosition.X / width, sensitive * t.deltaPosition.Y / width));
                        noted = true;
                    }
                    break;
                case TouchPhase.Stationary:
                    if (t.fingerId == m_FingerId) noted = true;
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (t.fingerId == m_FingerId)
                    {
                        onMoveEnd.Invoke(Vector2.Zero);
                        m_FingerId = DefaultFingerId;
                        noted = true;
                    }
                    break;
            }
        }
        return noted;
    }

    private static bool OverUI(int fingerId) => EventSystem.current is { } es && es.IsPointerOverGameObject(fingerId);
}
