using Zorv.Platform;

namespace Zorv.Engine;

/// <summary>One asset, or all assets, of a bundle, made in a later frame.</summary>
public sealed class AssetLoadRequest : AsyncRequest
{
    private readonly AssetBundle m_bundle;
    private readonly string? m_name;
    private readonly Type? m_type;
    private readonly bool m_all;

    internal AssetLoadRequest(AssetBundle bundle, string? name, Type? type, bool all)
    {
        m_bundle = bundle;
        m_name = name;
        m_type = type;
        m_all = all;
    }

    /// <summary>The asset; none when the bundle has no such asset of that type, or on failure.</summary>
    public EngineObject? Asset { get; private set; }

    /// <summary>All assets of the bundle for an all-assets request; none on failure.</summary>
    public EngineObject[]? AllAssets { get; private set; }

    internal override bool Pump(Engine engine)
    {
        try
        {
            if (m_all)
            {
                AllAssets = m_bundle.LoadAllAssets(m_type);
                Asset = AllAssets.Length > 0 ? AllAssets[0] : null;
            }
            else Asset = m_bundle.LoadAsset(m_name!, m_type);
            Finish(null);
        }
        catch (BundleException e)
        {
            EngineLog.LogError(e.Message);
            Finish(e.Message);
        }
        return false;
    }
}
