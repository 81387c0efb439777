namespace Zorv.Engine;

/// <summary>Turns the bytes of a bundle asset into an engine object, by the asset's kind; runs on the engine's thread.</summary>
public delegate EngineObject AssetDecoder(string name, byte[] bytes, AssetBundle bundle);

/// <summary>The asset kinds a bundle may hold. Built in: "text", "texture" (a PNG image), "curve", "object" (a template) and "manifest".</summary>
public static class AssetDecoders
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, AssetDecoder> s_decoders = new(StringComparer.Ordinal)
    {
        ["text"] = (name, bytes, _) => new TextAsset(name, bytes),
        [Texture.AssetKind] = (name, bytes, _) => Texture.FromPng(name, bytes),
        ["curve"] = (name, bytes, _) =>
        {
            try { return new CurveAsset(name, Curve.FromJson(bytes)); }
            catch (FormatException e) { throw new BundleException($"asset '{name}' is not a valid curve: {e.Message}", e); }
        },
        ["object"] = (name, bytes, bundle) =>
        {
            var data = ObjectData.Parse(bytes, bundle.Name + "/" + name);
            var obj = SceneBuilder.Build(data, null, null, $"template '{bundle.Name}/{name}'", bundle);
            if (string.IsNullOrEmpty(obj.Name)) obj.Name = name;
            return obj;
        },
        [AssetBundleManifest.Kind] = (name, bytes, _) => AssetBundleManifest.Parse(name, bytes),
    };

    public static void Register(string kind, AssetDecoder decoder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(kind);
        ArgumentNullException.ThrowIfNull(decoder);
        lock (s_lock) s_decoders[kind] = decoder;
    }

    internal static EngineObject Decode(string kind, string name, byte[] bytes, AssetBundle bundle)
    {
        AssetDecoder? decoder;
        lock (s_lock) s_decoders.TryGetValue(kind, out decoder);
        if (decoder == null) throw new BundleException($"bundle '{bundle.Name}': asset '{name}' has the unknown kind '{kind}'");
        return decoder(name, bytes, bundle);
    }
}
