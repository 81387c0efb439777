using Zorv.Engine;
using Zorv.Script;
using Zorv.UI;

namespace Zorv.Game;

/// <summary>
/// Sample holder of the UI gallery's compass band and crosshair: gives the band its strip picture once the
/// bundles can be read and slides it along, shows the crosshair and fires a shot now and then. Scene values:
/// "compass" (path of the compass image's object), "bundle" and "strip" (the strip picture).
/// </summary>
public sealed class SampleAimDriver : Behaviour
{
    private string m_compassPath = "Canvas/Compass";
    private string m_bundle = "art/ui/widgets";
    private string m_strip = "compass";
    private CompassImage? m_compass;
    private Crosshair? m_aim;
    private bool m_requested;
    private float m_untilShot;

    protected override void ApplySceneValues(SceneValues values)
    {
        m_compassPath = values.GetString("compass", m_compassPath) ?? m_compassPath;
        m_bundle = values.GetString("bundle", m_bundle) ?? m_bundle;
        m_strip = values.GetString("strip", m_strip) ?? m_strip;
    }

    protected override void Start()
    {
        m_compass = SceneObject.Find(m_compassPath)?.GetComponent<CompassImage>();
        m_aim = GetComponent<Crosshair>();
        m_aim?.CreateImgs();
        m_aim?.Show();
    }

    protected override void Update()
    {
        if (!m_requested && m_compass != null && ScriptAssets.Loader.IsReady)
        {
            m_requested = true;
            ScriptAssets.Loader.LoadAssetAsync(m_bundle, m_strip, asset =>
            {
                if (asset is Texture strip && m_compass != null)
                    m_compass.sprite = new Sprite(strip, new Rect(0, 0, strip.Width, strip.Height));
            });
        }
        if (m_compass != null) m_compass.offset = (m_compass.offset + 0.06f * Time.DeltaTime) % 1f;
        m_untilShot -= Time.DeltaTime;
        if (m_untilShot <= 0)
        {
            m_untilShot = 0.5f;
            m_aim?.OnWeaponFire();
        }
    }
}
