/*
 * Checks how the battle module makes fields: it looks up the occupancy block registered for the
 * world, hands over its scheme and shared pools, and reports a failure to the sink before
 * returning null. Each test gets a module with fake services from Module() and registers its own
 * blocks, since a world without one cannot hold a field. The sink's identity, its reports and the
 * service calls together show how far a failed creation went.
 */
using BattleInterface;
using BattleLogic;

namespace Battle.Tests.Field;

/// <summary>Fields made from registered occupancy blocks, the shared pools and the failure lines.</summary>
[Collection(Battle.Tests.PathPlanning.PathPlanningCollection.Name)]
public class BattleModuleTests
{
    /// <summary>
    /// Failure lines have the clock in brackets and two spaces after it, without the frameNo part
    /// that a field's own lines carry.
    /// </summary>
    private const string ClockHead = @"^\[\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\]  ";

    /// <summary>
    /// Makes a block of 60 by 40 tiles; the pairs are tile indexes, not map positions.
    /// </summary>
    private static CMapBlock Block(params (int x, int y)[] blocked)
    {
        var block = new CMapBlock();
        Assert.True(block.Init(60, 40));
        foreach (var (x, y) in blocked) block.SetBlocked(x, y, true);
        return block;
    }

    private static (CBattleModule, TestServices) Module()
    {
        var services = new TestServices();
        var module = new CBattleModule(services);
        module.SetGameScheme(SampleScheme.Load().Scheme);
        return (module, services);
    }

    [Fact]
    public void FieldIsLaidOutFromTheBlockOfItsWorldAndUsesTheSharedPools()
    {
        var (module, _) = Module();
        module.AddMapBlock(Block(), 1);
        module.AddMapBlock(Block((10, 10)), 1);       // the second registration replaces the first
        var sink = new RecordingSink();

        var field = Assert.IsType<CBattleField>(module.CreateBattleField(3, 1, 9, 1, 42, 0, sink));

        Assert.Equal(new[] { "room 3", "field 9", "no 1", "world 1" }, sink.Identity);
        Assert.Equal(new[] { "build room=3 world=1 field=9 no=1 seed=42" }, sink.Lines());
        var map = field.GetBattleMap()!;
        // A tile is 100 units wide, so (1050, 1050) lies in blocked tile (10, 10) and (1150, 1050)
        // in free tile (11, 10). The refusal also proves that the second block is the one in use.
        Assert.False(map.CanAddUnit(new Vector2(1050, 1050), false));
        Assert.True(map.CanAddUnit(new Vector2(1150, 1050), false));
        Assert.Same(module.GetReportContextManager(), field.GetReportContextManager());
        Assert.Same(module.GetEventContextManager(), field.GetEventContextManager());
        field.GetCastleMonsterCfg(out var monsters);
        Assert.Equal(3, monsters[100].Count);
        Assert.Equal(5, monsters[200].Count);
    }

    [Fact]
    public void MissingBlockReportsTheFailureThenClosesTheField()
    {
        var (module, services) = Module();
        module.AddMapBlock(Block(), 1);
        var sink = new RecordingSink();

        // World 7 has no block, but this shows only after the field was created. The sink
        // therefore gets its identity and the build report first, then the failure line, then the
        // destroy report from closing the field.
        Assert.Null(module.CreateBattleField(3, 7, 9, 1, 42, 0, sink));

        Assert.Equal(new[] { "room 3", "field 9", "no 1", "world 7" }, sink.Identity);
        Assert.Equal(3, sink.Reports.Count);
        Assert.IsType<BuildFieldReportContext>(sink.Reports[0]);
        var line = Assert.IsType<LogReportContext>(sink.Reports[1]);
        Assert.Equal((2, 0), (line.Level, line.SourceType));
        Assert.Matches(ClockHead + @"CreateBattleField fail! reason:m_mapBlocks\.TryGetValue\.nWorldID=7$", line.Content);
        Assert.Equal("destroy 9", FieldRig.Describe(sink.Reports[2]));
        Assert.Contains("ai:Close", services.Calls);
    }

    [Fact]
    public void FailedFieldCreationReportsOnlyTheFailureLineAndReleasesTheField()
    {
        var (module, services) = Module();
        module.AddMapBlock(Block(), 1);
        services.AIFails = true;
        var sink = new RecordingSink();

        Assert.Null(module.CreateBattleField(3, 1, 9, 1, 42, 0, sink));

        var line = Assert.IsType<LogReportContext>(Assert.Single(sink.Reports));
        Assert.Matches(ClockHead + @"CreateBattleField fail! reason:pBattleField\.Create$", line.Content);
        Assert.Empty(sink.Identity);
        // Creation stopped at the AI service, before components existed, so the teardown has no
        // OnUnload entries; the AI service and the parts are still released.
        Assert.Equal(new[] { "ai:Create", "ai:Close", "parts:Release 9" }, services.Calls);

        // Without a sink the lines are skipped; the result is still none.
        Assert.Null(module.CreateBattleField(3, 1, 10, 1, 42, 0, null!));
        // With the AI service working again the next call gets past field creation and fails on
        // the missing block of world 8, so both failure paths run without a sink.
        services.AIFails = false;
        Assert.Null(module.CreateBattleField(3, 8, 11, 1, 42, 0, null!));
    }

    [Fact]
    public void BlockRegistry()
    {
        var (module, _) = Module();
        // Removing an id that was never registered must do nothing and not throw.
        module.RemoveMapBlock(5);
        Assert.False(module.IsMapBlockExist(5));
        module.AddMapBlock(Block(), 5);
        Assert.True(module.IsMapBlockExist(5));
        module.RemoveMapBlock(5);
        Assert.False(module.IsMapBlockExist(5));
    }

    [Fact]
    public void FieldsKeepTheSchemeTheyWereCreatedWith()
    {
        var (module, _) = Module();
        module.AddMapBlock(Block(), 1);
        var s1 = new FakeScheme();
        var s2 = new FakeScheme();
        // The module passes on the scheme it holds at the moment of creation. Setting s2
        // afterwards must leave f1 with s1.
        module.SetGameScheme(s1);
        var f1 = module.CreateBattleField(1, 1, 1, 1, 1, 0, new RecordingSink())!;
        module.SetGameScheme(s2);
        var f2 = module.CreateBattleField(1, 1, 2, 1, 1, 0, new RecordingSink())!;
        Assert.Same(s1, f1.GetGameScheme());
        Assert.Same(s2, f2.GetGameScheme());
        // Without an area row for the field the map stays unloaded.
        Assert.False(f2.GetBattleMap()!.CanAddUnit(new Vector2(50, 50), true));
    }

    [Fact]
    public void TheProcessWideModuleStartsEmptyWithItsReportPool()
    {
        var module = CBattleModule.Instance;
        Assert.Same(module, CBattleModule.Instance);
        // Pop works with no set-up here beyond reading Instance, so the pool must be ready by
        // then.
        Assert.NotNull(module.GetReportContextManager().Pop<KOReportContext>());
    }
}
