/*
 * Plays a skill preview in an endless loop, with no battle running. Start, or a direct call to
 * Run, hands a PreviewTask to the engine's task scheduler, which advances it through MoveNext and
 * receives a WaitSeconds between steps. The task copies the caster from a template once, then
 * repeats a round of turning to the target, preparing, attacking and cooling down. Attacks of a
 * bullet type create a Bullet whose hit callback places the explosion effect and disposes of it.
 * The scheme supplies the particle records for projectile and effects, looked up by the ids in the
 * skill record.
 */
using System.Collections;
using System.Numerics;
using basetools;
using basetools.DataCenterLite;
using BattleCommon;
using BattleInterface;
using Scene;
using Zorv.Common;
using Zorv.Engine;
using Zorv.Game;
using Zorv.Render;
using Zorv.Script;
using Vector2 = System.Numerics.Vector2;

/// <summary>
/// Shows one skill used over and over between a caster and a target body, outside any battle:
/// prepare, the attacks with their projectiles and effects, the cooldown, and again.
/// </summary>
public class SkillExecutor : Behaviour
{
    private static SkillExecutor? _instance;
    private static IBaseToolsLib? ms_ToolsLib;

    public IBattleScheme? m_BattleScheme;
    public SceneObject? casterTemplate;
    public cfg_Skill? skillCfg;
    public SpriteAnimate? targetAnimate;

    public static SkillExecutor Instance
    {
        get
        {
            // The static reference can outlive the component or its object, so both are tested
            // before reuse. After a loss, an object with the same name is looked up before a new
            // one is made, which avoids duplicates.
            if (IsGone(_instance) || IsGone(_instance.SceneObject))
            {
                var obj = SceneObject.Find("SkillExecutor") ?? new SceneObject("SkillExecutor");
                _instance = obj.GetComponent<SkillExecutor>() ?? obj.AddComponent<SkillExecutor>();
            }
            return _instance;
        }
        set => _instance = value;
    }

    public IBattleScheme? battleScheme => m_BattleScheme;

    public static IDataCenterLite CreateDataCenter()
    {
        // The library is created on the first call and kept for later ones; only the data centre
        // is requested again.
        ms_ToolsLib ??= CBaseToolsExporter.CreateBaseToolsLib();
        return ms_ToolsLib.CreateDataCenter();
    }

    protected override void Start()
    {
        // Without a scheme the component stays idle. With one, the caster template, skill and
        // target must already be set, because they are passed on unchecked.
        if (m_BattleScheme == null) return;
        ISkeleton? target = null;
        // A Turret takes precedence over the SpriteAnimate on the same object, the same preference
        // the caster gets in Steps.
        if (targetAnimate != null)
            target = (ISkeleton?)targetAnimate.SceneObject.GetComponent<Turret>() ?? targetAnimate;
        Run(m_BattleScheme, casterTemplate!, skillCfg!, target!);
    }

    public static void Run(IBattleScheme battleScheme, SceneObject casterTemplate, cfg_Skill skillCfg, ISkeleton targetSkeleton)
        => Engine.Current.Tasks.Run(PlaySkill(battleScheme, casterTemplate, skillCfg, targetSkeleton));

    public static IEnumerator PlaySkill(IBattleScheme battleScheme, SceneObject casterTemplate, cfg_Skill skillCfg, ISkeleton targetSkeleton)
        => new PreviewTask(battleScheme, casterTemplate, skillCfg, targetSkeleton);

    /// <summary>The endless preview as a resumable task; each wait is in scheduler seconds.</summary>
    internal sealed class PreviewTask : IEnumerator
    {
        private readonly SceneObject m_CasterTemplate;
        private readonly ISkeleton m_Target;
        private readonly IBattleScheme m_Scheme;
        private readonly cfg_Skill m_Skill;
        private readonly IEnumerator m_Steps;
        private SceneObject? m_Caster;
        private ISkeleton? m_CasterBody;
        private Vector3 m_TargetPosition;
        private Vector2 m_Forward;
        private int m_AttackIndex;

        public PreviewTask(IBattleScheme scheme, SceneObject casterTemplate, cfg_Skill skill, ISkeleton target)
        {
            m_Scheme = scheme;
            m_CasterTemplate = casterTemplate;
            m_Skill = skill;
            m_Target = target;
            // Steps is an iterator, so this call runs none of its body. The caster is copied, and
            // a missing body component reported, on the first MoveNext; until then Caster is null.
            m_Steps = Steps();
        }

        public SceneObject? Caster => m_Caster;

        /// <summary>The projectile of the latest attack, for the editor's inspection.</summary>
        public Bullet? LastBullet { get; private set; }

        public object? Current => m_Steps.Current;

        public bool MoveNext() => m_Steps.MoveNext();

        public void Reset() => throw new NotSupportedException();

        /// <summary>
        /// Skill times are in milliseconds and the scheduler's in seconds: 250 becomes 0.25.
        /// </summary>
        private static WaitSeconds Wait(int ms) => new(ms * 0.001f);

        private IEnumerator Steps()
        {
            m_Caster = Instantiate(m_CasterTemplate);
            m_CasterBody = (ISkeleton?)m_Caster.GetComponent<Turret>() ?? m_Caster.GetComponent<SpriteAnimate>()
                ?? throw new NullReferenceException($"caster '{m_Caster.Name}' has neither a Turret nor a SpriteAnimate");
            while (true)
            {
                // Positions are read again at the start of a round, so a target that moved is
                // faced in the next round, not during the current attacks.
                m_TargetPosition = m_Target.GetPosition();
                var casterPosition = m_CasterBody.GetPosition();
                m_Forward = TileMapUtil.CalcForward(casterPosition, m_TargetPosition);
                m_CasterBody.SetForward(m_Forward.X, m_Forward.Y);
                m_CasterBody.Play(m_Skill.strPrepareAction, 1.0f);
                yield return Wait(m_Skill.nPrepareTime);

                // The interval also follows the last attack. With a prepare time of 300, three
                // attacks 200 apart and a cooldown of 1000, the waits of a round total 300 + 600 +
                // 1000 = 1900 ms. With zero attacks the round goes straight to the cooldown.
                for (m_AttackIndex = 0; m_AttackIndex < m_Skill.nAttackNumber; m_AttackIndex++)
                {
                    // Other attack types only wait here; the launch effect is skipped too, since
                    // Throw places it.
                    if (SkillUtility.IsBulletType(m_Skill.nAttackType))
                        Throw();
                    yield return Wait(m_Skill.nAttackInterval);
                }
                yield return Wait(m_Skill.nCD);
            }
        }

        private void Throw()
        {
            var muzzle = m_CasterBody!.GetBonePosition("Muzzle");
            var bullet = new Bullet();
            // The converted speed is scaled by a hundredth, so 250 becomes 2.5.
            bullet.SetSpeed(BattleCommon.Utility.StringToFixed(m_Skill.nFlySpeed).ToFloat() * 0.01f);
            bullet.SetPosition(muzzle.X, muzzle.Y, muzzle.Z);
            bullet.SetTarget(m_Target);
            if (!string.IsNullOrEmpty(m_Skill.strFlyCurve))
                bullet.SetHeightCurve(m_Skill.strFlyCurve, m_Skill.flyCurveScale);
            var fly = m_Scheme.Particle_0(m_Skill.nFlyEffect);
            // Without a particle record the bullet loads no resource but still gets its target and
            // hit callback.
            if (fly != null)
                bullet.LoadRes(fly.strResPath);
            // The callback captures this local bullet, not LastBullet, which a later attack may
            // have replaced before this one hits.
            bullet.onBulletHit = () => OnHit(bullet);
            LastBullet = bullet;

            // An effect id of 0 means none, and an id without a record is skipped.
            if (m_Skill.nAttackEffect != 0 && m_Scheme.Particle_0(m_Skill.nAttackEffect) is { } launch)
            {
                var position = bullet.GetPosition();
                var effect = PlaceEffect(launch, position);
                if (effect != null)
                    effect.Transform.Rotation = TileMapUtil.CalcRotate(position, m_Target.GetBonePosition("Wound"));
            }
        }

        private void OnHit(Bullet bullet)
        {
            // The explosion needs the bullet's position, so it is placed before the bullet is
            // disposed of.
            if (m_Skill.nExplodeEffect != 0 && m_Scheme.Particle_0(m_Skill.nExplodeEffect) is { } explode)
                PlaceEffect(explode, bullet.GetPosition());
            bullet.Dispose();
        }

        /// <summary>
        /// An effect object at a place, with no rotation; nothing when the editor's loader gives
        /// none (always so in the client).
        /// </summary>
        private static SceneObject? PlaceEffect(cfg_Particle particle, Vector3 position)
        {
            if (SkillUtility.GetAssetBundle(particle.strResPath, string.Empty) is not SceneObject template)
                return null;
            var effect = Instantiate(template);
            effect.Transform.Rotation = Quaternion.Identity;
            var tile = effect.GetComponent<TileBase>();
            if (tile != null)
            {
                // Height goes in separately: the tile takes Y as altitude, and X and Z as its
                // ground position.
                tile.altitude = position.Y;
                tile.SetPosition(position.X, position.Z);
            }
            return effect;
        }
    }
}
