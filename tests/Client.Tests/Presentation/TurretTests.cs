/*
 * Checks how a turret finds a named bone: in its tower's animation first, then in that of the
 * defender standing on it. The scene is built in a PresentationWorld that xUnit creates anew for
 * each test and disposes afterwards.
 */
using System.Numerics;
using Scene;
using Zorv.Engine;
using Zorv.Game;
using Zorv.Render;
using static Client.Tests.Presentation.AnimatorFixture;

namespace Client.Tests.Presentation;

[Collection(SpriteAnimatorCollection.Name)]
public sealed class TurretTests : IDisposable
{
    private readonly PresentationWorld m_world = new(withSorting: false);

    public void Dispose() => m_world.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Turret_bones_fall_back_to_the_defender_relative_to_the_tower()
    {
        var towerIdle = Animation("idle", DirectionType.One, 1, 1);
        Bone(towerIdle, "Muzzle", new Vector3(0, 1.5f, 0));
        var guardIdle = Animation("idle", DirectionType.One, 1, 1);
        Bone(guardIdle, "Wound", new Vector3(0, 0.4f, 0));
        var tower = Animator("Tower", towerIdle, [], activate: false);
        tower.Transform.Position = new Vector3(3, 0, 3);
        var guard = Animator("Guard", guardIdle, []);
        guard.Transform.SetParent(tower.Transform, false);
        guard.Transform.LocalPosition = new Vector3(0, 1, 0);
        // The tower is still inactive here, so m_Defender is set before activation and the turret
        // can take its offset from the guard's local position.
        var turret = tower.SceneObject.AddComponent<Turret>();
        turret.m_Defender = guard;
        tower.SceneObject.SetActive(true);

        var offset = new Vector3(0, 1, 0);
        Assert.Equal(offset, turret.DefenderOffset);
        Assert.Equal(TileMapUtil.TilePlaneFixedPosition(offset), guard.boneLocalOffset);
        Assert.Equal(new Vector3(0, 1.5f, 0), turret.GetBoneLocalPosition("Muzzle"));
        // Only the guard has Wound, so its bone is shifted into tower space: the defender offset,
        // plus the bone, plus the guard's own bone offset.
        Near(offset + new Vector3(0, 0.4f, 0) + guard.boneLocalOffset, turret.GetBoneLocalPosition("Wound"));
        tower.Transform.LocalScale = new Vector3(2, 2, 2);
        // World position is the tower's position plus the scaled bone: (3, 0, 3) + 2 * (0, 1.5, 0)
        // = (3, 3, 3).
        Near(new Vector3(3, 3, 3), turret.GetBonePosition("Muzzle"));
        Assert.False(turret.IsNull());
        EngineObject.DestroyNow(turret);
        // The C# reference is still set after the destroy, so IsNull has to look at the engine's
        // state of the object.
        Assert.True(turret.IsNull());
    }
}
