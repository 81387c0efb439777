using System.Numerics;

namespace Zorv.Render;

/// <summary>An animated body that shots and previews aim at (bones "Muzzle" and "Wound").</summary>
public interface ISkeleton
{
    void SetForward(float x, float z);
    void Play(string name, float speed);
    Vector3 GetPosition();
    Vector3 GetBonePosition(string boneName);
    Vector3 GetBoneLocalPosition(string boneName);
    bool IsNull();
}
