/*
 * Checks a Bullet's flight from launch to hit callback, the scene view that follows it, and how
 * BulletTrack chooses and parses its curves. Most tests launch through Fly, which returns the
 * bullet with a list that grows by one for each hit callback, and then call Update with fixed time
 * steps so that each position can be worked out by hand. Body plays the target that moves and
 * disappears. The world and manager fields are built anew for each test, because xUnit creates one
 * instance per test, and Dispose tears them down.
 */
using System.Numerics;
using Client.Tests.Runtime.Host;
using Scene;
using Zorv.Engine;
using Zorv.Game;
using Zorv.Render;
using Zorv.Script;
using Vector2 = System.Numerics.Vector2;

namespace Client.Tests.Presentation;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because
/// EngineRandom is seeded through a static call.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class ProjectileViewTests : IDisposable
{
    /// <summary>A body at a place with a "Wound" bone, that can go away.</summary>
    private sealed class Body : ISkeleton
    {
        public Vector3 Position;
        public Vector3 Wound;
        public bool Gone;
        public void SetForward(float x, float z) { }
        public void Play(string name, float speed) { }
        public Vector3 GetPosition() => Position;
        public Vector3 GetBonePosition(string boneName) => Position + GetBoneLocalPosition(boneName);
        /// <summary>
        /// A name other than "Wound" gives a zero offset, so GetBonePosition then returns the
        /// body's own position.
        /// </summary>
        public Vector3 GetBoneLocalPosition(string boneName) => boneName == "Wound" ? Wound : Vector3.Zero;
        /// <summary>
        /// The target disappears by answering true here while the object itself stays usable, so a
        /// test can still move it and see whether the bullet listens.
        /// </summary>
        public bool IsNull() => Gone;
    }

    private readonly PresentationWorld m_world = new(withSorting: false);
    private readonly ObjectManager m_manager = new();

    public void Dispose()
    {
        // Teardown runs in the reverse order of the fields: the manager goes before the world.
        m_manager.Destroy();
        m_world.Dispose();
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    private static Bullet Fly(Vector3 from, Vector3 to, float speed, out List<int> hits)
    {
        var b = new Bullet();
        b.SetPosition(from.X, from.Y, from.Z);
        b.SetTargetPosition(to.X, to.Y, to.Z);
        b.SetSpeed(speed);
        // A lambda cannot capture an out parameter, so the callback holds this local, which is the
        // same list the caller receives.
        var log = new List<int>();
        hits = log;
        b.onBulletHit = () => log.Add(1);
        return b;
    }

    [Fact]
    public void Without_a_curve_the_bullet_flies_straight_and_arrives_on_the_frame_after_reaching_the_target()
    {
        // 5 units at 2.5 per second in half-second steps.
        var b = Fly(new Vector3(0, 1, 0), new Vector3(3, 2, 4), 2.5f, out var hits);
        // The 5 units are the ground distance, √(3² + 4²); the rise of 1 is not counted. That
        // makes 2 seconds, or four steps, and k = 2 gives (1.5, 1.5, 2). With the rise in the
        // length the points would miss Near's tolerance.
        for (int k = 1; k <= 4; k++)
        {
            b.Update(0.5f);
            float f = k / 4f;
            Near(new Vector3(3 * f, 1 + f, 4 * f), b.GetPosition());
            Assert.Empty(hits);
        }
        b.Update(0.5f);
        Assert.Single(hits);
        Assert.Equal(new Vector3(3, 2, 4), b.GetPosition());
        b.Update(0.5f); // still there: the owner disposes it in the callback
        Assert.Equal(2, hits.Count);
    }

    [Fact]
    public void Long_steps_land_on_the_target_and_a_still_bullet_gives_up_after_ten_seconds()
    {
        var fast = Fly(new Vector3(0, 0, 0), new Vector3(1, 0, 1), 100f, out var fastHits);
        // The step covers 100 × 0.1 = 10 units and the target is about 1.41 away, so the bullet is
        // put on the target instead of past it, and hits in the same update.
        fast.Update(0.1f);
        Assert.Single(fastHits);
        Assert.Equal(new Vector3(1, 0, 1), fast.GetPosition());

        var still = Fly(new Vector3(2, 0, 2), new Vector3(6, 1, 5), 0f, out var stillHits);
        int frames = 0;
        // The limit of 100 frames ends the loop if the hit never comes; the count below then
        // fails.
        while (stillHits.Count == 0 && frames < 100)
        {
            still.Update(0.5f);
            frames++;
            if (stillHits.Count == 0) Assert.Equal(new Vector3(2, 0, 2), still.GetPosition());
        }
        // Twenty steps of 0.5 make exactly 10 s without a hit, so the 21st, at 10.5 s, is the
        // first one over the limit.
        Assert.Equal(21, frames); // 10 s still count as flying
        Assert.Equal(new Vector3(6, 1, 5), still.GetPosition());
    }

    [Fact]
    public void The_height_curve_lifts_the_path_by_its_length_times_the_scale()
    {
        var arc = new Curve(new Keyframe(0, 0), new Keyframe(0.5f, 0.25f), new Keyframe(1, 0));
        var b = Fly(new Vector3(0, 0, 0), new Vector3(0, 0, 8), 2f, out var hits);
        b.SetHeightCurve("fx/tracks/none", 0.5f); // no loader here: the asset comes by hand
        b.OnCurveLoaded(new BulletTrack("track", [arc]));
        Assert.Same(arc, b.HeightCurve);
        var heights = new List<float>();
        while (hits.Count == 0)
        {
            b.Update(1f);
            heights.Add(b.GetPosition().Y);
        }
        // 8 units at 2 per second take four one-second steps, and the hit comes on the fifth, as
        // in straight flight.
        Assert.Equal(5, heights.Count);
        for (int k = 0; k < 4; k++)
            Assert.Equal(8 * arc.Evaluate((k + 1) / 4f) * 0.5f, heights[k], 4);
        Assert.Equal(1f, heights[1], 4); // the top of the arc: 8 × 0.25 × 0.5
        Assert.Equal(0f, heights[4]);

        var wrong = new Bullet();
        // An asset of another type throws and leaves the curve unset.
        Assert.Throws<NullReferenceException>(() => wrong.OnCurveLoaded(new TextAsset("t", [])));
        Assert.Null(wrong.HeightCurve);
    }

    [Fact]
    public void A_target_body_moves_the_aim_point_until_it_is_gone()
    {
        var body = new Body { Position = new Vector3(10, 0, 0), Wound = new Vector3(0, 0.8f, 0) };
        // Reads the body anew at each call, so the expected point follows later changes of
        // Position.
        Vector3 Aim() => body.Position + body.Wound - TileMapUtil.AbsTilePlaneFixedPosition(body.Wound) * 1.1f;
        var b = Fly(Vector3.Zero, Vector3.Zero, 1f, out var hits);
        b.SetTarget(body);
        // SetTarget moves the aim point at once, before any Update, and replaces the target
        // position given to Fly.
        Near(Aim(), b.TargetPosition);
        b.Update(1f);
        body.Position = new Vector3(10, 0, 4);
        b.Update(1f);
        Near(Aim(), b.TargetPosition);
        var last = b.TargetPosition;
        body.Gone = true;
        // The jump far away would show up in the aim point if the bullet still asked a body that
        // is gone.
        body.Position = new Vector3(-50, 0, -50);
        b.Update(1f);
        Assert.Equal(last, b.TargetPosition);
        for (int i = 0; i < 20 && hits.Count == 0; i++) b.Update(1f);
        Assert.Single(hits);
        Assert.Equal(last, b.GetPosition());
    }

    [Fact]
    public void The_view_follows_the_flight_and_goes_back_on_dispose()
    {
        var b = Fly(new Vector3(1, 0.5f, 1), new Vector3(5, 0.5f, 1), 1f, out var hits);
        var view = new SceneObject("Arrow");
        var tile = view.AddComponent<TileBase>();
        b.OnResLoaded(view);
        Assert.Same(tile, b.Entity);
        // The tile takes x and z as its ground position and the height as altitude, while the
        // transform below holds all three.
        Assert.Equal(new Vector2(1, 1), tile.GetPosition());
        Assert.Equal(0.5f, tile.altitude);
        Assert.Equal(TileMapUtil.CalcRotate(new Vector3(1, 0.5f, 1), new Vector3(5, 0.5f, 1)), view.Transform.Rotation);
        b.Update(1f);
        Assert.Equal(new Vector2(2, 1), tile.GetPosition());
        Assert.Equal(new Vector3(2, 0.5f, 1), view.Transform.Position);

        var bare = new SceneObject("NoTile");
        var e = Assert.Throws<ArgumentException>(() => new Bullet().OnResLoaded(bare));
        Assert.Equal("Bullet[NoTile] missing TileBase component", e.Message);

        // Ticked by the manager; disposed in its callback it is ticked no more.
        var ticked = Fly(new Vector3(0, 0, 0), new Vector3(0, 0, 1), 10f, out var tickedHits);
        // Replaces the callback set by Fly but fills the same list. The first tick covers 5 units
        // of a 1 unit path and so hits at once; the second must add nothing. The bullet is never
        // handed to m_manager, yet its Update reaches it.
        ticked.onBulletHit = () => { tickedHits.Add(1); ticked.Dispose(); };
        m_manager.Update(0.5f);
        m_manager.Update(0.5f);
        Assert.Single(tickedHits);
        Assert.True(ticked.IsDestroyed);
        Assert.Null(ticked.onBulletHit);

        b.Dispose();
        Assert.Null(b.Entity);
        // A view that comes after the end is not taken.
        var late = new SceneObject("Late");
        late.AddComponent<TileBase>();
        b.OnResLoaded(late);
        Assert.Null(b.Entity);
        Assert.Empty(hits);
    }

    [Fact]
    public void Bullet_tracks_pick_one_of_their_curves()
    {
        Assert.Null(new BulletTrack("none", null).GetRandomCurve());
        // No array and an empty array both give null, not an exception.
        Assert.Null(new BulletTrack("empty", []).GetRandomCurve());
        var curves = new[] { Curve.Constant(0, 1, 1), Curve.Constant(0, 1, 2), Curve.Constant(0, 1, 3) };
        var track = new BulletTrack("three", curves);
        // The fixed seed makes the 60 draws repeatable; seeding with 7 again below must give the
        // same sequence.
        EngineRandom.InitState(7);
        var picks = Enumerable.Range(0, 60).Select(_ => track.GetRandomCurve()).ToList();
        Assert.All(picks, c => Assert.Contains(c, curves));
        Assert.Equal(3, picks.Distinct().Count());
        EngineRandom.InitState(7);
        Assert.Equal(picks, Enumerable.Range(0, 60).Select(_ => track.GetRandomCurve()));

        // Each key is a pair of time and value, so the first curve reads 0.3 at time 0.5.
        var parsed = BulletTrack.Parse("arc", """{ "curves": [ { "keys": [[0, 0], [0.5, 0.3], [1, 0]] }, { "keys": [[0, 0], [1, 0]] } ] }"""u8);
        Assert.Equal(2, parsed.m_Curves!.Length);
        Assert.Equal(0.3f, parsed.m_Curves[0].Evaluate(0.5f), 4);
        // Three kinds of bad input end in the same exception type: a missing "curves" entry, text
        // that is not JSON, and an escape for half a surrogate pair, which is no valid character.
        Assert.Throws<FormatException>(() => BulletTrack.Parse("bad", """{ "curve": [] }"""u8));
        Assert.Throws<FormatException>(() => BulletTrack.Parse("bad", "not json"u8));
        Assert.Throws<FormatException>(() => BulletTrack.Parse("bad", """{ "curves": [ { "keys": [[0, 0]], "postWrap": "\udfff" } ] }"""u8));
    }
}
