/*
 * Gives DynamicTree the boxes it keeps in its nodes and the arithmetic on them. Insertion compares
 * perimeters of unions to pick a sibling, ancestors are refitted with Union, and Contains tells
 * MoveProxy whether a proxy can stay in place. Combine overwrites the box it is called on, while
 * Union returns a new one.
 */
using System.Runtime.CompilerServices;
using FixedPoint;

namespace PathFinding;

/// <summary>An axis-aligned box in the battle plane (x, z carried as x, y).</summary>
public struct AABB
{
    public FixedVector2 lowerBound;
    public FixedVector2 upperBound;

    /// <summary>
    /// Corners are stored unchecked, so lower must not exceed upper on either axis; swapped corners
    /// would give negative extents.
    /// </summary>
    public AABB(FixedVector2 lowerBound, FixedVector2 upperBound)
    {
        this.lowerBound = lowerBound;
        this.upperBound = upperBound;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly FixedVector2 GetCenter() => CustomMath.FixedHalf * (lowerBound + upperBound);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly FixedVector2 GetExtents() => CustomMath.FixedHalf * (upperBound - lowerBound);

    /// <summary>
    /// A box from (0, 0) to (3, 2) gives 2 * (3 + 2) = 10.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Fixed GetPerimeter()
    {
        Fixed wx = upperBound.x - lowerBound.x;
        Fixed wy = upperBound.y - lowerBound.y;
        return Twice(wx + wy);
    }

    /// <summary>2 * v: the saturating sum v + v is the saturated product, without the wide multiply.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Fixed Twice(Fixed v) => v + v;

    /// <summary>This box becomes the union of a and b.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Combine(AABB a, AABB b)
    {
        // a and b are copies, so this box may itself be passed as one of them.
        lowerBound = new FixedVector2(Min(a.lowerBound.x, b.lowerBound.x), Min(a.lowerBound.y, b.lowerBound.y));
        upperBound = new FixedVector2(Max(a.upperBound.x, b.upperBound.x), Max(a.upperBound.y, b.upperBound.y));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static AABB Union(AABB a, AABB b)
    {
        // Combine sets both corners, so the zero box made here never widens the union towards the
        // origin.
        var r = new AABB();
        r.Combine(a, b);
        return r;
    }

    /// <summary>Shared edges count as contained.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Contains(AABB aabb) =>
        lowerBound.x <= aabb.lowerBound.x && lowerBound.y <= aabb.lowerBound.y
        && aabb.upperBound.x <= upperBound.x && aabb.upperBound.y <= upperBound.y;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Fixed Min(Fixed a, Fixed b) => a < b ? a : b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Fixed Max(Fixed a, Fixed b) => a > b ? a : b;

    public override readonly string ToString() => "[" + lowerBound + " - " + upperBound + "]";
}
