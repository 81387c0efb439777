/*
 * Moves a projectile by ground distance alone and works out its height separately on each tick.
 * The owner sets position, target and speed, while LoadRes and SetHeightCurve fetch the model and
 * the curve asynchronously; Update flies without either one until OnResLoaded or OnCurveLoaded
 * delivers it. Both callbacks test IsDestroyed, because a load can finish after Dispose and its
 * result must then be given back there.
 */
using System.Numerics;
using Scene;
using Zorv.AssetBundles;
using Zorv.Base;
using Zorv.Engine;
using Zorv.Game;
using Zorv.Render;

namespace Zorv.Script;

/// <summary>
/// The view of a ranged attack's projectile: flies over the ground from where it was placed to its
/// target (or the target body's "Wound" bone), rising and falling along a height curve, and calls
/// its owner back on arrival. Ticked every frame by the script-object manager until disposed.
/// </summary>
public class Bullet : BaseObject
{
    public delegate void OnBulletHitEventHandler();

    /// <summary>A flight ends after this many seconds of scaled time, arrived or not.</summary>
    public const float MaxFlightTime = 10f;

    private Vector3 m_Position;
    private Vector3 m_TargetPosition;
    private ISkeleton? m_Target;
    private float m_Speed;
    /// <summary>
    /// Sum of the ground steps taken so far, height left out; Update adds it to the distance left
    /// to estimate the whole path.
    /// </summary>
    private float m_PassedDistance;
    private float m_PassedTime;
    public OnBulletHitEventHandler? onBulletHit;
    private TileBase? m_BulletEntity;
    private BulletTrack? m_BulletTrack;
    private string? m_BulletTrackBundleName;
    private Curve? m_HeightCurve;
    private float m_HeightCurveScale;
    private bool m_IsStartPositionSet;
    private float m_StartY;

    public Bullet()
    {
        m_PassedDistance = 0f;
        m_PassedTime = 0f;
        m_IsStartPositionSet = false;
        StartFrameUpdate();
    }

    public Vector3 TargetPosition => m_TargetPosition;
    public TileBase? Entity => m_BulletEntity;
    public Curve? HeightCurve => m_HeightCurve;
    public float PassedTime => m_PassedTime;

    public void LoadRes(string path) => EngineObjectPool.GetAsync(path, "", OnResLoaded, false);

    public void SetPosition(float x, float y, float z)
    {
        var p = new Vector3(x, y, z);
        if (m_BulletEntity != null)
        {
            m_BulletEntity.altitude = y;
            m_BulletEntity.SetPosition(x, z);
            // Has to run before m_Position takes the new point, since the facing is the direction
            // from the old point to the new one.
            m_BulletEntity.Transform.Rotation = TileMapUtil.CalcRotate(m_Position, p);
        }
        m_Position = p;
        // Only the first call fixes the launch height that Update interpolates from. OnResLoaded
        // also comes through here, so a model that arrives before any placement fixes it at 0.
        if (!m_IsStartPositionSet) m_StartY = y;
        m_IsStartPositionSet = true;
    }

    private void SetPosition(Vector3 p) => SetPosition(p.X, p.Y, p.Z);

    public void SetTargetPosition(float x, float y, float z) => m_TargetPosition = new Vector3(x, y, z);

    public void SetTarget(ISkeleton? target)
    {
        m_Target = target;
        UpdateTargetPosition();
    }

    public void SetSpeed(float speed) => m_Speed = speed;

    public void SetHeightCurve(string bulletTrackBundleName, float scale)
    {
        m_BulletTrackBundleName = bulletTrackBundleName;
        AssetLoader.LoadAssetAsync(bulletTrackBundleName, "", OnCurveLoaded);
        m_HeightCurveScale = scale;
    }

    public Vector3 GetPosition() => m_Position;

    internal void OnResLoaded(EngineObject obj)
    {
        if (IsDestroyed)
        {
            EngineObjectPool.Release(obj);
            return;
        }
        var tile = (obj as SceneObject)?.GetComponent<TileBase>();
        m_BulletEntity = tile ?? throw new ArgumentException(string.Format("Bullet[{0}] missing TileBase component", obj.Name));
        SetPosition(m_Position);
        // SetPosition has just been given the current point as both start and end, so the facing
        // towards the target is set afterwards.
        m_BulletEntity.Transform.Rotation = TileMapUtil.CalcRotate(m_Position, m_TargetPosition);
    }

    internal void OnCurveLoaded(EngineObject asset)
    {
        if (IsDestroyed)
        {
            // Dispose unloads the bundle only if the track has arrived, so a late arrival unloads
            // it here, using the name that Dispose leaves in place.
            if (m_BulletTrackBundleName != null) AssetLoader.UnloadAssetBundle(m_BulletTrackBundleName, false);
            return;
        }
        var track = asset as BulletTrack ?? throw new NullReferenceException($"asset '{asset.Name}' is not a bullet track");
        m_BulletTrack = track;
        m_HeightCurve = track.GetRandomCurve();
    }

    private void UpdateTargetPosition()
    {
        // Without a live target the last computed point, or the one from SetTargetPosition, stays
        // in force and the flight goes on towards it.
        if (m_Target == null || m_Target.IsNull()) return;
        var w = m_Target.GetBoneLocalPosition("Wound");
        var a = TileMapUtil.AbsTilePlaneFixedPosition(w) * 1.1f;
        m_TargetPosition = m_Target.GetPosition() + w - a;
    }

    public override void Update(float deltaTime)
    {
        UpdateTargetPosition();
        var d = new Vector2(m_TargetPosition.X - m_Position.X, m_TargetPosition.Z - m_Position.Z);
        float remaining = d.Length();
        float step = m_Speed * deltaTime;
        m_PassedTime += deltaTime;
        // A step longer than the distance left counts as arrival: with 0.5 left and a step of 0.8
        // the bullet snaps to the target instead of overshooting.
        if (step <= remaining && m_PassedTime <= MaxFlightTime)
        {
            // Estimated anew each tick because the target may move. With 4 flown, 6 left and a
            // step of 1, total is 10 and f is 0.5; heights 2 to 4 then give 3, and a curve value
            // of 0.3 at scale 1 adds 3 more.
            float total = remaining + m_PassedDistance;
            m_PassedDistance += step;
            float f = m_PassedDistance / total;
            float y = m_StartY + (m_TargetPosition.Y - m_StartY) * Math.Clamp(f, 0f, 1f);
            if (m_HeightCurve != null) y += total * m_HeightCurve.Evaluate(f) * m_HeightCurveScale;
            // Speed 0 at the target itself leaves nothing to normalise: the bullet stays.
            var ground = new Vector2(m_Position.X, m_Position.Z) + (remaining > 0f ? d / remaining : Vector2.Zero) * step;
            SetPosition(ground.X, y, ground.Y);
        }
        else
        {
            SetPosition(m_TargetPosition);
            // Comes last, so the handler may dispose the bullet.
            onBulletHit?.Invoke();
        }
    }

    public override void Dispose()
    {
        onBulletHit = null;
        if (m_BulletEntity != null)
        {
            if (!m_BulletEntity.IsDestroyed) EngineObjectPool.Release(m_BulletEntity.SceneObject);
            m_BulletEntity = null;
        }
        if (m_BulletTrack != null)
        {
            if (m_BulletTrackBundleName != null) AssetLoader.UnloadAssetBundle(m_BulletTrackBundleName, false);
            m_HeightCurve = null;
            m_BulletTrack = null;
        }
        base.Dispose();
    }
}
