/*
 * Paints one animation frame at a time from simple shapes on a fresh Canvas, laid down back to
 * front so that nearer parts cover farther ones. Frame is the way in: it sizes the canvas, turns
 * the frame index into a phase of a full circle, hands both to the painter picked by kind, then
 * outlines the result and fades it for "die". The painters share nothing but the palette and work
 * in fixed pixel coordinates with y growing downwards, so a changed frame size needs changed
 * coordinates as well.
 */
using static ContentBuilder.Art.Canvas;

namespace ContentBuilder.Art;

/// <summary>
/// The battle's figures, drawn by code: one frame of a unit kind for an animation, a view direction
/// (0 up-right, 1 right, 2 down-right on screen; the left half is the mirror image) and a frame index.
/// </summary>
public static class UnitArt
{
    /// <summary>
    /// The painters compare against these names as literals, so a name changed here alone loses its
    /// motion and is drawn in a resting pose.
    /// </summary>
    public static readonly string[] Animations = ["idle", "walk", "attack", "die"];
    /// <summary>
    /// Figure's swing and draw tables hold exactly this many entries and are indexed by frame; a
    /// higher count needs longer tables, or attack frames run past their end.
    /// </summary>
    public const int FramesPerAnimation = 4;
    public const int Directions = 3;

    private static readonly Rgba Skin = new(236, 196, 160);
    private static readonly Rgba Steel = new(200, 206, 214);
    private static readonly Rgba Wood = new(130, 88, 50);
    private static readonly Rgba Cloth = new(232, 232, 236);
    private static readonly Rgba Dark = new(40, 36, 44);
    private static readonly Rgba Gold = new(240, 196, 60);
    private static readonly Rgba Stone = new(176, 170, 160);

    /// <summary>Frame size in pixels of a kind: figures 64, the tower 96 × 128, the base 128.</summary>
    public static (int W, int H) FrameSize(string kind) => kind switch
    {
        "tower" => (96, 128),
        "base" => (128, 128),
        _ => (64, 64),
    };

    /// <summary>Buildings face no way: one frame list.</summary>
    public static int DirectionsOf(string kind) => kind is "tower" or "base" or "crate" ? 1 : Directions;

    /// <summary>
    /// A kind without a case of its own falls through to Figure and gets a 64 × 64 canvas, with no
    /// error. Only Figure receives dir, which is why DirectionsOf gives 1 for the other three
    /// kinds.
    /// </summary>
    public static Canvas Frame(string kind, string anim, int dir, int frame)
    {
        var (w, h) = FrameSize(kind);
        var c = new Canvas(w, h);
        // Frames 0 to 3 give 0, a quarter, a half and three quarters of a turn, so a sine of it
        // runs 0, 1, 0, -1 and the loop closes without a repeated frame.
        float phase = frame / (float)FramesPerAnimation * MathF.Tau;
        switch (kind)
        {
            case "tower": Tower(c, anim, frame); break;
            case "base": Base(c, anim, frame, phase); break;
            case "crate": Crate(c, anim, frame); break;
            default: Figure(c, kind, anim, dir, frame, phase); break;
        }
        // Runs after the painter has finished, since it needs the whole silhouette, and before the
        // fade, so that the outline fades along with the figure.
        c.Outline(Dark.WithAlpha(200));
        // The factor falls from 1 through 0.78 and 0.56 to 0.34, so the last frame is still
        // visible.
        if (anim == "die") c.Fade(1f - frame * 0.22f);
        return c;
    }

    private static void Figure(Canvas c, string kind, string anim, int dir, int frame, float phase)
    {
        bool hero = kind == "hero";
        bool flyer = kind == "flyer";
        float s = hero ? 1.15f : 1f;
        // The flyer's base line lies 16 pixels above the shadow at y 60, which makes it hover; the
        // others stand on the shadow.
        float cx = 32, feet = flyer ? 44 : 60;
        // Walking gives 0, 2, 0, 2 pixels of lift, idling 0, 1, 0, 1, and the other animations
        // none.
        float bob = anim == "walk" ? MathF.Abs(MathF.Sin(phase)) * 2 : anim == "idle" ? (frame % 2) : 0;
        // shadow on the ground
        c.Ellipse(cx, 60, flyer ? 14 : 11 * s, 3.5f, Dark.WithAlpha(90));
        // Tilt runs 0, 0.5, 1, 1, so the body is down by frame 2 and stays there. Over that span
        // its ellipse goes from 8 × 10 to 16 × 5 in radii, and the head moves from above the body
        // to its right. The branch never reads dir, so each direction gets the same death frames.
        if (anim == "die")
        {
            // falls over, sinking, fading
            float tilt = Math.Min(frame, 2) / 2f;
            float y = feet - 10 + tilt * 6;
            c.Ellipse(cx, y, 8 + tilt * 8, 10 - tilt * 5, kind == "ranged" ? new Rgba(90, 150, 80) : Cloth.Shade(0.85f));
            c.Circle(cx + 10 * tilt + 2, y - 10 + tilt * 8, 6, Skin);
            if (frame >= 2) { c.Line(cx - 12, y + 4, cx + 14, y + 6, 2, Steel); }
            return;
        }
        if (flyer)
        {
            // griffin: body, head, flapping wings; the rider on its back
            float flap = MathF.Sin(phase * (anim == "idle" ? 1 : 2)) * 10;
            float by = feet - 10 - bob;
            Rgba fur = new(168, 120, 64), wing = new(222, 204, 170);
            c.Polygon([(cx - 4, by - 6), (cx - 26, by - 16 - flap), (cx - 14, by + 2)], wing.Shade(0.85f));
            c.Ellipse(cx, by, 15, 8, fur);
            // The head shifts with the view: up and little to the side for 0, farthest out for 1,
            // lowest for 2. The beak is placed relative to it and follows.
            float hx = dir == 0 ? cx + 8 : dir == 1 ? cx + 15 : cx + 10;
            float hy = dir == 0 ? by - 9 : dir == 1 ? by - 5 : by - 3;
            c.Circle(hx, hy, 5.5f, new Rgba(240, 240, 230));
            c.Polygon([(hx + 4, hy - 1), (hx + 10, hy + 2), (hx + 4, hy + 3)], Gold);
            c.Polygon([(cx + 2, by - 6), (cx + 22, by - 18 + flap), (cx + 10, by + 1)], wing);
            // rider
            c.Ellipse(cx - 3, by - 12, 5, 6, Cloth);
            c.Circle(cx - 2, by - 21, 4.5f, Skin);
            // In an attack the lance tip moves 3 pixels further out per frame, 9 by the last one.
            c.Line(cx, by - 14, cx + 8 + (anim == "attack" ? frame * 3 : 0), by - 22, 2, Steel);
            return;
        }
        // Swing is 0, 5, 0, -5 while walking. The legs take it with opposite signs, in full from
        // the side and at 0.4 (2 pixels) in the other views, where a stride is foreshortened.
        float legSwing = anim == "walk" ? MathF.Sin(phase) * 5 : 0;
        // Body, head, arm and cape all hang from this height, so the bob moves them together. The
        // feet stay at a fixed y, and the legs stretch to make up the difference.
        float hipY = feet - 14 * s - bob;
        // legs
        c.Line(cx - 3, hipY, cx - 3 - legSwing * (dir == 1 ? 1 : 0.4f), feet - 1, 4 * s, Dark.Shade(1.6f));
        c.Line(cx + 3, hipY, cx + 3 + legSwing * (dir == 1 ? 1 : 0.4f), feet - 1, 4 * s, Dark.Shade(1.6f));
        if (hero)
        {
            // cape behind
            c.Polygon([(cx - 8, hipY - 16), (cx + 8, hipY - 16), (cx + 11 - (dir == 1 ? 8 : 0), hipY + 8), (cx - 11, hipY + 8)], new Rgba(200, 40, 48));
        }
        Rgba body = kind switch { "ranged" => new Rgba(96, 160, 84), "hero" => Steel, _ => Cloth };
        c.Ellipse(cx, hipY - 8 * s, 8 * s, 11 * s, body);
        float headY = hipY - 22 * s;
        c.Circle(cx + (dir == 1 ? 1 : 0), headY, 6.5f * s, Skin);
        // headgear
        switch (kind)
        {
            case "ranged": c.Ellipse(cx, headY - 3, 7.5f, 5, new Rgba(70, 130, 64)); break;
            case "hero": c.Polygon([(cx - 6, headY - 5), (cx - 6, headY - 12), (cx - 3, headY - 8), (cx, headY - 13), (cx + 3, headY - 8), (cx + 6, headY - 12), (cx + 6, headY - 5)], Gold); break;
            default: c.Ellipse(cx, headY - 3, 7, 4.5f, Steel); break;
        }
        // face: seen from the front and the side, not from behind
        if (dir == 2) { c.Circle(cx + 1, headY + 1, 1.2f, Dark); c.Circle(cx + 5, headY + 1, 1.2f, Dark); }
        else if (dir == 1) c.Circle(cx + 5, headY, 1.2f, Dark);
        // weapon arm: swings through the attack
        float swing = anim == "attack" ? new[] { -60f, -20f, 40f, 10f }[frame] : 0f;
        float armX = cx + (dir == 0 ? 6 : dir == 1 ? 8 : 7), armY = hipY - 12 * s;
        // Only the blade uses this angle; the bow keeps its orientation in each view. From the
        // side, the four attack frames give -60, -20, 40 and 10 degrees.
        float ang = (swing - (dir == 0 ? 40 : dir == 1 ? 0 : -30)) * MathF.PI / 180f;
        if (kind == "ranged")
        {
            float bx = armX + 6, by = armY;
            float draw = anim == "attack" ? new[] { 0f, 3f, 6f, 0f }[frame] : 0f;
            // Eight chords of 0.3 radians run from -1.2 to 1.2, the same two angles at which the
            // string is tied below; change them together.
            for (int i = 0; i < 8; i++)
            {
                float a0 = -1.2f + i * 0.3f, a1 = a0 + 0.3f;
                c.Line(bx + MathF.Cos(a0) * 12, by + MathF.Sin(a0) * 12, bx + MathF.Cos(a1) * 12, by + MathF.Sin(a1) * 12, 2.5f, Wood);
            }
            c.Line(bx + MathF.Cos(-1.2f) * 12, by + MathF.Sin(-1.2f) * 12, bx - draw, by, 1, Cloth);
            c.Line(bx - draw, by, bx + MathF.Cos(1.2f) * 12, by + MathF.Sin(1.2f) * 12, 1, Cloth);
            // The arrow is drawn back with the string by 0, 3 and 6 pixels and is gone in frame 3,
            // when the string is straight again.
            if (anim == "attack" && frame < 3) c.Line(bx - draw, by, bx + 14, by, 1.5f, Wood.Shade(1.3f));
        }
        else
        {
            float len = hero ? 22 : 16;
            // The extra -1.2 radians raises the blade, as negative y is up. A 16-pixel blade at
            // angle 0 ends about 6 right of and 15 above the hand; at 40 degrees, about 14 right
            // and 8 above.
            float ex = armX + MathF.Cos(ang - 1.2f) * len, ey = armY + MathF.Sin(ang - 1.2f) * len;
            c.Line(armX, armY, ex, ey, hero ? 3.5f : 2.5f, Steel.Shade(1.1f));
            c.Line(armX - 2, armY + 1, armX + 3, armY - 2, 3, Gold);
            if (kind == "melee" && dir != 0) c.Circle(cx - 7, hipY - 9, 6, Wood);
            if (kind == "melee" && dir != 0) c.Circle(cx - 7, hipY - 9, 2, Gold);
        }
    }

    private static void Tower(Canvas c, string anim, int frame)
    {
        int w = c.Width;
        c.Ellipse(w / 2f, 122, 40, 6, Dark.WithAlpha(90));
        if (anim == "die")
        {
            // The remainder of i by 3 staggers the block tops, at y 108, 102 and 96 in frame 0, so
            // the row reads as a heap.
            for (int i = 0; i < 7; i++) c.Rect(14 + i * 10, 108 - (i % 3) * 6 - frame * 2, 14, 12, Stone.Shade(0.8f + i % 2 * 0.15f));
            return;
        }
        c.Polygon([(22, 122), (74, 122), (68, 40), (28, 40)], Stone);
        // Rows are 12 high, and y / 12 alternates between even and odd, so joints start at x 26 or
        // 32: half a brick of offset from row to row.
        for (int y = 48; y < 120; y += 12)
            for (int x = 26 + (y / 12 % 2) * 6; x < 70; x += 12) c.Rect(x, y, 1, 10, Stone.Shade(0.7f));
        c.Rect(20, 28, 56, 14, Stone.Shade(1.08f));
        for (int x = 20; x < 76; x += 12) c.Rect(x, 18, 8, 10, Stone.Shade(1.08f));
        c.Rect(42, 96, 12, 26, Wood.Shade(0.8f));
        c.Rect(44, 56, 8, 14, Dark);
        // The flash grows from radius 5 to 11 while its alpha drops from 220 to 100.
        if (anim == "attack") c.Circle(48, 22, 5 + frame * 2, new Rgba(255, 220, 120, (byte)(220 - frame * 40)));
        c.Line(48, 18, 48, 2, 2, Wood);
        c.Polygon([(49, 2), (66, 6 + (frame % 2) * 2), (49, 11)], Cloth);
    }

    private static void Base(Canvas c, string anim, int frame, float phase)
    {
        c.Ellipse(64, 120, 58, 8, Dark.WithAlpha(90));
        if (anim == "die")
        {
            for (int i = 0; i < 10; i++) c.Rect(12 + i * 10, 104 - (i % 4) * 7 - frame, 16, 14, Stone.Shade(0.75f + i % 3 * 0.1f));
            c.Line(40, 110, 70, 70 + frame * 8, 3, Wood);
            return;
        }
        c.Rect(14, 60, 100, 60, Stone);
        for (int x = 14; x < 114; x += 14) c.Rect(x, 50, 9, 10, Stone);
        c.Rect(40, 34, 48, 30, Stone.Shade(1.1f));
        for (int x = 40; x < 88; x += 12) c.Rect(x, 26, 8, 8, Stone.Shade(1.1f));
        c.Polygon([(54, 120), (54, 94), (64, 86), (74, 94), (74, 120)], Wood.Shade(0.7f));
        // the flag waves in the idle loop
        c.Line(64, 26, 64, 2, 2.5f, Wood);
        // Wave is 0, 3, 0, -3. The flag's middle moves with it and its free end against it, while
        // the pole side stays fixed, which makes a ripple. It runs in each animation except "die".
        float wave = MathF.Sin(phase) * 3;
        c.Polygon([(65, 3), (82, 5 + wave), (98, 4 - wave), (98, 18 - wave), (82, 19 + wave), (65, 17)], Cloth);
        c.Circle(80, 11, 3, Gold);
        if (anim == "attack") c.Circle(64, 40, 8 + frame * 3, new Rgba(255, 230, 140, (byte)(200 - frame * 40)));
    }

    private static void Crate(Canvas c, string anim, int frame)
    {
        c.Ellipse(32, 58, 18, 4, Dark.WithAlpha(90));
        float sink = anim == "die" ? frame * 3 : 0;
        // Height shrinks by what the top drops, so the bottom edge stays at y 58 while the crate
        // sinks by 3 pixels a frame.
        c.Rect(16, 30 + sink, 32, 28 - sink, Wood);
        c.Line(16, 30 + sink, 48, 58, 2, Wood.Shade(0.7f));
        c.Line(48, 30 + sink, 16, 58, 2, Wood.Shade(0.7f));
        c.Rect(16, 30 + sink, 32, 3, Wood.Shade(1.2f));
    }
}
