using Zorv.Engine;

namespace Zorv.UI;

/// <summary>Holds a callback for the scripts.</summary>
public sealed class InputHandler : Behaviour
{
    public delegate void OnHandler();

    public OnHandler? onHandler;
}
