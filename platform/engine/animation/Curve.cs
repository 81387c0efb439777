/*
 * Evaluates a float value over time from keyframes and reads such curves from JSON. Keys enter
 * through the constructor or SetKeys, and both pass them through Sorted, whose checks and time
 * order Evaluate relies on. Evaluate first folds a time outside the keys back into their range
 * with Wrap, then finds the segment around it and blends its two end keys. The FromJson overloads
 * build a curve through the same constructor and report malformed input as FormatException.
 */
using Zorv.Platform;
using System.Text.Json;

namespace Zorv.Engine;

/// <summary>One key of a <see cref="Curve"/>: value at a time with incoming and outgoing slopes.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

public enum CurveWrap
{
    /// <summary>Holds the first or last value.</summary>
    Clamp = 0,
    /// <summary>Repeats the curve.</summary>
    Loop = 1,
    /// <summary>Repeats the curve forth and back.</summary>
    PingPong = 2,
}

/// <summary>
/// A keyframed float curve: cubic Hermite segments between keys, with the slopes of the keys; an
/// infinite slope holds the left key's value up to the next key.
/// </summary>
public sealed class Curve
{
    /// <summary>
    /// Private copy in ascending time order; SetKeys swaps the whole array, so a list taken from
    /// Keys earlier keeps the old keys.
    /// </summary>
    private Keyframe[] m_keys;

    public Curve(params Keyframe[] keys)
    {
        m_keys = Sorted(keys);
    }

    public CurveWrap PreWrap { get; set; }
    public CurveWrap PostWrap { get; set; }

    public IReadOnlyList<Keyframe> Keys => m_keys;

    /// <summary>
    /// Sorted runs before the assignment, so a rejected key leaves the curve as it was.
    /// </summary>
    public void SetKeys(IEnumerable<Keyframe> keys) => m_keys = Sorted(keys.ToArray());

    private static Keyframe[] Sorted(Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        // Infinite slopes pass because they mark a step; NaN slopes do not.
        foreach (var k in keys)
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value) || float.IsNaN(k.InTangent) || float.IsNaN(k.OutTangent))
                throw new ArgumentException("curve keys need finite times and values");
        var copy = (Keyframe[])keys.Clone();
        Array.Sort(copy, (a, b) => a.Time.CompareTo(b.Time));
        return copy;
    }

    public static Curve Constant(float t0, float t1, float value) => new(new Keyframe(t0, value), new Keyframe(t1, value));

    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new Curve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>
    /// Zero slopes at both ends: from 0 to 1, a quarter of the way gives 0.15625 and halfway 0.5.
    /// </summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public float Evaluate(float t)
    {
        var keys = m_keys;
        if (keys.Length == 0) return 0f;
        if (keys.Length == 1 || float.IsNaN(t)) return keys[0].Value;
        float start = keys[0].Time, end = keys[^1].Time, length = end - start;
        // A time exactly at the end is not wrapped, so a looping curve gives its last value there.
        if (t < start) t = Wrap(t, start, length, PreWrap);
        else if (t > end) t = Wrap(t, start, length, PostWrap);
        if (t <= start) return keys[0].Value;
        if (t >= end) return keys[^1].Value;

        // Picks the first later key at or after t. With keys at 0, 1, 1 and 2, t = 1 uses the
        // first pair and t = 1.5 the last pair.
        int hi = 1;
        while (hi < keys.Length - 1 && keys[hi].Time < t) hi++;
        var k0 = keys[hi - 1];
        var k1 = keys[hi];
        float dt = k1.Time - k0.Time;
        if (dt <= 0) return k1.Value;
        // Must precede the polynomial, where an infinite slope times a zero weight would give NaN.
        if (float.IsInfinity(k0.OutTangent) || float.IsInfinity(k1.InTangent)) return k0.Value;
        float s = (t - k0.Time) / dt, s2 = s * s, s3 = s2 * s;
        // Slopes are per unit of time while s runs from 0 to 1, hence the factor dt.
        return (2 * s3 - 3 * s2 + 1) * k0.Value + (s3 - 2 * s2 + s) * dt * k0.OutTangent
             + (-2 * s3 + 3 * s2) * k1.Value + (s3 - s2) * dt * k1.InTangent;
    }

    private static float Wrap(float t, float start, float length, CurveWrap wrap)
    {
        if (wrap == CurveWrap.Clamp || length <= 0) return t;
        // The remainder keeps the sign of t - start: with start 0 and length 2, t = -0.5 gives
        // -0.5, then 1.5.
        float u = (t - start) % length;
        if (u < 0) u += length;
        if (wrap == CurveWrap.PingPong)
        {
            // Floor makes that same time cycle -1, which is odd, so ping-pong mirrors 1.5 to 0.5.
            float cycles = MathF.Floor((t - start) / length);
            if (((long)cycles & 1) != 0) u = length - u;
        }
        return start + u;
    }

    /// <summary>
    /// Reads { "keys": [[time, value], [time, value, in, out], ...], "preWrap": "clamp"|"loop"|"pingpong", "postWrap": ... };
    /// a slope may be the text "inf" for a step.
    /// </summary>
    public static Curve FromJson(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("a curve is an object with \"keys\"");
        if (!e.TryGetProperty("keys", out var keysElement) || keysElement.ValueKind != JsonValueKind.Array)
            throw new FormatException("a curve needs a \"keys\" list");
        var keys = new List<Keyframe>();
        foreach (var k in keysElement.EnumerateArray())
        {
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() is not (2 or 4))
                throw new FormatException("a key is [time, value] or [time, value, in, out]");
            // Starts at zero, so a two-entry key gets flat slopes.
            var f = new float[4];
            int i = 0;
            foreach (var n in k.EnumerateArray())
            {
                if (n.ValueKind == JsonValueKind.String && i >= 2 && n.GetString() is "inf" or "-inf")
                    f[i++] = n.GetString() == "inf" ? float.PositiveInfinity : float.NegativeInfinity;
                else if (n.ValueKind == JsonValueKind.Number && n.TryGetSingle(out float v) && float.IsFinite(v)) f[i++] = v;
                else throw new FormatException("key entries are finite numbers");
            }
            keys.Add(new Keyframe(f[0], f[1], f[2], f[3]));
        }
        return new Curve(keys.ToArray()) { PreWrap = ReadWrap(e, "preWrap"), PostWrap = ReadWrap(e, "postWrap") };
    }

    public static Curve FromJson(ReadOnlySpan<byte> json)
    {
        try
        {
            // A curve nests three levels deep, well within the limit of 8.
            using var doc = JsonText.ParseValue(json, new JsonReaderOptions { MaxDepth = 8 });
            return FromJson(doc.RootElement);
        }
        catch (JsonException e) { throw new FormatException("not a curve: " + e.Message, e); }
    }

    private static CurveWrap ReadWrap(JsonElement e, string name)
    {
        // Only a missing name means Clamp; a JSON null is refused.
        if (!e.TryGetProperty(name, out var w)) return CurveWrap.Clamp;
        return w.ValueKind == JsonValueKind.String ? w.GetString() switch
        {
            "clamp" => CurveWrap.Clamp,
            "loop" => CurveWrap.Loop,
            "pingpong" => CurveWrap.PingPong,
            _ => throw new FormatException($"unknown {name} \"{w.GetString()}\""),
        } : throw new FormatException($"{name} is a text");
    }
}
