using System.Numerics;

namespace Zorv.Engine;

/// <summary>
/// What the visibility and draw passes read of one enabled drawable, side by side with the others in
/// one array of the engine. The drawable writes it when its sprite, colour, mirroring or order
/// changes, a transform marks it stale when its placement below the topmost object changes; a frame
/// then reads a couple of contiguous lines per sprite and the topmost object's position instead of
/// the renderer, its object and the chain of parents.
/// </summary>
internal struct DrawSlot
{
    public Drawable? Drawable;
    // A sprite renderer's texture while it has a sprite: drawn from this slot. Null draws through the drawable.
    public Texture? Texture;
    // The topmost transform above the renderer when the corners were worked out; they leave out its position.
    public Transform? Root;
    public Vector3 Relative0, Relative1, Relative2, Relative3;
    // How far the corners' box reaches from the topmost position at most (NaN when a corner is not finite).
    public float Reach;
    public Rect Region;
    public int SortOrder;
    public Color Tint;
    // Live: the drawable is enabled through this slot (a slot left by a drawable enabled again under
    // another engine is not, and goes the drawable's own way).
    public bool Live, IsRenderer, Visible, FlipX, Stale;
}
