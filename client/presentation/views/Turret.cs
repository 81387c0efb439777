using System.Numerics;
using Scene;
using Zorv.Engine;
using Zorv.Render;

namespace Zorv.Game;

/// <summary>
/// The body of a tower with an animated defender on it: shots aim at it and leave from it. Bones
/// that the tower's own animation lacks are the defender's, relative to the tower. Scene value:
/// "defender" (path of the defender's object below the tower).
/// </summary>
public sealed class Turret : Behaviour, ISkeleton
{
    public SpriteAnimate? m_Defender;
    private SpriteAnimate? m_Base;
    private Vector3 m_DefenderOffset;
    private string? m_DefenderPath;

    protected override void ApplySceneValues(SceneValues values)
    {
        m_DefenderPath = values.GetString("defender", m_DefenderPath);
        if (m_DefenderPath is { Length: 0 }) throw new SceneDataException("Turret: \"defender\" names the defender's object");
    }

    protected override void Awake()
    {
        if (m_Defender == null && m_DefenderPath != null) m_Defender = Transform.Find(m_DefenderPath)?.SceneObject.GetComponent<SpriteAnimate>();
        m_Base = GetComponent<SpriteAnimate>();
        var defender = Defender();
        m_DefenderOffset = defender.GetPosition() - Transform.Position;
        defender.boneLocalOffset = TileMapUtil.TilePlaneFixedPosition(m_DefenderOffset);
    }

    private SpriteAnimate Defender() =>
        m_Defender ?? throw new NullReferenceException($"Turret on '{SceneObject.Path}' has no defender");

    public Vector3 DefenderOffset => m_DefenderOffset;

    public void SetForward(float x, float z) => Defender().SetForward(x, z);

    public void Play(string name, float speed) => Defender().Play(name, speed);

    public void Stop(string name) => Defender().Stop(name);

    public Vector3 GetPosition() => Transform.Position;

    public Vector3 GetBoneLocalPosition(string boneName)
    {
        var own = m_Base?.GetBoneLocalPosition(boneName) ?? Vector3.Zero;
        if (own != Vector3.Zero) return own;
        return m_DefenderOffset + Defender().GetBoneLocalPosition(boneName);
    }

    public Vector3 GetBonePosition(string boneName) => GetPosition() + GetBoneLocalPosition(boneName) * Transform.LossyScale;

    public bool IsNull() => IsGone(this);
}
