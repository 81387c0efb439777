/*
 * Turns a touch into two callbacks and a scale pulse that runs as an engine task. OnTouched raises
 * onTouchedDown and starts ObjectTouched, which rewrites the local scale frame by frame and raises
 * onTouch once the rest scale is back. A new touch stops the running pulse through _currentTask,
 * so the interrupted pulse raises no onTouch.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Zorv.Engine;
using Zorv.Platform;

namespace Zorv.Common;

/// <summary>
/// A touchable scene object: a touch raises <see cref="onTouchedDown"/> at once, then a 0.2 s pulse to 1.2
/// times the rest size and back, ending in <see cref="onTouch"/>.
/// </summary>
public class SelectableObjectBase : Behaviour
{
    public delegate void OnTouchHander(int id);

    private const float PulseTime = 0.2f;
    private const float PulseScale = 1.2f;

    public OnTouchHander? onTouch;
    public OnTouchHander? onTouchedDown;
    private int _objectId;
    public Vector3 _originScale = Vector3.One;
    private EngineTask? _currentTask;

    public int ObjectId { get => _objectId; set => _objectId = value; }

    public bool IsPulsing => _currentTask != null;

    protected override void Awake() => _originScale = Transform.LocalScale;

    // The engine ends the task with the object; only the handle is dropped here.
    protected override void OnDisable() => _currentTask = null;

    public void OnTouched()
    {
        onTouchedDown?.Invoke(ObjectId);
        if (onTouch == null) return;
        StopTask(_currentTask);
        _currentTask = null;
        // The peak is uniform and built from the X of the rest scale: (2, 1, 1) pulses towards
        // (2.4, 2.4, 2.4).
        _currentTask = StartTask(ObjectTouched(PulseTime, PulseScale * _originScale.X));
    }

    public IEnumerator ObjectTouched(float fTime, float scale)
    {
        EngineLog.Log("0SelectableObject ObjectTouched:" + ObjectId.ToString(CultureInfo.InvariantCulture));
        var peak = new Vector3(scale, scale, scale);
        float passed = 0f;
        float half = fTime / 2f;
        while (true)
        {
            passed += Time.DeltaTime;
            // With fTime 0.2, passed 0.05 gives a factor of 0.5, halfway to the peak; passed 0.15
            // is halfway back.
            if (passed <= half)
                Transform.LocalScale = Vector3.Lerp(_originScale, peak, passed * 2f / fTime);
            else if (passed <= fTime)
                Transform.LocalScale = Vector3.Lerp(peak, _originScale, (passed - half) * 2f / fTime);
            else
            {
                Transform.LocalScale = _originScale;
                EngineLog.Log("SelectableObject ObjectTouched:" + ObjectId.ToString(CultureInfo.InvariantCulture));
                // Cleared before the callback, so a handler that starts a new pulse does not have
                // its handle overwritten.
                _currentTask = null;
                onTouch?.Invoke(ObjectId);
                yield break;
            }
            yield return null;
        }
    }
}
