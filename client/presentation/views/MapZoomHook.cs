using Zorv.Engine;

namespace Zorv.Game;

/// <summary>
/// The main camera's smoothed zoom, as far as the map markers need it: the current zoom value and a hook
/// told each new value.
/// </summary>
public sealed class MapZoomHook : Behaviour
{
    private float m_Zoom;

    public event Action<float>? onZoomChange;

    public float zoom
    {
        get => m_Zoom;
        set
        {
            m_Zoom = value;
            onZoomChange?.Invoke(value);
        }
    }
}
