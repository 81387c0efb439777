using System.Numerics;
using Zorv.Engine;

namespace Zorv.Script;

/// <summary>Keeps an attached camera at a fixed offset from this object and tells listeners, at most once a second, where it went.</summary>
public sealed class CameraFollowTarget : Behaviour
{
    public delegate void CameraPositionChangedEvent(float x, float z);

    public static CameraPositionChangedEvent? OnCameraPositionChangedEventHandler;

    private Zorv.Engine.Camera? camera_;
    private Vector3 offset_;
    private float m_LastUpdateTime;
    private Vector3 _preCamPos;

    public static void RegisterHandler(CameraPositionChangedEvent handler) => OnCameraPositionChangedEventHandler += handler;

    public void AttachCamera(Zorv.Engine.Camera? camera)
    {
        if (camera == null) return;
        camera_ = camera;
        var f = camera.Transform.Forward;
        float h = camera.Transform.Position.Y - Transform.Position.Y;
        float down = Vector3.Dot(f, new Vector3(0, -1, 0));
        // A level camera has no view line down to the object: keep it where it is relative to the object.
        offset_ = down == 0 ? camera.Transform.Position - Transform.Position : -f * (h / down);
        camera.Transform.Position = Transform.Position + offset_;
    }

    protected override void LateUpdate()
    {
        if (camera_ == null || EngineObject.IsGone(camera_)) return;
        camera_.Transform.Position = Transform.Position + offset_;
        float now = Time.TimeSinceStartup;
        if (now - m_LastUpdateTime > 1f)
        {
            m_LastUpdateTime = now;
            var pos = camera_.Transform.Position;
            var handler = OnCameraPositionChangedEventHandler;
            if (Vector3.DistanceSquared(pos, _preCamPos) > 1f && handler != null)
            {
                _preCamPos = pos;
                handler(pos.X, pos.Z);
            }
        }
    }
}
