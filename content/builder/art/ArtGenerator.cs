/*
 * Draws sprite sheets with Canvas and writes them as PNG files, together with JSON descriptions
 * that cut the sheets into frames and build objects from them. WriteAll is the entry point: it
 * empties the target folders, then runs one step per group of art, and each step ends in WritePng
 * or WriteJson. The steps share no mutable state; they are tied together by asset names and pixel
 * rectangles, which must agree between the code that draws a sheet and the code that describes it.
 * Unit pictures come from UnitArt, while ground, effects, health bar and spell icons are drawn
 * here.
 */
using System.Text;
using System.Text.Json;
using Zorv.Engine;
using static ContentBuilder.Art.Canvas;

namespace ContentBuilder.Art;

/// <summary>
/// Draws the battle's art into bundle folders: the ground tiles, every unit kind with its idle,
/// walk, attack and die frames per view direction, projectiles, hit and death effects, health-bar
/// pieces and card icons, with the sprite animations and object templates that use them. The same
/// run always writes the same bytes.
/// </summary>
public static class ArtGenerator
{
    public const string Bundle = "battleart";
    /// <summary>
    /// Each kind is written as "units/&lt;kind&gt;.png", its animations and
    /// "unit_&lt;kind&gt;.object". The same strings choose sizes, bones, sounds and strike frames
    /// in the switches below, and a kind missing from those takes the default branch.
    /// </summary>
    public static readonly string[] UnitKinds = ["melee", "ranged", "flyer", "hero", "tower", "base", "crate"];

    /// <summary>Figures are drawn at this many pixels per world unit.</summary>
    private const float UnitPpu = 48f;
    /// <summary>
    /// The cosine of 48.59 degrees is about 0.661, so a height of 1 on screen needs about 1.51
    /// world units upwards. Unit divides by this to place the bones.
    /// </summary>
    private static readonly float s_upFactor = MathF.Cos(48.59f * MathF.PI / 180f);

    // Where figures stand in their frames: the feet, pixels from the frame's bottom.
    private static float FeetFromBottom(string kind) => kind switch { "tower" => 6, "base" => 8, "crate" => 6, _ => 4 };

    /// <summary>The card icons: card id and the picture on it.</summary>
    public static readonly (int Card, string Kind)[] CardIcons =
        [(101, "melee"), (102, "ranged"), (103, "flyer"), (104, "crate"), (105, "hero"), (201, "spell_fire"), (202, "spell_heal"), (203, "spell_bolt")];

    /// <summary>Writes the bundle folders under <paramref name="root"/>; returns the folders written.</summary>
    public static List<string> WriteAll(string root, string? mapsFolder = null)
    {
        // The folder is deleted first so that assets dropped from the code do not linger from an
        // earlier run. Anything put there by hand is lost as well.
        string art = Path.Combine(root, Bundle);
        if (Directory.Exists(art)) Directory.Delete(art, true);
        Directory.CreateDirectory(art);
        Ground(art);
        // Without a maps folder the ground tiles are still written, only the layouts are left out.
        if (mapsFolder != null) GroundLayouts(art, mapsFolder);
        foreach (var kind in UnitKinds) Unit(art, kind);
        Effects(art);
        Ui(art);
        Cards(art);
        CardBar(art);
        var folders = new List<string> { art };
        // Each projectile gets a folder of its own, holding one object and no art. The pair is the
        // bundle name and the animation it plays, which Effects writes into the shared bundle.
        foreach (var (name, anim) in new[] { ("bullet_arrow", "fxanim/arrow"), ("bullet_bolt", "fxanim/bolt") })
        {
            string dir = Path.Combine(root, name);
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
            Directory.CreateDirectory(dir);
            // The projectile's animation lives in the other bundle, so that bundle is declared as
            // a dependency here and the animation is named with the prefix "battleart:" below.
            WriteJson(Path.Combine(dir, "bundle.source.json"), new { dependencies = new[] { Bundle } });
            WriteJson(Path.Combine(dir, name + ".object"), new
            {
                name,
                components = new object[]
                {
                    new { type = "Zorv.Engine.SpriteRenderer", values = new { sortingOrder = 20000 } },
                    new { type = "Scene.TileBase", values = new { localRect = new[] { -0.3f, -0.1f, 0.6f, 0.2f } } },
                    new { type = "Zorv.Render.SpriteAnimate", values = new { idleAnimation = Bundle + ":" + anim, idleFrameSpeed = 1f } },
                },
            });
            folders.Add(dir);
        }
        return folders;
    }

    private static void Ground(string art)
    {
        // One texture, five tiles: two grasses, a trodden path, water and stone; faint edges mark the grid.
        const int T = 64;
        // The five tiles stand side by side, so tile t covers x from t * 64 to t * 64 + 63. The
        // order of the colours here must match the names used for the objects further down.
        var c = new Canvas(T * 5, T);
        var grassA = new Rgba(96, 146, 64);
        var grassB = new Rgba(108, 158, 70);
        var path = new Rgba(170, 146, 100);
        var water = new Rgba(60, 110, 180);
        var stone = new Rgba(128, 124, 118);
        Rgba[] bases = [grassA, grassB, path, water, stone];
        // A fixed seed and a hand-written generator keep the picture the same on each run. The
        // sequence continues from tile to tile, so changing the number of marks on one tile
        // changes the tiles after it.
        uint seed = 12345;
        for (int t = 0; t < 5; t++)
        {
            // Tiles are painted from left to right and each starts with an opaque base. That base
            // covers marks which ran over the right edge of the tile before, such as a ripple
            // starting at x 63.
            c.Rect(t * T, 0, T, T, bases[t]);
            for (int i = 0; i < 60; i++)
            {
                // The uint product wraps on overflow, as such a generator needs. The shifts leave
                // 24 and 12 bits, so the casts to int cannot turn negative and both remainders lie
                // in 0 to 63.
                seed = seed * 1664525 + 1013904223;
                int x = (int)(seed >> 8) % T, y = (int)(seed >> 20) % T;
                var tuft = t == 3 ? new Rgba(120, 170, 230, 120) : bases[t].Shade(i % 2 == 0 ? 1.18f : 0.82f);
                if (t == 3) c.Line(t * T + x, y, t * T + x + 6, y, 1, tuft);
                else c.Rect(t * T + x, y, 2, t == 2 ? 2 : 3, tuft);
            }
            // The dark top row and left column come after the marks, so that no tuft hides the
            // grid.
            c.Rect(t * T, 0, T, 1, bases[t].Shade(0.8f));
            c.Rect(t * T, 0, 1, T, bases[t].Shade(0.8f));
        }
        // stone: blocks with mortar lines
        for (int y = 0; y < T; y += 16)
        {
            c.Rect(4 * T, y, T, 2, stone.Shade(0.6f));
            // Every second row of blocks is shifted by half a block: rows at y 0 and 32 have
            // joints at x 0 and 32, rows at y 16 and 48 at x 16 and 48.
            for (int x = (y / 16 % 2) * 16; x < T; x += 32) c.Rect(4 * T + x, y, 2, 16, stone.Shade(0.6f));
        }
        WritePng(Path.Combine(art, "ground.png"), c);
        string[] names = ["grass_a", "grass_b", "path", "water", "wall"];
        // With 64 pixels per unit a tile measures exactly one world unit, and the rotation of 90
        // degrees about x lays it on the ground. The stone picture is published under the name
        // "ground_wall".
        for (int t = 0; t < 5; t++)
            WriteJson(Path.Combine(art, "ground_" + names[t] + ".object"), new
            {
                name = "ground_" + names[t],
                rotation = new[] { 90f, 0f, 0f },
                components = new object[]
                {
                    new { type = "Zorv.Engine.SpriteRenderer", values = new { sprite = "ground", region = new[] { t * T, 0, T, T }, pixelsPerUnit = (float)T, pivot = new[] { 0.5f, 0.5f }, sortingOrder = -30000 } },
                },
            });
    }

    /// <summary>
    /// The ground of each battle map as text assets "ground/&lt;map&gt;": the map source's grid lines
    /// (top line the highest y), which the scripts lay out as tiles.
    /// </summary>
    private static void GroundLayouts(string art, string mapsFolder)
    {
        // A missing folder is no error; the bundle then simply has no layouts.
        if (!Directory.Exists(mapsFolder)) return;
        foreach (var file in Directory.GetFiles(mapsFolder, "*.txt").OrderBy(f => f, StringComparer.Ordinal))
        {
            // Empty lines and lines starting with a semicolon are dropped before trimming. A line
            // of spaces therefore passes the filter and stays as an empty row, which keeps the
            // rows below it in place.
            var lines = File.ReadAllLines(file).Where(l => l.Length > 0 && !l.StartsWith(';')).Select(l => l.TrimEnd());
            string dst = Path.Combine(art, "ground", Path.GetFileNameWithoutExtension(file) + ".txt");
            Directory.CreateDirectory(Path.GetDirectoryName(dst)!);
            // Rows are joined with a plain line feed and written without a byte order mark, so the
            // bytes do not depend on the platform.
            File.WriteAllText(dst, string.Join("\n", lines) + "\n", new UTF8Encoding(false));
        }
    }

    /// <summary>
    /// Packs all frames of a kind into one sheet, then writes one .anim file per animation and the
    /// unit's object. Columns are frames; rows are grouped by animation and, within it, by
    /// direction.
    /// </summary>
    private static void Unit(string art, string kind)
    {
        var (w, h) = UnitArt.FrameSize(kind);
        int dirs = UnitArt.DirectionsOf(kind);
        int n = UnitArt.FramesPerAnimation;
        // Row a * dirs + d holds animation a seen from direction d. With five directions,
        // animation 1 in direction 2 would be row 7. The frame rectangles below repeat this
        // formula, so both must change together.
        var sheet = new Canvas(w * n, h * dirs * UnitArt.Animations.Length);
        for (int a = 0; a < UnitArt.Animations.Length; a++)
            for (int d = 0; d < dirs; d++)
                for (int f = 0; f < n; f++)
                    sheet.Draw(UnitArt.Frame(kind, UnitArt.Animations[a], dirs == 1 ? 2 : d, f), f * w, (a * dirs + d) * h);
        WritePng(Path.Combine(art, "units", kind + ".png"), sheet);

        // Buildings use 64 pixels per unit instead of 48, so the same number of pixels comes out
        // smaller in the world.
        float ppu = kind is "tower" or "base" ? 64f : UnitPpu;
        // The pivot is a fraction of the frame's height measured from the bottom, which puts the
        // object's origin at the feet. The height above the feet, in world units, then scales all
        // the bones.
        float pivotY = FeetFromBottom(kind) / h;
        float heightUnits = (h - FeetFromBottom(kind)) / ppu;
        bool flyer = kind == "flyer";
        // Bones in world units above the unit's ground point; screen height over the camera's up factor.
        float Up(float screen) => screen / s_upFactor;
        // Each bone needs one offset per direction, and as the height does not vary by direction
        // the same offset is repeated. The name "Muzzle" is looked up again by the attack event in
        // AnimationEvents.
        var bones = new object[]
        {
            new { name = "HP", type = 0, offsets = Repeat(new[] { 0f, Up(heightUnits * (kind is "tower" or "base" ? 1.0f : 0.85f) + 0.12f), 0f }, dirs) },
            new { name = "Wound", type = 2, offsets = Repeat(new[] { 0f, Up(heightUnits * (flyer ? 0.55f : 0.4f)), 0f }, dirs) },
            new { name = "Muzzle", type = 1, offsets = Repeat(new[] { 0f, Up(heightUnits * (kind is "tower" ? 0.85f : 0.6f)), 0f }, dirs) },
        };
        var names = new List<string>();
        for (int a = 0; a < UnitArt.Animations.Length; a++)
        {
            string anim = UnitArt.Animations[a];
            var frames = new List<float[][]>();
            for (int d = 0; d < dirs; d++)
            {
                var list = new float[n][];
                for (int f = 0; f < n; f++) list[f] = [f * w, (a * dirs + d) * h, w, h];
                frames.Add(list);
            }
            // This path is used three times: as file name, as entry in the unit's animation list
            // and, spelled out again, as key in AnimationEvents. A change here must be made there
            // too.
            string asset = $"units/{kind}/{anim}";
            WriteJson(Path.Combine(art, asset + ".anim"), new
            {
                name = anim,
                texture = "units/" + kind,
                directionType = dirs == 1 ? 1 : 6,
                loop = anim is "idle" or "walk",
                selfInterrupt = anim == "attack",
                pixelsPerUnit = ppu,
                pivot = new[] { 0.5f, pivotY },
                frames,
                bones,
            });
            // Order matters: the first entry of UnitArt.Animations becomes the idle animation of
            // the object below, and the rest its further animations.
            names.Add(asset);
        }
        // The frame's size in world units. The local rectangle below starts at minus the feet's
        // height, so it matches the picture: 4 pixels at 48 per unit put its lower edge at about
        // -0.083.
        float rw = w / ppu, rh = h / ppu;
        WriteJson(Path.Combine(art, "unit_" + kind + ".object"), new
        {
            name = "unit_" + kind,
            components = new object[]
            {
                new { type = "Zorv.Engine.SpriteRenderer", values = new { color = "#ffffff" } },
                new { type = "Scene.TileBase", values = new { localRect = new[] { -rw / 2, -pivotY * rh, rw, rh } } },
                // The handlers come before the executor, and it before the animator, so all are awake when the idle animation enters.
                new { type = "Zorv.Game.EffectEvent" },
                new { type = "Zorv.Game.SoundEvent" },
                new { type = "Zorv.Render.AnimationEventExecutor", values = new { events = AnimationEvents(kind) } },
                new { type = "Zorv.Render.SpriteAnimate", values = new { idleAnimation = names[0], animations = names.Skip(1).ToArray(), idleFrameSpeed = 0.5f } },
            },
            children = new object[] { HealthBarObject(kind is "tower" or "base" ? 1.6f : 1f) },
        });
    }

    /// <summary>Sounds of the sample's "Battle" bank that the units' animations post.</summary>
    public static readonly string[] BattleSounds = ["Play_Sword", "Play_Bow", "Play_Claw", "Play_Bolt", "Play_Fall"];

    /// <summary>
    /// The units' animation events: the strike frame of an attack flashes sparks at the muzzle and posts the
    /// kind's attack sound (blades on metal), the first frame of the fall posts the fall sound.
    /// </summary>
    private static object[] AnimationEvents(string kind)
    {
        // Names must be among BattleSounds. A kind without an attack sound, such as the crate,
        // gets no attack event at all and so no flash either; only its fall is announced.
        string? attackSound = kind switch
        {
            "melee" or "hero" => "Play_Sword",
            "ranged" => "Play_Bow",
            "flyer" => "Play_Claw",
            "tower" or "base" => "Play_Bolt",
            _ => null,
        };
        var events = new List<object>();
        if (attackSound != null)
            events.Add(new
            {
                animation = $"units/{kind}/attack",
                frames = new object[]
                {
                    new
                    {
                        // The handlers are the type and method names of components that Unit puts
                        // on the same object, and "fx_flash" is the template written by Flash.
                        // Only blades set the switch group "Material" to "Metal"; other kinds
                        // leave both strings empty.
                        frame = StrikeFrame(kind),
                        handlers = new[] { "Zorv.Game.EffectEvent.PlayEffect", "Zorv.Game.SoundEvent.PlaySound" },
                        boneName = "Muzzle",
                        effectTemplateObject = "fx_flash",
                        soundEventName = attackSound,
                        switchGroupName = kind is "melee" or "hero" ? "Material" : "",
                        switchName = kind is "melee" or "hero" ? "Metal" : "",
                    },
                },
            });
        // Added for every kind, after the attack event if there is one.
        events.Add(new
        {
            animation = $"units/{kind}/die",
            frames = new object[] { new { frame = 0, handlers = new[] { "Zorv.Game.SoundEvent.PlaySound" }, soundEventName = "Play_Fall" } },
        });
        return events.ToArray();
    }

    /// <summary>
    /// The attack frame the blow lands on, as the unit art draws it: the blade furthest forward (frame 2),
    /// the arrow or lance gone out (frame 3), a building's shot at its brightest glow (frame 0).
    /// </summary>
    private static int StrikeFrame(string kind) => kind switch
    {
        "melee" or "hero" => 2,
        "ranged" or "flyer" => 3,
        _ => 0,
    };

    /// <summary>
    /// Both regions refer to the picture drawn in Ui: the frame at x 0, 36 by 8 pixels, and the
    /// fill at x 40, 32 by 4. The fill's pivot is its left edge, set 16 pixels left of the centre,
    /// so it sits centred in the frame with 2 pixels free at each end and keeps its left end when
    /// its width is scaled.
    /// </summary>
    private static object HealthBarObject(float scale) => new
    {
        name = "HealthBar",
        scale = new[] { scale, scale, scale },
        components = new object[]
        {
            new { type = "Zorv.Engine.SpriteRenderer", values = new { sprite = "ui/hud", region = new[] { 0, 0, 36, 8 }, pixelsPerUnit = 48f, pivot = new[] { 0.5f, 0.5f }, sortingOrder = 30000 } },
            new { type = "Zorv.Game.HealthBar" },
        },
        children = new object[]
        {
            new { name = "LevelBg" },
            new
            {
                name = "HpBar",
                position = new[] { -16f / 48f, 0f, 0f },
                components = new object[]
                {
                    new { type = "Zorv.Engine.SpriteRenderer", values = new { sprite = "ui/hud", region = new[] { 40, 2, 32, 4 }, pixelsPerUnit = 48f, pivot = new[] { 0f, 0.5f }, color = "#58d860", sortingOrder = 30001 } },
                },
            },
        },
    };

    private static void Effects(string art)
    {
        // hit spark: 4 frames of 32; death puff: 4 frames of 48; arrow 32 × 8; bolt: 2 frames of 16
        var hit = new Canvas(32 * 4, 32);
        // Over the four frames the radius grows through 4, 7.5, 11 and 14.5 while alpha falls
        // through 255, 200, 145 and 90. Each frame also turns the eight rays by 0.2 radians.
        for (int f = 0; f < 4; f++)
        {
            float r = 4 + f * 3.5f;
            byte a = (byte)(255 - f * 55);
            for (int k = 0; k < 8; k++)
            {
                float ang = k * MathF.PI / 4 + f * 0.2f;
                hit.Line(f * 32 + 16, 16, f * 32 + 16 + MathF.Cos(ang) * r * 1.4f, 16 + MathF.Sin(ang) * r * 1.4f, 2, new Rgba(255, 236, 140, a));
            }
            hit.Circle(f * 32 + 16, 16, r * 0.6f, new Rgba(255, 255, 220, a));
        }
        WritePng(Path.Combine(art, "fx", "hit.png"), hit);
        var death = new Canvas(48 * 4, 48);
        // Six puffs move outwards and rise by 2 pixels a frame, while alpha drops from 220 to 70.
        // The vertical distance is cut to 0.6, which flattens the ring, and the central puff goes
        // on last.
        for (int f = 0; f < 4; f++)
        {
            byte a = (byte)(220 - f * 50);
            for (int k = 0; k < 6; k++)
            {
                float ang = k * MathF.Tau / 6;
                float d = 6 + f * 4;
                death.Circle(f * 48 + 24 + MathF.Cos(ang) * d, 28 + MathF.Sin(ang) * d * 0.6f - f * 2, 7 + f * 1.5f, new Rgba(200, 196, 190, a));
            }
            death.Circle(f * 48 + 24, 26 - f * 2, 8, new Rgba(230, 226, 220, a));
        }
        WritePng(Path.Combine(art, "fx", "death.png"), death);
        var arrow = new Canvas(32, 8);
        // The arrow is drawn pointing along +x, with its tip at x 31 and the feathers at x 0.
        arrow.Line(2, 4, 26, 4, 2, new Rgba(150, 104, 60));
        arrow.Polygon([(24, 1), (31, 4), (24, 7)], new Rgba(210, 214, 222));
        arrow.Polygon([(0, 1), (6, 4), (0, 7)], new Rgba(240, 240, 240));
        WritePng(Path.Combine(art, "fx", "arrow.png"), arrow);
        var bolt = new Canvas(32, 16);
        for (int f = 0; f < 2; f++)
        {
            // Only the glow changes, from radius 7 to 6, around a steady core, so the looped pair
            // flickers.
            bolt.Circle(f * 16 + 8, 8, 7 - f, new Rgba(255, 140, 40, 160));
            bolt.Circle(f * 16 + 8, 8, 4, new Rgba(255, 230, 120));
        }
        WritePng(Path.Combine(art, "fx", "bolt.png"), bolt);

        // Frame count and size must match the sheets drawn above. Pixels per unit set the size in
        // the world: a hit is 1 unit wide (32 / 32), a death puff 1.2 (48 / 40). Effects play
        // once, projectiles loop.
        Anim(art, "fxanim/hit", "fx/hit", 4, 32, 32, 32f, 0.5f, false);
        Anim(art, "fxanim/death", "fx/death", 4, 48, 48, 40f, 0.3f, false);
        Anim(art, "fxanim/arrow", "fx/arrow", 1, 32, 8, 48f, 0.5f, true);
        Anim(art, "fxanim/bolt", "fx/bolt", 2, 16, 16, 32f, 0.5f, true);
        foreach (var fx in new[] { "hit", "death" })
            WriteJson(Path.Combine(art, "fx_" + fx + ".object"), new
            {
                name = "fx_" + fx,
                components = new object[]
                {
                    new { type = "Zorv.Engine.SpriteRenderer", values = new { sortingOrder = 25000 } },
                    new { type = "Scene.TileBase" },
                    new { type = "Zorv.Render.SpriteAnimate", values = new { idleAnimation = "fxanim/" + fx, idleFrameSpeed = 1f } },
                },
            });
        // The flash is written apart from the two effects above because it is a particle system
        // with no sheet or animation. At 100 particles a second for 0.15 seconds it emits about
        // 15.
        Flash(art);
    }

    /// <summary>The strike flash: a short burst of sparks that hands itself back when the last one is gone.</summary>
    private static void Flash(string art) =>
        WriteJson(Path.Combine(art, "fx_flash.object"), new
        {
            name = "fx_flash",
            components = new object[]
            {
                new { type = "Zorv.Engine.ParticleSystem", values = new { duration = 0.15f, rate = 100f, lifetime = 0.35f, speed = 1.2f, size = 0.22f, color = "#ffe070", sortingOrder = 26000 } },
                new { type = "Zorv.Game.ParticleStopMonitor", values = new { particleExtraTime = 0f } },
            },
        });

    /// <summary>
    /// Describes a sheet with one row and one view direction, so the outer frames array has a
    /// single entry. Frame f starts at x f * w: the third death frame is [96, 0, 48, 48]. The name
    /// is the last part of the asset path, "hit" for "fxanim/hit".
    /// </summary>
    private static void Anim(string art, string asset, string texture, int frames, int w, int h, float ppu, float pivotY, bool loop) =>
        WriteJson(Path.Combine(art, asset + ".anim"), new
        {
            name = Path.GetFileName(asset),
            texture,
            directionType = 1,
            loop,
            pixelsPerUnit = ppu,
            pivot = new[] { 0.5f, pivotY },
            frames = new[] { Enumerable.Range(0, frames).Select(f => new float[] { f * w, 0, w, h }).ToArray() },
        });

    private static void Ui(string art)
    {
        // The fill on the right is white because HealthBarObject tints it green through the
        // sprite's colour. Moving either rectangle means changing the regions there.
        var c = new Canvas(80, 8);
        c.Rect(0, 0, 36, 8, new Rgba(20, 20, 24, 230));
        c.Rect(1, 1, 34, 6, new Rgba(70, 20, 20, 230));
        c.Rect(40, 2, 32, 4, new Rgba(255, 255, 255));
        c.Rect(40, 2, 32, 1, new Rgba(255, 255, 255, 200));
        WritePng(Path.Combine(art, "ui", "hud.png"), c);
    }

    private static void Cards(string art)
    {
        // Column i of the sheet belongs to entry i of CardIcons, and CardBar finds its pictures by
        // the same index.
        var sheet = new Canvas(64 * CardIcons.Length, 64);
        for (int i = 0; i < CardIcons.Length; i++)
        {
            var (_, kind) = CardIcons[i];
            // Each icon is drawn on its own canvas first, so a unit frame larger than 64 pixels is
            // clipped there and cannot reach the neighbouring icon.
            var icon = new Canvas(64, 64);
            icon.Rect(0, 0, 64, 64, new Rgba(60, 50, 40));
            icon.Rect(3, 3, 58, 58, kind.StartsWith("spell", StringComparison.Ordinal) ? new Rgba(70, 60, 110) : new Rgba(80, 110, 150));
            switch (kind)
            {
                case "spell_fire":
                    icon.Circle(32, 36, 16, new Rgba(255, 120, 30));
                    icon.Polygon([(20, 34), (32, 8), (44, 34)], new Rgba(255, 170, 40));
                    icon.Circle(32, 38, 8, new Rgba(255, 240, 150));
                    break;
                case "spell_heal":
                    icon.Rect(26, 12, 12, 40, new Rgba(120, 240, 120));
                    icon.Rect(12, 26, 40, 12, new Rgba(120, 240, 120));
                    break;
                case "spell_bolt":
                    icon.Polygon([(36, 6), (18, 36), (30, 36), (24, 58), (46, 26), (34, 26)], new Rgba(255, 240, 120));
                    break;
                default:
                    // Any kind without a case above is handed to UnitArt as a unit: its first idle
                    // frame in direction 2, moved up by 2 pixels. A new spell therefore needs a
                    // case of its own.
                    icon.Draw(UnitArt.Frame(kind, "idle", 2, 0), 0, -2);
                    break;
            }
            sheet.Draw(icon, i * 64, 0);
        }
        WritePng(Path.Combine(art, "ui", "cards.png"), sheet);
    }

    /// <summary>The bar of the player's cards along the bottom of a 960 × 540 window: one button per card.</summary>
    private static void CardBar(string art)
    {
        int[] cards = [101, 102, 103, 104, 105];
        var children = new List<object>();
        for (int i = 0; i < cards.Length; i++)
        {
            // Each id listed above must also be in CardIcons, since FindIndex gives -1 for an
            // unknown one and the region would begin at -64. Card 105 has index 4 and so the
            // region at x 256. Buttons are 64 wide and 72 apart, which leaves 8 pixels between
            // them.
            int icon = Array.FindIndex(CardIcons, c => c.Card == cards[i]);
            children.Add(new
            {
                name = "Card_" + cards[i],
                components = new object[]
                {
                    new { type = "Zorv.Engine.LayoutRect", values = new { anchoredPosition = new[] { 300f + i * 72, 466f }, sizeDelta = new[] { 64f, 64f }, pivot = new[] { 0f, 0f } } },
                    new { type = "Zorv.Engine.UIImage", values = new { sprite = "ui/cards", region = new[] { icon * 64, 0, 64, 64 } } },
                    new { type = "Zorv.UI.ClickButton" },
                },
            });
        }
        WriteJson(Path.Combine(art, "cardbar.object"), new
        {
            name = "CardBar",
            components = new object[] { new { type = "Zorv.Engine.UICanvas" } },
            children,
        });
    }

    /// <summary>
    /// All entries refer to the same array, which suits values that are only serialized.
    /// </summary>
    private static float[][] Repeat(float[] v, int n) => Enumerable.Repeat(v, n).ToArray();

    private static void WritePng(string path, Canvas c)
    {
        // Creates the subfolder when needed, so callers can write to "units", "fx" or "ui" without
        // preparing them.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, PngEncoder.Encode(c.Width, c.Height, c.Pixels));
    }

    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = false };

    /// <summary>
    /// The member names of the anonymous objects become the JSON keys unchanged, so renaming one
    /// changes the file format. The parameter's type is object, which makes the serializer use the
    /// value's runtime type.
    /// </summary>
    private static void WriteJson(string path, object value)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, JsonSerializer.Serialize(value, s_json) + "\n", new UTF8Encoding(false));
    }
}
