/*
 * Runs a skill instance in a SkillWorld and turns what it produces into text that tests can
 * compare. Use casts a skill and insists on success; Run then repeats the instance's update,
 * world.Skills.OnUpdate and Drain for each frame until the instance finishes or the frames run
 * out.
 */
using BattleInterface;

namespace Battle.Tests.Skills;

/// <summary>Drives one instance like the damage handler does and writes one line per frame:
/// the elapsed time before the update, then the drained results in drain order.</summary>
internal static class SkillDriver
{
    public static List<string> Run(SkillWorld world, ISkillInstance instance, int maxFrames, Action<int>? beforeFrame = null,
        Func<string>? extra = null)
    {
        var lines = new List<string>();
        for (int f = 0; f < maxFrames; f++)
        {
            beforeFrame?.Invoke(f);
            var parts = new List<string>();
            // The instance goes before world.Skills, so that charges it starts move in this frame,
            // before extra reads the world.
            instance.update();
            world.Skills.OnUpdate();
            Drain(instance, parts);
            string line = (f * 100) + ":" + (parts.Count == 0 ? " -" : " " + string.Join(" ", parts));
            if (extra != null)
                line += " " + extra();
            // Asked after draining, so the last frame's results still appear. A last line without
            // " end" means maxFrames was reached first.
            bool done = instance.isFinish();
            if (done)
                line += " end";
            lines.Add(line);
            if (done)
                break;
        }
        return lines;
    }

    public static void Drain(ISkillInstance instance, List<string> parts)
    {
        while (instance.getDamageReport() is { } d)
            parts.Add("dmg " + d.EntityID + "=" + d.DamagePoint);
        while (instance.getThrowReport() is { } t)
            parts.Add("throw " + t.EffectID + ">" + t.TargetID);
        while (instance.getBuffReport() is { } b)
            parts.Add("buff " + b.EntityID + "[" + string.Join(",", b.BuffIDs!) + "]");
        while (instance.getTheCall() is { } c)
            parts.Add("call " + c.EntityID + "@" + c.Position);
        // Asked once per frame, unlike the reports above, which are fetched until null comes back.
        if (instance.getChangeTargetReport() is { } r)
            parts.Add("retarget " + r.uiAddID + ">" + r.uiTargetID);
    }

    /// <summary>
    /// The skill must already be registered in the world; a refused cast fails the test here.
    /// </summary>
    public static ISkillInstance Use(SkillWorld world, uint skillId, uint attacker, uint[]? victims = null, Vector2[]? points = null)
    {
        var p = new SkillParameters { AttackerID = attacker, Victims = victims, points = points };
        var r = new SkillResult();
        ISkillInstance? inst = world.Skills.getSkill(skillId)!.doIt(ref p, ref r);
        Assert.Equal(SkillResultStatus.SRS_OK, r.status);
        return inst!;
    }
}
