using System.Collections;
using Zorv.Engine;

namespace Zorv.Render;

/// <summary>
/// Flashes a sprite drawn with the blink shader: drives the colour intensity in the high nibble of the
/// renderer colour's alpha byte along a curve; the opacity nibble and r, g, b are left alone.
/// </summary>
public sealed class SpriteBlinker : Behaviour
{
    private static readonly WaitSeconds s_step = new(0.1f);

    public Curve? m_ColorAnimation;
    private SpriteRenderer? m_SpriteRender;
    private byte m_OriginColorIntensity;
    private EngineTask? m_BlinkTask;
    private bool m_IsPlaying;

    protected override void ApplySceneValues(SceneValues values)
    {
        m_ColorAnimation = values.GetCurve("colorAnimation", m_ColorAnimation);
    }

    /// <summary>The creation step again, for the scripts: fetches the renderer and saves the present intensity.</summary>
    public void Initialize() => Init();

    protected override void Awake() => Init();

    private void Init()
    {
        m_SpriteRender = GetComponent<SpriteRenderer>();
        if (m_SpriteRender != null) m_OriginColorIntensity = (byte)(m_SpriteRender.Color.A & 0xF0);
    }

    public bool IsPlaying() => m_IsPlaying;

    public void Play(float duration)
    {
        Stop();
        m_OriginColorIntensity = (byte)(Renderer.Color.A & 0xF0);
        m_IsPlaying = true;
        m_BlinkTask = StartTask(Blink(duration));
    }

    private IEnumerator Blink(float duration)
    {
        float start = Time.TimeSinceStartup;
        float t = 0f;
        while (t < duration)
        {
            t = Time.TimeSinceStartup - start;
            float intensity = m_ColorAnimation?.Evaluate(t) ?? 0f;
            var c = Renderer.Color;
            Renderer.Color = c with { A = (byte)((c.A & 0x0F) | ((int)MathF.Floor(intensity * 15f) << 4)) };
            yield return s_step;
        }
        var end = Renderer.Color;
        Renderer.Color = end with { A = (byte)(m_OriginColorIntensity | (end.A & 0x0F)) };
        m_IsPlaying = false;
        m_BlinkTask = null;
    }

    /// <summary>Ends the blink and puts back the saved intensity.</summary>
    public void Stop()
    {
        if (m_BlinkTask != null)
        {
            m_BlinkTask.Stop();
            m_BlinkTask = null;
        }
        var c = Renderer.Color;
        Renderer.Color = c with { A = (byte)(m_OriginColorIntensity | (c.A & 0x0F)) };
        m_IsPlaying = false;
    }

    /// <summary>Opacity nibble from 0..1, truncated.</summary>
    public void SetAlpha(float alpha)
    {
        var c = Renderer.Color;
        int opacity = (int)(Math.Clamp(alpha, 0f, 1f) * 15f);
        Renderer.Color = c with { A = (byte)((c.A & 0xF0) | opacity) };
    }

    public void SetColor(byte r, byte g, byte b)
    {
        var c = Renderer.Color;
        Renderer.Color = new Color(r, g, b, c.A);
    }

    protected override void OnEnable() => m_IsPlaying = false;

    protected override void OnDisable() => Stop();

    private SpriteRenderer Renderer =>
        m_SpriteRender ?? throw new NullReferenceException($"SpriteBlinker on '{SceneObject.Name}' has no sprite renderer");
}
