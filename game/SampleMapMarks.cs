using System.Numerics;
using Zorv.Engine;
using Zorv.Script;

namespace Zorv.Game;

/// <summary>
/// Sample marks on the world map, made once the bundles can be read: the marks template (a dashed selection
/// rectangle put around a castle and a progress ring beside it) and the picture of the main camera's vignette,
/// which is switched on once it has one. Scene values: "bundle", "template", "vignette", "from" and "to" (map
/// x and z of the rectangle's corners), "ring" (world position of the ring).
/// </summary>
public sealed class SampleMapMarks : Behaviour
{
    private string m_bundle = "art/maps/marks";
    private string m_template = "marks";
    private string m_vignette = "vignette";
    private Vector2 m_from = new(53, 51), m_to = new(61, 59);
    private Vector3 m_ring = new(60.5f, 1, 51.5f);
    private bool m_requested;

    protected override void ApplySceneValues(SceneValues values)
    {
        m_bundle = values.GetString("bundle", m_bundle) ?? m_bundle;
        m_template = values.GetString("template", m_template) ?? m_template;
        m_vignette = values.GetString("vignette", m_vignette) ?? m_vignette;
        m_from = values.GetVector2("from", m_from);
        m_to = values.GetVector2("to", m_to);
        m_ring = values.GetVector3("ring", m_ring);
    }

    protected override void Update()
    {
        if (m_requested || !ScriptAssets.Loader.IsReady) return;
        m_requested = true;
        ScriptAssets.Loader.LoadAssetAsync(m_bundle, m_template, asset =>
        {
            if (asset is not SceneObject template) return;
            var marks = EngineObject.Instantiate(template, Transform);
            marks.Transform.Find("Selection")?.SceneObject.GetComponent<Zorv.Render.BattleDashLine>()?.SetRectangle(m_from, m_to);
            if (marks.Transform.Find("LoadRing") is { } ring) ring.Position = m_ring;
        });
        ScriptAssets.Loader.LoadAssetAsync(m_bundle, m_vignette, asset =>
        {
            var vignette = Camera.Main?.GetComponent<global::Render.VignetteRenderer>();
            if (asset is not Texture picture || vignette?.vignetteMat == null) return;
            vignette.vignetteMat.mainTexture = picture;
            SceneLua.SetVignette(true);
        });
    }
}
