/*
 * Exchanges the values of two variables in place by tuple assignment.
 */
namespace Zorv.Base;

/// <summary>Small generic helpers.</summary>
public static class Utility
{
    public static void Swap<T>(ref T a, ref T b) => (a, b) = (b, a);
}
