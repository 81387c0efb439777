/*
 * Guards the repeatability of a buff battle: Run plays sixty frames with four units and writes
 * logs, report types, final unit properties and random draws into one string, and the test
 * compares the strings of two runs. Each run builds its own field and units, so a difference would
 * point to state shared between battles or to an unstable order.
 */
using System.Text;
using BattleInterface;

namespace Battle.Tests.Units;

public class BuffDeterminismTests
{
    // A small battle of chance buffs, shields, damage over time and expiries, written out as one text.
    private static string Run()
    {
        var field = new UnitField();
        var skills = new FakeSkillManager();
        skills.Props[1] = new SkillProp { DamageType = 1 };
        field.SkillManager = skills;
        var units = Enumerable.Range(1, 4).Select(i => field.AddUnit((uint)i)).ToArray();
        field.Scheme.AddEffect(700, 7, 1, 50, 1, 40, 0, 0, 0, 0);
        field.Scheme.AddEffect(701, 2, 1, 0, 300, 5, 30, 0, 10);
        field.Scheme.AddEffect(702, 3, -30);
        field.Scheme.AddBuff(10, 1, replaceNum: 2, time: 900, effects: new uint[] { 700 }, prob: 6000);
        // On expiry buff 11 hands over to buff 10, so timers add buffs and draw rolls as well.
        field.Scheme.AddBuff(11, 1, time: 1200, effects: new uint[] { 701, 702 }, endFlags: "4", prob: 4000, endId: 10, endLevel: 1);

        for (int frame = 0; frame < 60; frame++)
        {
            var target = units[frame % 4];
            var adder = units[(frame + 1) % 4];
            var part = UnitField.PartOf(target);
            uint id = frame % 3 == 0 ? 11u : 10u;
            if (part.CanAdd(id, 1, adder.GetSID())) part.Add(id, 1, adder.GetSID(), EnBuffAddType.EntitySkill, 0, 1.0);
            if (frame % 5 == 0)
            {
                var pre = field.EventPool.Pop<DamagePreEventContext>();
                pre.Taget = target; pre.HP = 100; pre.Type = DamageType.Skill; pre.DamageID = 1;
                // The answer of the vote is not used; the event is fired for what the listening
                // buffs do with it.
                field.Dispatcher.FireVote(EnEventSourceType.ENTITY, target.GetSID(), field, pre);
            }
            field.Step();
        }

        var text = new StringBuilder();
        foreach (var (level, line, source) in field.Logs) text.Append(level).Append(source).Append(line).Append('\n');
        foreach (var r in field.Reports) text.Append(r.GetType().Name).Append('\n');
        foreach (var u in units) text.Append(string.Join(",", u.Snapshot())).Append('\n');
        text.Append(string.Join(",", field.Random.Draws));
        return text.ToString();
    }

    [Fact]
    public void The_same_battle_gives_the_same_logs_reports_and_draws()
    {
        string first = Run();
        // These two checks make sure that damage was absorbed and chances were rolled, so two
        // equal but uneventful runs cannot pass.
        Assert.Contains("吸收伤害值", first);
        Assert.Contains("需要概率范围", first);
        Assert.Equal(first, Run());
    }
}
