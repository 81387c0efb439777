using System.Collections;
using System.Numerics;
using Zorv.Engine;

namespace Controller;

/// <summary>
/// Places a camera that looks down on the ground by the ground point at the centre of its view;
/// glides that point to a target and shakes the camera along two curves.
/// Scene values: "shakeCurveX", "shakeCurveZ" (displacement over seconds for magnitude 1).
/// </summary>
public sealed class CameraController : Behaviour
{
    private Zorv.Engine.Camera? m_Camera;
    private float m_CameraHeight;
    private Vector3 m_Offset;
    private EngineTask? m_MoveTask;
    private Vector3 m_ShakeOffset;
    private float m_Magnitude;
    private bool m_IsShaking;
    private EngineTask? m_ShakeTask;
    public Curve m_ShakeCurveX = new();
    public Curve m_ShakeCurveZ = new();

    public bool IsShaking => m_IsShaking;

    protected override void ApplySceneValues(SceneValues values)
    {
        m_ShakeCurveX = values.GetCurve("shakeCurveX", m_ShakeCurveX) ?? m_ShakeCurveX;
        m_ShakeCurveZ = values.GetCurve("shakeCurveZ", m_ShakeCurveZ) ?? m_ShakeCurveZ;
    }

    protected override void Awake()
    {
        m_Camera = GetComponent<Zorv.Engine.Camera>();
        m_CameraHeight = Transform.Position.Y;
        var f = Transform.Forward;
        // A camera that does not look down never meets the ground: keep the view centre under the camera.
        if (f.Y < 0)
        {
            var offset = f * (m_CameraHeight / -f.Y);
            m_Offset = new Vector3(offset.X, 0, offset.Z);
        }
        else m_Offset = Vector3.Zero;
        m_IsShaking = false;
    }

    public Zorv.Engine.Camera? Camera => m_Camera;

    /// <summary>The screen point as a local point of the rectangle's plane; (+inf, +inf) when its ray misses that plane.</summary>
    public static Vector2 ScreenPointToLocalPointInRectangle(LayoutRect rect, Vector2 screenPoint, Zorv.Engine.Camera? camera) =>
        LayoutRect.ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local)
            ? local
            : new Vector2(float.PositiveInfinity, float.PositiveInfinity);

    public void SetPosition(float x, float z) => Transform.Position = new Vector3(x, m_CameraHeight, z) - m_Offset;

    public Vector2 GetPosition()
    {
        var p = Transform.Position + m_Offset;
        return new Vector2(p.X, p.Z);
    }

    public void MoveTo(float x, float z, float fTime, Action? callBack)
    {
        m_MoveTask?.Stop();
        var target = new Vector3(x, m_CameraHeight, z) - m_Offset;
        m_MoveTask = null;
        m_MoveTask = Engine.Current.Tasks.Run(Glide(target, fTime, callBack), SceneObject);
    }

    private IEnumerator Glide(Vector3 target, float fTime, Action? callBack)
    {
        float start = Time.RealTimeSinceStartup;
        var from = Transform.Position;
        while (true)
        {
            float passed = Time.RealTimeSinceStartup - start;
            float t = fTime == 0 ? 1f : Math.Clamp(passed / fTime, 0f, 1f);
            Transform.Position = Vector3.Lerp(from, target, t);
            if (passed >= fTime)
            {
                callBack?.Invoke();
                yield break;
            }
            yield return null;
        }
    }

    public void Shake(float magnitude, float lastTime)
    {
        if (m_IsShaking && magnitude < m_Magnitude) return;
        m_Magnitude = magnitude;
        m_ShakeTask?.Stop();
        m_ShakeTask = null;
        ResetShake();
        m_IsShaking = true;
        m_ShakeTask = Engine.Current.Tasks.Run(ShakeSteps(magnitude, lastTime));
    }

    public void ResetShake()
    {
        Transform.Position -= m_ShakeOffset;
        m_ShakeOffset = Vector3.Zero;
        m_IsShaking = false;
    }

    private IEnumerator ShakeSteps(float magnitude, float lastTime)
    {
        m_ShakeOffset = Vector3.Zero;
        float start = Time.RealTimeSinceStartup;
        float end = start + lastTime;
        while (true)
        {
            float now = Time.RealTimeSinceStartup;
            if (now >= end)
            {
                ResetShake();
                yield break;
            }
            float passed = now - start;
            var offset = new Vector3(m_ShakeCurveX.Evaluate(passed), 0, m_ShakeCurveZ.Evaluate(passed)) * magnitude;
            // The change of displacement, so other movers of the camera keep their share.
            Transform.Position += offset - m_ShakeOffset;
            m_ShakeOffset = offset;
            yield return null;
        }
    }
}
