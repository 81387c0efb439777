using System.Numerics;

namespace Zorv.Engine;

/// <summary>
/// Emits small square particles from its object's position for <see cref="duration"/> seconds of game time
/// (again and again when looping); each flies straight out at <see cref="startSpeed"/> and fades over its
/// lifetime. It has stopped once it no longer emits and its last particle has died. Deactivating its object
/// clears it; it plays when enabled with <see cref="playOnAwake"/>. Scene values: "duration", "loop",
/// "rate" (particles per second), "lifetime", "speed", "size" (world units), "color", "playOnAwake",
/// "sortingOrder".
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
    }

    public float duration = 1f;
    public bool loop;
    public float emissionRate = 20f;
    public float startLifetime = 0.5f;
    public float startSpeed = 1f;
    public float startSize = 0.1f;
    public Color startColor = Color.White;
    public bool playOnAwake = true;

    private List<Particle> m_particles = new();
    private bool m_bPlaying;
    private float m_fTime;
    private float m_fEmitDebt;

    public bool isPlaying => m_bPlaying;
    public bool isStopped => !m_bPlaying && m_particles.Count == 0;
    public int particleCount => m_particles.Count;

    protected override void ApplySceneValues(SceneValues values)
    {
        base.ApplySceneValues(values);
        duration = values.GetFloat("duration", duration);
        loop = values.GetBool("loop", loop);
        emissionRate = values.GetFloat("rate", emissionRate);
        startLifetime = values.GetFloat("lifetime", startLifetime);
        startSpeed = values.GetFloat("speed", startSpeed);
        startSize = values.GetFloat("size", startSize);
        startColor = values.GetColor("color", startColor);
        playOnAwake = values.GetBool("playOnAwake", playOnAwake);
        if (!(duration > 0) || !(startLifetime > 0) || !(emissionRate >= 0))
            throw new SceneDataException("ParticleSystem: \"duration\" and \"lifetime\" are above 0, \"rate\" is 0 or more");
    }

    protected override void OnCloned(Component original, CloneMap map) => m_particles = new List<Particle>();

    protected override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Clear();
        m_bPlaying = false;
    }

    /// <summary>Starts emitting from the beginning of its duration.</summary>
    public void Play()
    {
        m_bPlaying = true;
        m_fTime = 0f;
        m_fEmitDebt = 0f;
    }

    /// <summary>Stops emitting; the living particles run out their lifetime.</summary>
    public void Stop() => m_bPlaying = false;

    public void Clear() => m_particles.Clear();

    protected override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Moves the particles on by <paramref name="dt"/> seconds, dropping the dead and emitting new ones.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0)) return;
        for (int i = m_particles.Count - 1; i >= 0; i--)
        {
            var p = m_particles[i];
            p.Age += dt;
            if (p.Age >= startLifetime)
            {
                m_particles.RemoveAt(i);
                continue;
            }
            p.Position += p.Velocity * dt;
            m_particles[i] = p;
        }
        if (!m_bPlaying) return;
        float emitTime = Math.Min(dt, duration - m_fTime);
        m_fEmitDebt += emissionRate * emitTime;
        var origin = Transform.Position;
        while (m_fEmitDebt >= 1f)
        {
            m_fEmitDebt -= 1f;
            m_particles.Add(new Particle { Position = origin, Velocity = RandomDirection() * startSpeed });
        }
        m_fTime += dt;
        if (m_fTime < duration) return;
        if (loop) m_fTime -= duration;
        else m_bPlaying = false;
    }

    private static Vector3 RandomDirection()
    {
        float angle = EngineRandom.Range(0f, MathF.Tau);
        float z = EngineRandom.Range(-1f, 1f);
        float r = MathF.Sqrt(1 - z * z);
        return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
    }

    public override Bounds Bounds
    {
        get
        {
            float reach = startSpeed * startLifetime + startSize;
            return new Bounds(Transform.Position, new Vector3(reach * 2));
        }
    }

    public override void Draw(IDrawSurface surface)
    {
        var camera = Camera.Main;
        if (camera == null || m_particles.Count == 0) return;
        // Camera-facing squares: the size in pixels from the camera's scale.
        float half = startSize * 0.5f * camera.PixelsPerUnit;
        foreach (var p in m_particles)
        {
            var c = camera.WorldToScreenPoint(p.Position);
            var color = startColor with { A = (byte)(startColor.A * (1f - p.Age / startLifetime)) };
            surface.FillTriangle(new Vector2(c.X - half, c.Y - half), new Vector2(c.X + half, c.Y - half), new Vector2(c.X + half, c.Y + half), color);
            surface.FillTriangle(new Vector2(c.X - half, c.Y - half), new Vector2(c.X + half, c.Y + half), new Vector2(c.X - half, c.Y + half), color);
        }
    }
}
