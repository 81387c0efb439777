/*
 * Phases that PatrolEntity steps through; None makes its FixedUpdate do nothing.
 */
namespace Zorv.Game;

public enum PatrolState
{
    None = 0,
    Stand = 1,
    Walking = 2,
}
