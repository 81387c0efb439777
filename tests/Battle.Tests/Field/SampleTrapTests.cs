using BattleInterface;
using BattleLogic;

namespace Battle.Tests.Field;

/// <summary>The caltrops card of the sample data set on a field with every real service: its trap is
/// laid under the base's skill, lives for the skill's attack time and is removed once.</summary>
public class SampleTrapTests
{
    [Fact]
    public void CaltropsTrapIsLaidAndRemovedOnceOnARealField()
    {
        var module = new CBattleModule(CBattleFieldServices.Instance);
        module.SetFileManager(Battle.Tests.AI.MemoryFileManager.WithSampleTrees());
        module.SetGameScheme(SampleScheme.Load().Scheme);
        var block = new CMapBlock();
        Assert.True(block.Init(60, 40));
        module.AddMapBlock(block, 1);
        var sink = new RecordingSink();
        var field = module.CreateBattleField(5, 1, 21, 1, 20241, 0, sink)!;
        Assert.NotNull(field);

        var at = new List<(uint frame, string what)>();
        uint frame = 0;
        for (uint f = 1; f <= 300; f++)
        {
            int before = sink.Reports.Count;
            field.OnFrameStart();
            frame = field.GetCurFrameNo();
            if (f == 1)
            {
                field.OnCommand(1, new AddPlayerContext { FieldNo = 1, PlayerID = 1001, CampID = 1, TroopID = 1, IsCreateEntity = true });
                field.OnCommand(1, new AddPlayerContext { FieldNo = 2, PlayerID = 1002, CampID = 2, TroopID = 2, IsCreateEntity = true });
            }
            if (f == 10)
                field.OnCommand(10, new UseCardContext { CardID = 203, MasterID = 1002, CampID = 2, FieldNo = 2, Position = new Vector2(3000, 2000) });
            field.OnUpdate();
            field.OnFrameEnd();
            foreach (var r in sink.Reports.Skip(before))
            {
                if (r is TrapCreateReportContext c) at.Add((frame, $"create {c.Sid:X8} trap {c.TrapID} camp {c.CampID} master {c.MasterID}"));
                if (r is TrapRemoveReportContext d) at.Add((frame, $"remove {d.Sid:X8}"));
            }
        }
        field.Close();

        Assert.Equal(2, at.Count);
        Assert.Equal("create 0FF00001 trap 50001 camp 2 master 1002", at[0].what);
        Assert.Equal("remove 0FF00001", at[1].what);
        // Life time 12000 ms, 120 frames, counted from the timer manager's last update: the end of
        // the frame before the card was played.
        Assert.Equal(at[0].frame + 119, at[1].frame);
        var traps = (CTrapManager)field.GetTrapManager();
        Assert.Equal(1, traps.WaitingCount);
    }
}
