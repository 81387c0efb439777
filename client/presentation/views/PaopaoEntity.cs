using Zorv.Engine;

namespace Zorv.Game;

/// <summary>A castle's bubble badge: forwards touches with the castle's id.</summary>
public sealed class PaopaoEntity : Behaviour
{
    public delegate void OnTouchHander(int castleId);

    public OnTouchHander? onTouchPaopao;
    private int mCastleId;

    public int castleID { get => mCastleId; set => mCastleId = value; }

    public void OnTouched() => onTouchPaopao?.Invoke(castleID);
}
