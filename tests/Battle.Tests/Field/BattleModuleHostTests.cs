/*
 * Runs a battle processor over the real battle module, with test services in place of the field's
 * own, from creation to removal. The scheme and map block are set before CreateBattle, the
 * commands are queued before the updates that carry them out, and the sink's text entries show
 * what the field reported.
 */
using Battle.Tests.Host;
using BattleInterface;
using BattleLogic;
using Zorv.Battle;

namespace Battle.Tests.Field;

/// <summary>The battle host running real fields of the battle module.</summary>
[Collection(Battle.Tests.PathPlanning.PathPlanningCollection.Name)]
public class BattleModuleHostTests
{
    [Fact]
    public void HostRunsModuleFieldsFromCreationToDestroy()
    {
        var services = new TestServices { NoComponents = true };
        var processor = new CBattleProcessor(new CBattleModule(services));
        Assert.True(processor.Create(false));
        var sink = new TextEventSink();
        processor.SetBattleEventSink(sink);
        try
        {
            processor.SetScheme(SampleScheme.Load().Scheme);
            var block = new CMapBlock();
            Assert.True(block.Init(60, 40));
            processor.SetMapBlock(1, block);
            Assert.True(processor.CreateBattle(new BuildFieldContext { FieldID = 4, WorldID = 1, BattleRoomID = 3, FieldNo = 1 }, false));
            // Of the 51 commands queued, 50 arrive although 60 updates run: the one for frame 51
            // does not reach the frame manager.
            for (int frame = 1; frame <= 51; frame++)
                processor.AddBattleCommand(1, 3, 4, frame, new BattleTimeOutContext());
            for (int i = 0; i < 60; i++) processor.OnUpdate();

            // Commands reach the field's frame manager; frame 50 carries the interim game-over report.
            Assert.Equal(50, services.Frames!.Commands.Count);
            var seen = sink.Seen[4];
            Assert.Equal("created:1/3/4/1", seen[0]);
            Assert.Equal(1, seen.Count(s => s == "over"));

            processor.DestroyBattle(new DestroyFieldContext { FieldID = 4, WorldID = 1 });
            // Destroying is given further updates to take effect before the battle is checked to
            // be gone.
            for (int i = 0; i < 10; i++) processor.OnUpdate();
            Assert.False(processor.IsBattleExist(4));
            Assert.Contains("ai:Close", services.Calls);
        }
        finally
        {
            processor.Release();
        }
    }
}
