using Zorv.Engine;

namespace Zorv.UI;

/// <summary>While enabled, keeps the gyroscope on and reports each frame's rotation in radians about the device axes.</summary>
public sealed class GyroscopeInput : Behaviour
{
    public delegate void GetGyroscopeInput(float x, float y, float z);

    public GetGyroscopeInput? onGetGyroscopeInput;
    private bool m_IsEnable;

    public bool isEnable => m_IsEnable;

    protected override void OnEnable()
    {
        Input.Source.GyroEnabled = true;
        m_IsEnable = true;
    }

    protected override void OnDisable()
    {
        Input.Source.GyroEnabled = false;
        m_IsEnable = false;
    }

    protected override void Update()
    {
        var call = onGetGyroscopeInput;
        if (!m_IsEnable || call == null) return;
        var r = Input.Source.GyroRotationRate * Time.DeltaTime;
        call(r.X, r.Y, r.Z);
    }
}
