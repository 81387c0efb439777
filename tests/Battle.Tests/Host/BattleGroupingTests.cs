using BattleInterface;
using Zorv.Battle;

namespace Battle.Tests.Host;

/// <summary>Frame grouping and execution of one hosted battle, driven on the test thread.</summary>
public class BattleGroupingTests
{
    // Tokens: "N:name" posts a command of frame N ("destroy" and "empty" are the destroy and empty
    // records); "x" runs the battle's frames and logs "=T"/"=F"; "field" gives the battle its field.
    // Expected: the field's calls, with the results of the runs.
    [Theory]
    [InlineData("0:a x 0:b x 3:c 3:d 4:e x", true,
        "start cmd:1:a =T cmd:1:b =T update end start cmd:3:c cmd:3:d update end =F")]
    [InlineData("5:a 4:b 6:c x", true, "start cmd:5:a update end start cmd:4:b update end =F")]
    [InlineData("5:a 5:b 6:c 5:d 7:e x", true,
        "start cmd:5:a cmd:5:b update end start cmd:6:c update end start cmd:5:d update end =F")]
    [InlineData("7:a 7:destroy 7:b 8:c x", true, "start cmd:7:a update end close =F")]
    [InlineData("5:a 6:destroy x", true, "start cmd:5:a update end start update end close =F")]
    [InlineData("5:a 6:destroy 7:b x 8:c x", true, "start cmd:5:a update end start update end close =F =F")]
    [InlineData("3:empty 4:a x", true, "start update end =F")]
    [InlineData("3:a 4:b x field x", false, "=F start cmd:3:a update end =F")]
    // a destroy of frame 0 is a first-frame command like any other: passed to the field
    [InlineData("0:a 0:destroy 0:b 3:c x", true, "start cmd:1:a cmd:1:BattleInterface.DestroyFieldContext cmd:1:b update end =F")]
    // commands after a destroy are grouped as ever: a frame-0 one opens a first frame, which runs
    // before the queued frames and holds them back until it is complete
    [InlineData("5:a 5:destroy 0:b x 6:c x", true, "start cmd:1:b =T update end start cmd:5:a update end close =F")]
    // the scripts' destroy (D): it ends the open frame, or forms one after the last
    [InlineData("0:a x D x", true, "start cmd:1:a =T update end start update end close =F")]
    [InlineData("3:a D x", true, "start cmd:3:a update end close =F")]
    [InlineData("D x", true, "start update end close =F")]
    [InlineData("5:a 6:b D 7:c x", true, "start cmd:5:a update end start cmd:6:b update end close =F")]
    public void GroupsCommandsIntoFramesAndRunsCompleteOnes(string script, bool fieldAtStart, string expected)
    {
        var module = new FakeBattleModule();
        if (fieldAtStart) module.Blocks.Add(1);
        var battle = new CBattle(module);
        Assert.True(battle.Create(new BuildFieldContext { FieldID = 9, WorldID = 1 }, false));
        var log = new List<string>();
        HostFakeField? field = fieldAtStart ? module.Field(9) : null;

        foreach (string token in script.Split(' '))
        {
            if (token == "x")
            {
                int before = field?.Calls.Count ?? 0;
                bool pending = battle.OnExec();
                if (field != null) log.AddRange(field.Calls.Skip(before));
                log.Add(pending ? "=T" : "=F");
                continue;
            }
            if (token == "D")
            {
                battle.AddDestroyCommand(new DestroyFieldContext { FieldID = 9 });
                continue;
            }
            if (token == "field")
            {
                module.Blocks.Add(1);
                Assert.True(battle.CreateBattleField(battle.Context, false));
                field = module.Field(9);
                continue;
            }
            string[] parts = token.Split(':');
            IFrameCommandContext command = parts[1] switch
            {
                "destroy" => new DestroyFieldContext { FieldID = 9 },
                "empty" => new EmptyFrameContext(),
                _ => new TestCommand { Name = parts[1] },
            };
            battle.AddFrameCommand(int.Parse(parts[0]), command);
        }

        Assert.Equal(expected, string.Join(" ", log));
        // a closed field means the battle waits for release and takes nothing more
        Assert.Equal(expected.Contains("close"), battle.IsWaiteRelease());
    }

    [Fact]
    public void CurrentFrameIndexIsTheLastStartedQueuedFrame()
    {
        var module = new FakeBattleModule(1);
        var battle = new CBattle(module);
        battle.Create(new BuildFieldContext { FieldID = 2, WorldID = 1 }, false);
        Assert.Equal(0, battle.GetCurFrameIndex());
        battle.AddFrameCommand(5, new TestCommand { Name = "a" });
        battle.AddFrameCommand(4, new TestCommand { Name = "b" });
        battle.AddFrameCommand(6, new TestCommand { Name = "c" });
        battle.OnExec();
        Assert.Equal(4, battle.GetCurFrameIndex());
    }

    [Fact]
    public void ReportsAfterTheDestroyReportAreDroppedAndTheBattleBecomesReleasableOnceDelivered()
    {
        var module = new FakeBattleModule(1);
        var battle = new CBattle(module);
        battle.Create(new BuildFieldContext { FieldID = 3, WorldID = 1 }, false);
        var sink = new TextOutputSink();
        battle.SetBattleEventOutputSink(sink);
        HostFakeField field = module.Field(3);

        battle.AddFrameCommand(1, new TestCommand { Name = "a", Reports = 1 });
        battle.AddFrameCommand(2, new DestroyFieldContext());
        battle.OnExec();
        field.Fire(module.Reports.Pop<DamageReportContext>());      // after the close: dropped
        Assert.False(battle.CanRelease());                           // the destroy batch is not delivered yet

        battle.OnUpdate();
        battle.OnUpdate();
        Assert.True(battle.CanRelease());
        // the first frame (build, dmg1) then frame 2 (the destroy); frame markers never reach the scripts
        Assert.Equal(new[] { "build", "dmg1", "destroy" }, sink.Delivered);
    }
}
