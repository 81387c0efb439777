using Zorv.Platform;
using System.Text.Json;
using Zorv.Engine;

namespace Zorv.Game;

/// <summary>
/// The height curves of projectiles: input the flown fraction of the path (0 to 1), output the
/// extra height per unit of path length. Stored in bundles as the asset kind "bullettrack":
/// { "curves": [ curve, ... ] }.
/// </summary>
public sealed class BulletTrack : EngineObject
{
    public const string AssetKind = "bullettrack";

    public Curve[]? m_Curves;

    public BulletTrack(string? name, Curve[]? curves) : base(name)
    {
        m_Curves = curves;
    }

    /// <summary>One of the curves at random, or none when there are none.</summary>
    public Curve? GetRandomCurve()
    {
        if (m_Curves == null || m_Curves.Length == 0) return null;
        return m_Curves[EngineRandom.Range(0, m_Curves.Length)];
    }

    /// <summary>Lets bundles hold height-curve assets.</summary>
    public static void RegisterAssetKind() => AssetDecoders.Register(AssetKind, (name, bytes, _) =>
    {
        try { return Parse(name, bytes); }
        catch (FormatException e) { throw new BundleException($"asset '{name}' is not a valid bullet track: {e.Message}", e); }
    });

    public static BulletTrack Parse(string name, ReadOnlySpan<byte> json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonText.ParseValue(json, new JsonReaderOptions { MaxDepth = 8 });
        }
        catch (JsonException e) { throw new FormatException(e.Message, e); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("curves", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new FormatException("a bullet track is an object with a \"curves\" list");
            var curves = new List<Curve>();
            foreach (var c in list.EnumerateArray()) curves.Add(Curve.FromJson(c));
            return new BulletTrack(name, curves.ToArray());
        }
    }
}
