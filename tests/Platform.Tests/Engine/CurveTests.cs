/*
 * Checks curve evaluation against hand-computed values, going from plain segments to wrapping and
 * then to parsing. The first two tests build curves in code, covering clamped ends, flat tangents,
 * repeat modes and the empty and one-key cases. The last reads curves from JSON and expects
 * malformed input to surface as FormatException.
 */
using System.Text.Json;
using Zorv.Engine;

namespace Platform.Tests.Engine;

public class CurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(2f, 0f)]
    public void LinearSegmentsAndClampedEnds(float t, float expected)
    {
        // The tangents equal the slopes of the segments, 1 / 0.5 = 2 up and -2 down, so the cubic
        // collapses to straight lines and 0.25 gives 0.5.
        var c = new Curve(new Keyframe(0, 0, 2, 2), new Keyframe(0.5f, 1, 2, -2), new Keyframe(1, 0, -2, -2));
        Assert.Equal(expected, c.Evaluate(t), 5);
    }

    [Fact]
    public void FlatTangentsEaseAndWrapModesRepeat()
    {
        var ease = Curve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 5);
        Assert.Equal(0.15625f, ease.Evaluate(0.25f), 5); // 3s^2 - 2s^3

        // Time 2.5 is 0.5 past the end: looping reads 0.5 / 2 = 0.25, bouncing back reads 1.5 / 2
        // = 0.75.
        var loop = Curve.Linear(0, 0, 2, 1);
        loop.PostWrap = CurveWrap.Loop;
        Assert.Equal(0.25f, loop.Evaluate(2.5f), 5);
        loop.PostWrap = CurveWrap.PingPong;
        Assert.Equal(0.75f, loop.Evaluate(2.5f), 5);
        loop.PreWrap = CurveWrap.Loop;
        Assert.Equal(0.75f, loop.Evaluate(-0.5f), 5);

        // An infinite outgoing tangent holds 5 until the next key's time is reached.
        var step = new Curve(new Keyframe(0, 5, 0, float.PositiveInfinity), new Keyframe(1, 9));
        Assert.Equal(5f, step.Evaluate(0.99f));
        Assert.Equal(9f, step.Evaluate(1f));
        Assert.Equal(0f, new Curve().Evaluate(3));
        Assert.Equal(4f, new Curve(new Keyframe(1, 4)).Evaluate(-3));
    }

    [Fact]
    public void CurvesReadFromJsonAndRefuseBadKeys()
    {
        using var doc = JsonDocument.Parse("""{ "keys": [[1, 10], [0, 0, 0, "inf"]], "postWrap": "loop" }""");
        var c = Curve.FromJson(doc.RootElement);
        Assert.Equal(0f, c.Keys[0].Time); // sorted by time
        Assert.Equal(CurveWrap.Loop, c.PostWrap);
        Assert.Equal(0f, c.Evaluate(0.5f));
        Assert.Throws<FormatException>(() => Curve.FromJson("""{ "keys": [[0]] }"""u8));
        Assert.Throws<FormatException>(() => Curve.FromJson("""{ "keys": [[0, 1]], "preWrap": "bounce" }"""u8));
        Assert.Throws<FormatException>(() => Curve.FromJson("""[1, 2]"""u8));
        // A lone surrogate escape cannot become a string, yet the caller must still see
        // FormatException.
        Assert.Throws<FormatException>(() => Curve.FromJson("""{ "keys": [[0, 1]], "preWrap": "\ud800" }"""u8));
    }
}
