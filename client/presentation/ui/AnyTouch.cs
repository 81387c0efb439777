using Zorv.Engine;

namespace Zorv.UI;

/// <summary>Switches its object off at the first press of the primary button or the first touch.</summary>
public sealed class AnyTouch : Behaviour
{
    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0) || Input.touchCount > 0) SceneObject.SetActive(false);
    }
}
