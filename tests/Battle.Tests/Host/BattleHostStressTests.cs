using System.Diagnostics;
using BattleInterface;
using Zorv.Battle;

namespace Battle.Tests.Host;

/// <summary>Battles fed from the test thread while the battle thread runs them.</summary>
public class BattleHostStressTests
{
    private const int Rounds = 100;
    private const int BattlesPerRound = 3;
    private const int Frames = 40;
    private const int FirstFrameCommands = 3;

    [Fact]
    public void EveryReportIsDeliveredOnceInOrderAndReturnedToItsPool()
    {
        var module = new FakeBattleModule(1);
        module.Configure = field => field.MoveEachUpdate = true;
        var processor = new CBattleProcessor(module);
        processor.Create(true);
        var sink = new TextEventSink();
        processor.SetBattleEventSink(sink);
        var clock = Stopwatch.StartNew();
        uint nextId = 100;

        try
        {
            for (int round = 0; round < Rounds; round++)
            {
                // A hang shows as one round that never ends; a loaded machine only makes rounds slower.
                clock.Restart();
                var ids = new uint[BattlesPerRound];
                for (int b = 0; b < BattlesPerRound; b++)
                {
                    ids[b] = nextId++;
                    Assert.True(processor.CreateBattle(new BuildFieldContext { FieldID = ids[b], WorldID = 1 }, false));
                }

                // The first battle opens with a first frame that is delivered while it is still filled.
                for (int i = 0; i < FirstFrameCommands; i++)
                {
                    processor.AddBattleCommand(1, 0, ids[0], 0, new TestCommand { Name = "first", Reports = 2 });
                    processor.OnUpdate();
                }

                // Frame f of battle b fires (f + b) % 3 damage reports; a few frames are fed at a time
                // with updates in between, so both threads work at once.
                for (int f = 1; f <= Frames; f++)
                {
                    for (int b = 0; b < BattlesPerRound; b++)
                        processor.AddBattleCommand(1, 0, ids[b], f, new TestCommand { Name = "c", Reports = (f + b) % 3 });
                    if (f % 4 == 0) processor.OnUpdate();
                }
                for (int b = 0; b < BattlesPerRound; b++)
                {
                    // alternately the scripts' destroy and a destroy frame command
                    if ((round + b) % 2 == 0) processor.DestroyBattle(new DestroyFieldContext { FieldID = ids[b] });
                    else processor.AddBattleCommand(1, 0, ids[b], Frames + 1, new DestroyFieldContext { FieldID = ids[b] });
                }

                while (!ids.All(id => !processor.IsBattleExist(id) && sink.Destroyed.Contains(id)))
                {
                    Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "battles did not end in time");
                    processor.OnUpdate();
                    Thread.Yield();
                }

                for (int b = 0; b < BattlesPerRound; b++) Assert.Equal(Expected(b, ids[b], (round + b) % 2 != 0), sink.Seen[ids[b]]);
            }
        }
        finally
        {
            processor.Release();
        }

        Assert.Equal(0, module.Reports.DoubleReturns);
        Assert.Equal(0, module.Reports.Outstanding());
        Assert.True(module.Reports.Taken > Rounds * BattlesPerRound * Frames * 3);
    }

    // What the scripts of battle b see: creation, then per frame its damage reports (numbered on from
    // the previous ones) and the move report of its update (numbered by field frame), then the end;
    // a destroy frame command forms a frame of its own, which updates once more.
    private static List<string> Expected(int b, uint id, bool destroyFrame)
    {
        var expected = new List<string> { "created:1/0/" + id + "/0" };
        int seq = 0;
        int fieldFrame = 0;
        if (b == 0)
        {
            for (int i = 0; i < FirstFrameCommands * 2; i++) expected.Add("dmg" + ++seq);
            expected.Add("move" + ++fieldFrame);
        }
        for (int f = 1; f <= Frames; f++)
        {
            for (int i = 0; i < (f + b) % 3; i++) expected.Add("dmg" + ++seq);
            expected.Add("move" + ++fieldFrame);
        }
        if (destroyFrame) expected.Add("move" + ++fieldFrame);
        expected.Add("destroyed");
        return expected;
    }
}
