using Zorv.Engine;

namespace Zorv.Game;

/// <summary>Reports the end of the parachute animation; its template binds the animation's exit event here.</summary>
public sealed class ParachuteEntity : Behaviour
{
    public Action? parachuteAniExitCallback;

    public void OnParachuteAniExit() => parachuteAniExitCallback?.Invoke();
}
