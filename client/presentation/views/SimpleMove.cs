using System.Collections;
using System.Numerics;
using Zorv.Engine;

namespace Zorv.Script;

/// <summary>Moves its object to a point in a given time, adding a height curve on the way. Scene value: "heightCurve".</summary>
public sealed class SimpleMove : Behaviour
{
    public Curve heightCurve = new();
    private EngineTask? _moveTask;

    protected override void ApplySceneValues(SceneValues values)
    {
        heightCurve = values.GetCurve("heightCurve", heightCurve) ?? heightCurve;
    }

    public void MoveTo(Vector3 pos, float fTime, Action? callBack)
    {
        _moveTask?.Stop();
        _moveTask = null;
        _moveTask = StartTask(Move(pos, fTime, callBack));
    }

    private IEnumerator Move(Vector3 target, float fTime, Action? callBack)
    {
        float start = Time.RealTimeSinceStartup;
        var from = Transform.Position;
        float height = from.Y;
        while (true)
        {
            float passed = Time.RealTimeSinceStartup - start;
            float t = fTime == 0 ? 1f : Math.Clamp(passed / fTime, 0f, 1f);
            var p = Vector3.Lerp(from, target, t);
            // Steers the next step's blend, not this one.
            target.Y = height + (heightCurve?.Evaluate(passed) ?? 0f);
            Transform.Position = p;
            if (passed >= fTime)
            {
                callBack?.Invoke();
                yield break;
            }
            yield return null;
        }
    }
}
