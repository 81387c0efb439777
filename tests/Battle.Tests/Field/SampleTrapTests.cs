/*
 * Plays 300 frames of a full battle field and notes the frame in which a played card, the trap it
 * lays and that trap's removal are reported. Services supplies the managers and components the
 * field asks for. The field is created first, then gets its scheme and its map, and each frame
 * goes through OnFrameStart, the commands, OnUpdate and OnFrameEnd. The field is closed before the
 * collected events are compared.
 */
using BattleInterface;
using BattleLogic;
using EntityService;

namespace Battle.Tests.Field;

/// <summary>The caltrops card of the sample data set on a real field with real commands, skills,
/// damage handler, trap manager and components; units get recording parts and no AI, so nothing
/// here shares the process-wide path-planning pools with other tests.</summary>
[Collection(Battle.Tests.PathPlanning.PathPlanningCollection.Name)]
public class SampleTrapTests
{
    private sealed class Services : IBattleFieldServices
    {
        public IFrameCommandManager? NewFrameManager(IBattleField field) => new CFrameManager(field);
        public IAIService? NewAIService(IBattleField field) => new FakeAIService();
        public ISkillManager? NewSkillManager(IBattleField field) => new SkillService.CSkillManager(field);
        public IDamageHandler? NewDamageHandler(IBattleField field) => new CDamageHandler(field);
        public ITrapManager? NewTrapManager(IBattleField field) => new CTrapManager(field);
        public IEntityPartFactory NewEntityParts(IBattleField field) => new FakePartFactory();
        public IComponent? NewEntityEventComponent(IBattleField field) => new EntityEventComponent(field);
        public IComponent? NewSpeedUpComponent(IBattleField field) => new BattleSpeedUpComponent(field);
        public IComponent? NewBarrierComponent(IBattleField field) => new UpdateBarrierComponent(field);
    }

    [Fact]
    public void CaltropsTrapIsLaidAndRemovedOnce()
    {
        var reports = new CReportContextManager();
        reports.Create();
        var sink = new RecordingSink();
        var field = new CBattleField(new Services());
        Assert.True(field.Create(5, 1, 7321, 1, 20241, 0, sink, reports, new CEventContextManager()));
        field.SetGameScheme(SampleScheme.Load().Scheme);
        field.CreateBattleMap(null);

        var at = new List<(uint frame, string what)>();
        // Frame 300 lies past a second firing of the 120-frame life timer (129 + 120 = 249), so a
        // removal reported twice would show up in the list.
        for (uint f = 1; f <= 300; f++)
        {
            // The sink keeps growing, so the count taken here lets the loop below read just the
            // reports of frame f and label them with it.
            int before = sink.Reports.Count;
            field.OnFrameStart();
            if (f == 1)
            {
                field.OnCommand(1, new AddPlayerContext { FieldNo = 1, PlayerID = 1001, CampID = 1, TroopID = 1, IsCreateEntity = true });
                field.OnCommand(1, new AddPlayerContext { FieldNo = 2, PlayerID = 1002, CampID = 2, TroopID = 2, IsCreateEntity = true });
            }
            // The second player plays the card, so master 1002 and camp 2 must come back in the
            // create report.
            if (f == 10)
                field.OnCommand(10, new UseCardContext { CardID = 203, MasterID = 1002, CampID = 2, FieldNo = 2, Position = new Vector2(3000, 2000) });
            field.OnUpdate();
            field.OnFrameEnd();
            foreach (var r in sink.Reports.Skip(before))
            {
                if (r is TrapCreateReportContext c) at.Add((f, $"create {c.Sid:X8} trap {c.TrapID} camp {c.CampID} master {c.MasterID} at {c.Position}"));
                if (r is TrapRemoveReportContext d) at.Add((f, $"remove {d.Sid:X8}"));
                if (r is UseCardReportContext u) at.Add((f, $"card {u.CardID}"));
            }
        }
        field.Close();

        // Life time 12000 ms, 120 frames, counted from the timer manager's last update: the end of
        // the frame before the card was played.
        Assert.Equal([(10u, "create 0FF00001 trap 50001 camp 2 master 1002 at (3000, 2000)"), (10u, "card 203"), (129u, "remove 0FF00001")], at);
        var traps = (CTrapManager)field.GetTrapManager();
        // The stopped trap is still on the waiting list after the close, since the frames above do
        // not drain it.
        Assert.Equal(1, traps.WaitingCount);
    }
}
