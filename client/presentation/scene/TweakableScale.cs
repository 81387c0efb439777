using System.Numerics;
using Zorv.Engine;

namespace Scene;

/// <summary>
/// Scales its object by the main camera's zoom: the curve maps the orthographic size to a uniform scale.
/// Scene value: "curve".
/// </summary>
public sealed class TweakableScale : Behaviour
{
    public Curve curve = new();
    public float m_fLastSize = -10f;
    public Zorv.Common.SelectableObjectBase? _selectableObj;

    protected override void ApplySceneValues(SceneValues values)
    {
        curve = values.GetCurve("curve", curve) ?? curve;
    }

    protected override void Awake() => _selectableObj = GetComponent<Zorv.Common.SelectableObjectBase>();

    protected override void Update()
    {
        var camera = Zorv.Engine.Camera.Main;
        if (camera == null) return;
        float size = camera.OrthographicSize;
        // Difference in single precision, threshold in double, so tiny zoom jitter rescales nothing.
        float difference = Math.Abs(m_fLastSize - size);
        if ((double)difference <= 1e-5) return;
        m_fLastSize = size;
        float s = curve.Evaluate(size);
        Transform.LocalScale = new Vector3(s, s, s);
        // The touch pulse starts from and returns to the zoomed scale.
        if (_selectableObj != null) _selectableObj._originScale = new Vector3(s, s, s);
    }
}
