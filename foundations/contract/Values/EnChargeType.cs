/*
 * Kinds of charge: none, a teleport across barriers, or a move that doesn't cross them.
 */
namespace BattleInterface;

public enum EnChargeType
{
    enNoCharge = 0,
    enTeleportAcrossBarrier = 1,
    enMoveNoAcrossBarrier = 2,
}
