/*
 * Steps the skill preview from SkillExecutor.PlaySkill by hand and checks the waits it yields, the
 * projectile it launches and how it fails without a caster body. The tests call MoveNext
 * themselves, so WaitSeconds values are read rather than waited for, and the projectile is moved
 * by direct Update calls. xUnit builds a new instance of the class per test, so each test gets its
 * own engine and object manager, which Dispose then tears down.
 */
using System.Numerics;
using Tools.Tests.AIEditor;
using Zorv.Engine;
using Zorv.Render;
using Zorv.Script;

namespace Tools.Tests.Common;

public sealed class SkillPreviewTests : IDisposable
{
    /// <summary>A target body standing still, with a "Wound" bone above its feet.</summary>
    private sealed class Body(Vector3 position) : ISkeleton
    {
        public void SetForward(float x, float z) { }
        public void Play(string name, float speed) { }
        public Vector3 GetPosition() => position;
        public Vector3 GetBonePosition(string boneName) => position + GetBoneLocalPosition(boneName);
        public Vector3 GetBoneLocalPosition(string boneName) => boneName == "Wound" ? new Vector3(0, 0.5f, 0) : Vector3.Zero;
        public bool IsNull() => false;
    }

    private readonly Engine m_engine = new();
    private readonly ObjectManager m_objects = new();

    public void Dispose()
    {
        m_objects.Destroy();
        m_engine.Shutdown();
    }

    /// <summary>
    /// Carries the SpriteAnimate that the preview needs on its caster; the bare object in the last
    /// test lacks it, and the first step throws.
    /// </summary>
    private static SceneObject CasterTemplate()
    {
        var template = new SceneObject("caster");
        template.AddComponent<SpriteAnimate>();
        return template;
    }

    /// <summary>
    /// MemberwiseClone is protected, so it is reached by reflection. The copy is shallow: assigning
    /// a field leaves the source row alone, but objects that fields refer to stay shared.
    /// </summary>
    private static cfg_Skill Copy(cfg_Skill row) =>
        (cfg_Skill)typeof(object).GetMethod("MemberwiseClone", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(row, null)!;

    /// <summary>
    /// Steps the task count times and leaves it suspended at the last wait, so the caller can go on
    /// from there. A task that ends early, or yields anything but a WaitSeconds, fails the test.
    /// </summary>
    private static List<float> Waits(System.Collections.IEnumerator task, int count)
    {
        var waits = new List<float>();
        for (int i = 0; i < count; i++)
        {
            Assert.True(task.MoveNext());
            waits.Add(Assert.IsType<WaitSeconds>(task.Current).Seconds);
        }
        return waits;
    }

    [Theory]
    // skill, attacks, attack type: waits are prepare, one interval per attack, cooldown, and again
    [InlineData(10002u, 2, 1, true)]   // archer: a projectile per attack
    [InlineData(10001u, 2, 2, false)]  // melee: no projectile, the interval still passes
    [InlineData(10004u, 1, 4, false)]
    [InlineData(10002u, 0, 1, false)]  // no attack: prepare and cooldown alternate
    public void The_preview_repeats_prepare_attacks_and_cooldown_on_the_sample_skills(uint skillId, int attacks, int attackType, bool throws)
    {
        var scheme = SampleBattle.Scheme();
        var skill = Copy(scheme.Skill_0(skillId)!); // the sample scheme is shared with other tests
        skill.nPrepareTime = 300;
        skill.nAttackInterval = 150;
        skill.nCD = 1000;
        skill.nAttackNumber = attacks;
        skill.nAttackType = attackType;
        var task = (SkillExecutor.PreviewTask)SkillExecutor.PlaySkill(scheme, CasterTemplate(), skill, new Body(new Vector3(3, 0, 4)));

        // Table times are milliseconds and waits are seconds, so 300 becomes 0.3. With two attacks
        // a round is 0.3, 0.15, 0.15, 1; two rounds make eight waits and show that the cycle
        // starts over.
        var expected = new List<float>();
        for (int round = 0; round < 2; round++)
        {
            expected.Add(0.3f);
            for (int a = 0; a < attacks; a++)
                expected.Add(0.15f);
            expected.Add(1f);
        }
        var waits = Waits(task, expected.Count);
        Assert.Equal(expected.Select(w => MathF.Round(w, 4)), waits.Select(w => MathF.Round(w, 4)));
        Assert.NotNull(task.Caster);
        Assert.Equal(throws, task.LastBullet != null);
    }

    [Fact]
    public void A_projectile_leaves_the_muzzle_at_a_hundredth_of_the_table_speed_and_is_disposed_on_arrival()
    {
        var scheme = SampleBattle.Scheme();
        var skill = scheme.Skill_0(10002)!; // speed "1200", fly effect with a particle row, arc curve
        Assert.Equal("1200", skill.nFlySpeed);
        var task = (SkillExecutor.PreviewTask)SkillExecutor.PlaySkill(scheme, CasterTemplate(), skill, new Body(new Vector3(30, 0, 40)));
        // This step ends at the prepare wait, before any projectile is launched, so LastBullet is
        // read only after the next one.
        Waits(task, 1);
        Assert.True(task.MoveNext()); // the first attack
        var bullet = task.LastBullet!;
        Assert.Equal(Vector3.Zero, bullet.GetPosition());

        bullet.Update(0.5f);
        var p = bullet.GetPosition();
        // 1200 / 100 * 0.5 = 6, measured on X and Z only, because the arc curve may also move the
        // projectile in Y.
        Assert.Equal(6f, new Vector2(p.X, p.Z).Length(), 3); // 12 units a second

        // The target is 50 units away, about 4.2 seconds at this speed. The cap of 40 steps (20
        // seconds) keeps a projectile that never arrives from hanging the test.
        for (int i = 0; i < 40 && !bullet.IsDestroyed; i++)
            bullet.Update(0.5f);
        Assert.True(bullet.IsDestroyed);
    }

    [Fact]
    public void A_caster_without_a_body_fails_and_a_component_without_a_scheme_starts_nothing()
    {
        var scheme = SampleBattle.Scheme();
        // PlaySkill returns normally even for this caster; the failure surfaces only when the task
        // is first stepped.
        var task = SkillExecutor.PlaySkill(scheme, new SceneObject("bare"), scheme.Skill_0(10002)!, new Body(Vector3.One));
        Assert.Throws<NullReferenceException>(() => task.MoveNext());

        var obj = new SceneObject("SkillExecutor");
        var executor = obj.AddComponent<SkillExecutor>();
        m_engine.RunFrame();
        Assert.Same(executor, SkillExecutor.Instance);
        Assert.Equal(0, m_engine.Tasks.RunningCount);
    }
}
