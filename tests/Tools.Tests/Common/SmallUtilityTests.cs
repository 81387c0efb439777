/*
 * Tests LogHelp's time intervals and the Rotate component against clocks the tests control, so no
 * real time has to pass. The LogHelp test replaces the system clock, moves it between log calls
 * and parses the intervals back out of the captured lines. The Rotate test advances a manual clock
 * and runs engine frames one by one.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Tools.Tests.Castles;
using Zorv.Common;
using Zorv.Engine;
using Zorv.Platform;

namespace Tools.Tests.Common;

[Collection("DesignTables")]
public sealed class SmallUtilityTests
{
    [Fact]
    public void LogHelp_reports_intervals_since_the_last_line_and_since_the_start()
    {
        using var files = new DesignFiles();
        var now = new DateTime(2026, 3, 1, 10, 0, 0, DateTimeKind.Local);
        // Both delegates read the captured variable at call time, so assigning to now is what
        // moves the clock.
        using var clock = SystemClock.Use(() => now.ToUniversalTime(), () => now);
        var help = new LogHelp();
        help.Log("first");
        now = now.AddSeconds(2.5);
        help.Log("second");
        now = now.AddSeconds(1);
        help.Log("third");

        var lines = files.Log.Select(l => l.Line).Where(l => l.StartsWith("LogHelp:", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, lines.Count);
        Assert.StartsWith("LogHelp:first==now:", lines[0]);
        // The pair is seconds since the previous line, then since the start. The lines fall at 0,
        // 2.5 and 3.5 seconds, giving (2.5, 2.5) and then (1, 3.5).
        Assert.Equal((2.5, 2.5), Intervals(lines[1]));
        Assert.Equal((1.0, 3.5), Intervals(lines[2]));
        Assert.True(Intervals(lines[0]).Item1 > 1e10); // before a reset the previous line is the zero date
        Assert.Contains("now:" + now.ToShortTimeString(), lines[2]);

        // Reset moves both reference points to the current time, so the next line shows 4 seconds
        // for both instead of the zero-date interval.
        help.Reset();
        now = now.AddSeconds(4);
        help.Log("after reset");
        Assert.Equal((4.0, 4.0), Intervals(files.Log.Last(l => l.Line.StartsWith("LogHelp:after", StringComparison.Ordinal)).Line));
        Assert.Same(LogHelp.Instance, LogHelp.Instance);
    }

    /// <summary>
    /// Parses with the current culture, so the log must have been written under the same one; a
    /// line without both intervals fails with its text as the message.
    /// </summary>
    private static (double, double) Intervals(string line)
    {
        var m = Regex.Match(line, "lastItvl:(.*) since_start:(.*)$");
        Assert.True(m.Success, line);
        return (double.Parse(m.Groups[1].Value, CultureInfo.CurrentCulture), double.Parse(m.Groups[2].Value, CultureInfo.CurrentCulture));
    }

    [Fact]
    public void Rotate_turns_100_degrees_per_second_about_the_vertical_axis()
    {
        var clock = new ManualClock();
        var engine = new Engine(new EngineSettings { Clock = clock, FixedDeltaTime = 0.02f });
        var obj = new SceneObject("spinner");
        obj.Transform.EulerAngles = new Vector3(10, 20, 0);
        obj.AddComponent<Rotate>();
        for (int i = 0; i < 5; i++)
        {
            // The clock must move before the frame runs, since the frame takes its elapsed time
            // from it: 0.1 seconds at 100 degrees a second is 10 degrees.
            clock.Advance(0.1);
            engine.RunFrame();
        }
        var e = obj.Transform.EulerAngles;
        Assert.Equal(10, e.X, 2);
        Assert.Equal(0, e.Z, 2);
        // The first frame runs Start (which takes the angles) and Update; five frames of 0.1 s.
        Assert.Equal(20 + 5 * 10, e.Y, 1);
    }
}
