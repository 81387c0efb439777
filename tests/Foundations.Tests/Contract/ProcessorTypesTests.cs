/*
 * Checks the starting values of three battle records and the behaviour of the trace switch. The
 * trace test listens to the engine log through a temporary sink and shows that messages under a
 * named flag are dropped while those under None get through.
 */
using Zorv.Battle;
using Zorv.Platform;

namespace Foundations.Tests.Contract;

public class ProcessorTypesTests
{
    [Fact]
    public void New_records_hold_zeros()
    {
        var build = new BuildFieldContext();
        // Comparing tuples checks the values in one assertion, with the literals in the same order
        // as the members.
        Assert.Equal((0u, 0u, 0u, 0u, 0, 0u, 0u), (build.BattleRoomID, build.WorldID, build.FieldID, build.FieldNo, build.RandSeed, build.CampID, build.MasterID));
        var player = new BattlePlayerContext();
        Assert.Equal((0u, 0u, 0u, 0u, 0u, 0u, false), (player.nWorld, player.nRoomID, player.nBattleID, player.nCampID, player.nCastleID, player.dbid, player.beKO));
        var id = new BattleID();
        Assert.Equal((0u, 0u, 0u, 0u, 0u), (id.nWorldID, id.nRoomID, id.nFieldID, id.nFieldNo, id.nMapID));
    }

    [Fact]
    public void Trace_flags_stay_disabled()
    {
        var lines = new List<string>();
        // A unique token lets the sink ignore log lines from tests running at the same time.
        string token = Guid.NewGuid().ToString("N");
        // Disposing the registration ends the listening, so the list is read below after the
        // sink's scope has closed.
        using (EngineLog.AddSink((_, line) =>
        {
            if (line.Contains(token))
            {
                // The lock keeps the list consistent should lines arrive from several threads.
                lock (lines)
                {
                    lines.Add(line);
                }
            }
        }))
        {
            BattleTrace trace = BattleTrace.Instance;
            Assert.Same(trace, BattleTrace.Instance);
            // None counts as set although the real flags are off, which is why the third Trace
            // call below produces a line.
            Assert.True(trace.HasTraceFlag(BattleTraceFlag.None));
            Assert.False(trace.HasTraceFlag(BattleTraceFlag.RecvCommand));
            Assert.False(trace.HasTraceFlag(BattleTraceFlag.ExeCommand));
            Assert.False(trace.HasTraceFlag(BattleTraceFlag.BattleReport));
            Assert.False(trace.HasTraceFlag(BattleTraceFlag.RecvCommand | BattleTraceFlag.ExeCommand));

            trace.Trace(BattleTraceFlag.RecvCommand, token);
            trace.Trace(BattleTraceFlag.ExeCommand, token);
            trace.Trace(BattleTraceFlag.None, token);
        }

        // Expects exactly one line: the two calls under disabled flags must leave nothing, and the
        // prefix carries the flag's name.
        Assert.Equal(new[] { "BattleTrace.None>>" + token }, lines);
    }

    [Fact]
    public void Trace_flag_numbers()
    {
        // Single bits, so flags can be combined with | as in the check above.
        Assert.Equal((0, 1, 2, 4), ((int)BattleTraceFlag.None, (int)BattleTraceFlag.RecvCommand, (int)BattleTraceFlag.ExeCommand, (int)BattleTraceFlag.BattleReport));
    }
}
