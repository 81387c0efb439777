/*
 * Walks an object between random points around the place where StartPatrol was called.
 * ChooseTarget turns each point into a direction and a walking time, and FixedUpdate uses up that
 * time, stands for stayTime and chooses again. Both phases count down the same remainTime, so it
 * must be set whenever the state changes. Nothing moves until StartPatrol is called.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Render;

namespace Zorv.Game;

/// <summary>A decorative unit that wanders around its spot: walk to a random point, stand, repeat.</summary>
public sealed class PatrolEntity : Behaviour
{
    public float radius = 5f;
    public float speed = 1f;
    public float stayTime = 2f;
    public string walkAnimation = "Run";
    public PatrolState state = PatrolState.None;
    public Vector2 originPos;
    public Vector2 targetPos;
    public Vector2 curDir;
    public float remainTime;
    public SpriteAnimate? spriteAnim;

    protected override void ApplySceneValues(SceneValues values)
    {
        radius = values.GetFloat("radius", radius);
        speed = values.GetFloat("speed", speed);
        stayTime = values.GetFloat("stayTime", stayTime);
        walkAnimation = values.GetString("walkAnimation", walkAnimation) ?? walkAnimation;
    }

    protected override void Start() => spriteAnim = GetComponentInChildren<SpriteAnimate>();

    public void StartPatrol()
    {
        originPos = Ground;
        ChooseTarget();
    }

    /// <summary>
    /// Leaves the object where it is; a later StartPatrol takes that place as the new centre.
    /// </summary>
    public void StopPatrol() => SetState(PatrolState.None);

    /// <summary>
    /// Ground vectors hold world X and Z, so the Y of originPos, targetPos and curDir is world Z.
    /// </summary>
    private Vector2 Ground => new(Transform.Position.X, Transform.Position.Z);

    private void ChooseTarget()
    {
        float angle = EngineRandom.Range(0f, MathF.PI * 2f);
        float distance = EngineRandom.Range(0f, radius);
        // Measured from the fixed origin, not the current place, so the walks cannot drift away;
        // one walk is at most twice the radius long.
        targetPos = originPos + distance * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        curDir = targetPos - Ground;
        // Needs the full length, so it comes before curDir is normalized: 3 units at speed 1 take
        // 3 s.
        remainTime = curDir.Length() / speed;
        // A target on the spot itself has no direction; keep it zero rather than NaN.
        curDir = curDir == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(curDir);
        SetState(PatrolState.Walking);
    }

    private void SetState(PatrolState next)
    {
        state = next;
        // Before Start has found an animation the state still changes and the object moves, only
        // without animation.
        if (spriteAnim == null) return;
        switch (next)
        {
            case PatrolState.Walking:
                spriteAnim.SetForward(curDir.X, curDir.Y);
                spriteAnim.Play(walkAnimation, speed / spriteAnim.normalMoveSpeed);
                break;
            case PatrolState.Stand:
                spriteAnim.Stop(walkAnimation);
                break;
        }
    }

    protected override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        switch (state)
        {
            case PatrolState.Stand:
                if (dt > remainTime) ChooseTarget();
                else remainTime -= dt;
                break;
            case PatrolState.Walking:
                if (dt > remainTime)
                {
                    // The last step covers just the time left, so the walk ends on the target
                    // instead of passing it.
                    Move(curDir * speed * remainTime);
                    remainTime = stayTime;
                    SetState(PatrolState.Stand);
                }
                else
                {
                    Move(curDir * speed * dt);
                    remainTime -= dt;
                }
                break;
        }
    }

    private void Move(Vector2 d)
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X + d.X, p.Y, p.Z + d.Y);
    }
}
