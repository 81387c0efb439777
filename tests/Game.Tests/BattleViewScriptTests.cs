using System.Numerics;
using BattleInterface;
using BattleLogic;
using Scene;
using Zorv.AssetBundles;
using Zorv.Base;
using Zorv.Battle;
using Zorv.Engine;
using Zorv.Game;
using Zorv.Render;
using Zorv.Script;
using Vector2 = System.Numerics.Vector2;

namespace Game.Tests;

/// <summary>
/// The scripts' battle view on an engine of its own: the built art bundle through the real asset
/// loader and object pool, the isometric camera of scene 1, reports handed to the view's handler.
/// </summary>
[Collection(SampleBattleTests.Battles)]
public sealed class BattleViewScriptTests : IDisposable
{
    private const float Step = 1f / 60;

    private sealed class Surface : IDrawSurface
    {
        public readonly List<(Texture Texture, Rect Region, Vector2 BL, Vector2 BR, Vector2 TR, Vector2 TL)> Quads = new();
        public int Width => 960;
        public int Height => 540;
        public void FillRectangle(float x, float y, float width, float height, Color color) { }
        public void DrawText(string text, float x, float y, int size, Color color) { }
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }
        public void DrawTexturedQuad(Texture texture, Rect region, Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl, Color tint, bool flipX) =>
            Quads.Add((texture, region, bl, br, tr, tl));
    }

    private readonly ManualClock m_clock = new();
    private readonly Engine m_engine;
    private readonly LuaEnv m_env = new();
    private readonly LuaBinding m_binding;
    private readonly Surface m_surface = new();
    private readonly Camera m_camera;
    private readonly ScriptedInput m_input = new() { ScreenWidth = 960, ScreenHeight = 540 };
    private readonly IInputSource m_oldInput = Input.Source;
    private readonly string m_persistent = Directory.CreateTempSubdirectory("zorv-view-").FullName;

    public BattleViewScriptTests()
    {
        Program.RegisterComponents();
        AssetBundleManager.ResetState();
        EngineObjectPool.ResetState();
        m_engine = new Engine(new EngineSettings
        {
            Clock = m_clock,
            StreamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets"),
            PersistentDataPath = m_persistent,
        });
        Input.Source = m_input;
        var cameraObject = new SceneObject("MainCamera");
        cameraObject.Transform.Position = new Vector3(-9.4354f, 24.4903f, -9.4354f);
        cameraObject.Transform.Rotation = Rotation.Euler(48.59f, 45, 0);
        m_camera = cameraObject.AddComponent<Camera>();
        m_camera.OrthographicSize = 13;
        new SceneObject("Animators").AddComponent<AnimateUpdate>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var ground = new SceneObject("GroundPlane") { Layer = 8 };
        ground.AddComponent<PlaneCollider>();
        new SceneObject("AssetLoader").AddComponent<AssetLoader>();
        new SceneObject("Scripts").AddComponent<MainLoop>(); // the script objects' ticks and the object pools
        Pump(() => AssetLoader.IsReady, "the asset loader did not get ready");

        m_binding = new LuaBinding(m_env);
        LuaExportConfig.Apply(m_binding);
        string source = File.ReadAllText(Path.Combine(SampleBattleTests.RepoFolder(), "content", "bundles", "luascript", "battle_view.lua"));
        Run("View = (function()\n" + source + "\nend)()");
        m_viewLoaded = true;
    }

    private readonly bool m_viewLoaded;

    public void Dispose()
    {
        m_env.Dispose();
        m_engine.Shutdown();
        // The bundle manager and the pools are process-wide: they go with this engine.
        AssetBundleManager.ResetState();
        EngineObjectPool.ResetState();
        Input.Source = m_oldInput;
        Directory.Delete(m_persistent, true);
    }

    private void Run(string code) => Assert.True(m_env.DoString(code, "=test", out string? error), error);

    private void Frame(Action? beforeTick = null)
    {
        m_clock.Advance(Step);
        m_surface.Quads.Clear();
        m_engine.UpdateFrame();
        beforeTick?.Invoke();
        if (m_viewLoaded) Run($"View.tick({Step.ToString(System.Globalization.CultureInfo.InvariantCulture)})");
        m_engine.Render(m_surface);
        m_engine.FinishFrame();
    }

    private void Pump(Func<bool> done, string what, int frames = 600, Action? beforeTick = null)
    {
        for (int i = 0; i < frames && !done(); i++)
        {
            Frame(beforeTick);
            if (!done()) Thread.Sleep(1);
        }
        if (!done())
        {
            // what the view holds, for the failure's message
            var seen = new SceneObject("Seen").AddComponent<ScreenText>();
            m_binding.PushAny(m_env.L, seen);
            m_env.SetGlobal("Seen");
            Run("local t = {} for sid, u in pairs(View.state.units) do t[#t + 1] = string.format('%d card %s camp %s at %.2f,%.2f frame %s', sid, tostring(u.card), tostring(u.camp), u.x, u.z, tostring(u.createdFrame)) end " +
                "for _, e in ipairs(View.state.errors) do t[#t + 1] = e end t[#t + 1] = 'frame ' .. tostring(View.state.frame) Seen.Text = table.concat(t, '\\n')");
            Assert.Fail(what + "\n" + seen.Text);
        }
    }

    // The scripts answer through a list they can reach: one element for true.
    private readonly List<int> m_answer = new();

    private bool Lua(string condition)
    {
        m_answer.Clear();
        m_binding.PushAny(m_env.L, m_answer);
        m_env.SetGlobal("Answer");
        Run($"if ({condition}) then Answer:Add(1) end");
        return m_answer.Count == 1;
    }

    private void Report(ReportContext report)
    {
        m_binding.PushAny(m_env.L, report);
        m_env.SetGlobal("R");
        Run("View.onReport(1001, R)");
    }

    /// <summary>The screen point the drawn quad puts at the sprite's pivot (the unit's feet: x 0.5, y 4/64 of the frame).</summary>
    private static Vector2 Feet((Texture Texture, Rect Region, Vector2 BL, Vector2 BR, Vector2 TR, Vector2 TL) q) =>
        q.BL + (q.BR - q.BL) * 0.5f + (q.TL - q.BL) * (4f / 64f);

    private Vector2 Projected(float mapX, float mapY) => m_camera.WorldToScreenPoint(new Vector3(mapX * 0.01f, 0, mapY * 0.01f));

    [Fact]
    public void A_walking_unit_is_drawn_at_the_camera_projection_of_its_battle_position()
    {
        Report(new EntityCreateReportContext { Sid = 7, EntityType = 1, EntityID = 1001, CampID = 1, Hp = 620, Position = new BattleInterface.Vector2(2000, 2000) });
        Pump(() => Lua("View.state.units[7].anim ~= nil"), "the unit's view did not arrive from the pool");
        Frame();
        var standing = Assert.Single(m_surface.Quads, q => q.Texture.Name == "units/melee");
        Assert.True(Vector2.Distance(Projected(2000, 2000), Feet(standing)) < 1f, $"{Feet(standing)} vs {Projected(2000, 2000)}");

        int x = 2000, y = 2000;
        for (int step = 1; step <= 4; step++)
        {
            int nx = x + 60, ny = y + 40;
            Report(new EntityMoveReportContext { Sid = 7, X = nx, Y = ny, destX = 60, destY = 40, Speed = 160 });
            for (int f = 1; f <= 6; f++)
            {
                Frame();
                var q = Assert.Single(m_surface.Quads, q => q.Texture.Name == "units/melee");
                // 6 window frames make one 100 ms logic frame: the walk is interpolated between the two positions
                float share = f / 6f;
                var expected = Projected(x + (nx - x) * share, y + (ny - y) * share);
                Assert.True(Vector2.Distance(expected, Feet(q)) < 1f, $"step {step}, frame {f}: drawn at {Feet(q)}, battle position at {expected}");
                // a walk frame: rows 3 to 5 of the sheet (idle, walk, attack, die × 3 directions)
                Assert.InRange((int)(q.Region.Y / 64), 3, 5);
            }
            (x, y) = (nx, ny);
        }
    }

    /// <summary>The animation and frame of the melee unit's drawn quad (sheet rows: idle, walk, attack, die × 3 directions).</summary>
    private (string Animation, int Frame) Drawn()
    {
        var q = Assert.Single(m_surface.Quads, q => q.Texture.Name == "units/melee");
        return (new[] { "idle", "walk", "attack", "die" }[(int)(q.Region.Y / 64) / 3], (int)(q.Region.X / 64));
    }

    [Fact]
    public void An_attack_plays_through_its_frames_though_the_stop_report_follows_the_skill_report()
    {
        var skill = () => new ReportContext[] { new EntityUseSkillReportContext { Sid = 9, SkillID = 1 }, new EntityStopMoveReportContext { Sid = 9 } };
        var move = () => new ReportContext[] { new EntityMoveReportContext { Sid = 9, X = 660, Y = 640, destX = 60, destY = 40, Speed = 160 } };
        var stop = () => new ReportContext[] { new EntityStopMoveReportContext { Sid = 9 } };
        // Window frames of 1/60 s; one animation frame lasts 0.1 s, so the attack's four frames show at
        // 0.05, 0.15, 0.25 and 0.35 s after its report and idle is back at 0.5 s. The checks sit mid-frame.
        var cases = new (string Name, (int Frame, Func<ReportContext[]> Reports)[] Sends, (int Frame, string Animation, int Index)[] Drawn)[]
        {
            ("skill then stop", [(0, skill)], [(3, "attack", 0), (9, "attack", 1), (15, "attack", 2), (21, "attack", 3), (30, "idle", 0)]),
            ("a move cuts the attack", [(0, skill), (10, move)], [(9, "attack", 1), (10, "walk", 0)]),
            ("a new attack starts it again", [(0, skill), (16, skill)], [(15, "attack", 2), (16, "attack", 0), (19, "attack", 0), (25, "attack", 1)]),
            ("a stop still ends a walk", [(0, move), (4, stop)], [(3, "walk", 0), (4, "idle", 0)]),
        };
        foreach (var (name, sends, drawn) in cases)
        {
            // in the camera's view: frames after the first are drawn only for a visible sprite
            Report(new EntityCreateReportContext { Sid = 9, EntityType = 1, EntityID = 1001, CampID = 1, Hp = 620, Position = new BattleInterface.Vector2(600, 600) });
            Pump(() => Lua("View.state.units[9].anim ~= nil"), name + ": the unit's view did not arrive from the pool");
            Frame();
            Assert.Equal(("idle", 0), Drawn());
            int last = drawn.Max(d => d.Frame);
            for (int f = 0; f <= last; f++)
            {
                foreach (var send in sends.Where(x => x.Frame == f))
                    foreach (var report in send.Reports()) Report(report);
                if (f > 0) Frame();
                foreach (var (_, animation, index) in drawn.Where(d => d.Frame == f))
                    Assert.True(Drawn() == (animation, index), $"{name}, window frame {f}: drawn {Drawn()}, expected {(animation, index)}");
            }
            Report(new EntityRemoveReportContext { Sid = 9 });
        }
    }

    private void CallScript(string function, object a, object? b = null)
    {
        m_env.GetGlobal(function);
        m_binding.PushAny(m_env.L, a);
        if (b != null) m_binding.PushAny(m_env.L, b);
        Assert.True(m_env.PCall(b != null ? 2 : 1, 0, out string? error), error);
    }

    [Fact]
    public void Window_frames_of_walking_units_leave_no_garbage_in_the_script_heap()
    {
        // three units walking to and fro, a logic frame's moves every sixth window frame, as the battle
        // hands them over: the same pooled records again and again
        var moves = new EntityMoveReportContext[3];
        for (int i = 0; i < moves.Length; i++)
        {
            uint sid = (uint)(20 + i);
            Report(new EntityCreateReportContext { Sid = sid, EntityType = 1, EntityID = 1001, CampID = 1, Hp = 620, Position = new BattleInterface.Vector2(600 + 100 * i, 600) });
            moves[i] = new EntityMoveReportContext { Sid = sid, X = 600 + 100 * i, Y = 600, Speed = 160 };
        }
        Pump(() => Lua("View.state.units[20].anim and View.state.units[21].anim and View.state.units[22].anim"), "the units' views did not arrive from the pool");
        Run("Tick, OnReport, Heap = View.tick, View.onReport, {0, 0} function Weigh(i) Heap[i] = collectgarbage('count') end");
        int frame = 0;
        void Frames(int count)
        {
            for (int i = 0; i < count; i++, frame++)
            {
                if (frame % 6 == 0)
                {
                    int step = frame / 60 % 2 == 0 ? 16 : -16;
                    foreach (var m in moves)
                    {
                        m.X += step;
                        m.destX = step;
                        CallScript("OnReport", 1001u, m);
                    }
                }
                m_clock.Advance(Step);
                m_engine.UpdateFrame();
                CallScript("Tick", (double)Step);
                m_engine.Render(m_surface);
                m_engine.FinishFrame();
            }
        }
        Frames(114);
        // a full collection takes the records' script objects while the view holds them only weakly:
        // a logic frame makes them again before the weighing starts
        Run("collectgarbage() collectgarbage('stop')");
        Frames(6);
        CallScript("Weigh", 1);
        Frames(240);
        CallScript("Weigh", 2);
        Run("collectgarbage('restart')");
        Run("assert(Heap[2] == Heap[1], string.format('the script heap grew by %d bytes over 240 window frames', (Heap[2] - Heap[1]) * 1024))");
        // and the units did walk: 16 map units a logic frame, ten frames on, ten back, three times over,
        // the last walk ended at window frame 360
        Assert.True(Lua("math.abs(View.state.units[20].x - 6.0) < 1e-9"), "the walk did not end where the moves put it");
    }

    [Fact]
    public void A_view_gone_back_to_the_pool_is_not_moved_on_by_the_walk_its_unit_had_under_way()
    {
        // the next unit takes the view from the pool and stands where it was made
        var cases = new (string Name, Action End, uint Next)[]
        {
            ("made again", () => { }, 30),
            ("removed", () => Report(new EntityRemoveReportContext { Sid = 30 }), 31),
        };
        foreach (var (name, end, next) in cases)
        {
            Report(new EntityCreateReportContext { Sid = 30, EntityType = 1, EntityID = 1001, CampID = 1, Hp = 620, Position = new BattleInterface.Vector2(2000, 2000) });
            Pump(() => Lua("View.state.units[30].anim ~= nil"), name + ": the unit's view did not arrive from the pool");
            Report(new EntityMoveReportContext { Sid = 30, X = 2060, Y = 2040, destX = 60, destY = 40, Speed = 160 });
            Frame();
            Frame();
            end();
            Report(new EntityCreateReportContext { Sid = next, EntityType = 1, EntityID = 1001, CampID = 1, Hp = 620, Position = new BattleInterface.Vector2(1000, 1000) });
            Pump(() => Lua($"View.state.units[{next}].anim ~= nil"), name + ": the next unit's view did not arrive from the pool");
            for (int f = 1; f <= 6; f++)
            {
                Frame();
                var q = Assert.Single(m_surface.Quads, q => q.Texture.Name == "units/melee");
                Assert.True(Vector2.Distance(Projected(1000, 1000), Feet(q)) < 1f, $"{name}, frame {f}: drawn at {Feet(q)}, made at {Projected(1000, 1000)}");
            }
            Report(new EntityRemoveReportContext { Sid = next });
        }
    }

    [Fact]
    public void The_wheel_zooms_through_the_zoomer_about_the_ground_point_under_the_pointer()
    {
        var controller = m_camera.SceneObject.AddComponent<Controller.CameraController>();
        var hud = new SceneObject("Hud");
        var zoom = new SceneObject("Zoom");
        zoom.Transform.SetParent(hud.Transform);
        var rect = zoom.AddComponent<LayoutRect>();
        rect.SizeDelta = new Vector2(960, 540);
        rect.Pivot = Vector2.Zero;
        zoom.AddComponent<Zorv.UI.Zoomer>();
        m_binding.PushAny(m_env.L, controller);
        m_env.SetGlobal("Cam");
        Run("View.camera = Cam assert(View.setUpZoom(), 'no zoomer')");
        Frame();

        Vector3 Ground(Vector2 screen) => PhysicsUtility.ScreenPosToWorldPos(screen.X, screen.Y, -1);
        // one step in shrinks the view to 0.9 of its size, one step out grows it by 1.1; 4 and 20 bound it
        var cases = new (Vector2 Pointer, float Wheel, int Steps, float Size)[]
        {
            (new(700, 150), 1, 1, 13 * 0.9f),
            (new(120, 420), -1, 1, 13 * 0.9f * 1.1f),
            (new(480, 270), 1, 30, 4),
            (new(480, 270), -1, 40, 20),
        };
        foreach (var (pointer, wheel, steps, size) in cases)
        {
            m_input.MoveTo(pointer.X, pointer.Y);
            var under = Ground(pointer);
            for (int i = 0; i < steps; i++)
            {
                m_input.Scroll(0, wheel);
                Frame();
            }
            Assert.True(Math.Abs(m_camera.OrthographicSize - size) < 1e-3f, $"wheel {wheel} x {steps}: size {m_camera.OrthographicSize}, expected {size}");
            var now = Ground(pointer);
            Assert.True(Vector3.Distance(under, now) < 0.01f, $"wheel {wheel} x {steps}: the ground under the pointer moved from {under} to {now}");
        }
    }

    /// <summary>
    /// Scene 1's placement area (as main.scene has it) and the configuration manager with the built
    /// battle scheme, whose garrison table gives the areas.
    /// </summary>
    private BattleArea AddPlacementArea()
    {
        new SceneObject("Battle").AddComponent<GameSchemeMgr>();
        Frame();
        Run("CS.Zorv.Script.GameSchemeMgr.Instance:InitBattleScheme(function() SchemeReady = true end)");
        Pump(() => Lua("SchemeReady == true"), "the battle scheme was not built");
        var overlays = new SceneObject("Overlays");
        var obj = new SceneObject("PlacementArea");
        obj.Transform.SetParent(overlays.Transform);
        obj.SetActive(false);
        obj.AddComponent<MeshFilter>();
        obj.AddComponent<MeshRenderer>();
        var area = obj.AddComponent<BattleArea>();
        area.m_Material = new MeshMaterial("placement");
        area.m_FlickerCurve = new Curve(new Keyframe(0, 0), new Keyframe(0.3f, 0.5f), new Keyframe(0.6f, 0));
        Assert.True(Lua("View.setUpPlacement()"), "the view did not set the placement area up");
        return area;
    }

    private void Click(Vector2 screen)
    {
        m_input.MoveTo(screen.X, screen.Y);
        m_input.Press();
        Frame(m_tick);
        m_input.Release();
        Frame(m_tick);
    }

    private Action? m_tick;

    [Fact]
    public void A_card_played_by_clicking_inside_its_area_comes_back_through_the_frame_stream_and_creates_its_units()
    {
        var streamObject = new SceneObject("FrameStream");
        var stream = streamObject.AddComponent<BattleFrameStream>();
        Assert.True(stream.Load(Program.SampleBattlePath), stream.Error);
        var file = SampleBattleFile.Load(Program.SampleBattlePath);
        var content = SampleBattleContent.FromBuiltFolder(Program.BattleContentFolder, file.Map);
        var processor = new CBattleProcessor(new CBattleModule(CBattleFieldServices.Instance));
        processor.Create(true);
        try
        {
            var area = AddPlacementArea();
            var statusObject = new SceneObject("Status");
            statusObject.Transform.SetParent(new SceneObject("Hud").Transform);
            var statusText = statusObject.AddComponent<ScreenText>();

            var sink = new Sink(this);
            processor.SetBattleEventSink(sink);
            processor.SetScheme(content.Scheme);
            processor.SetFileManager(content.AIFiles);
            processor.SetMapBlock(stream.World, content.Map);
            processor.CreateBattle(new BuildFieldContext { BattleRoomID = stream.Room, WorldID = stream.World, FieldID = stream.BattleId, FieldNo = stream.FieldNo, RandSeed = stream.Seed, MasterID = stream.Master }, true);
            processor.AddPlayer(new BattlePlayerContext { nWorld = stream.World, nRoomID = stream.Room, nBattleID = stream.BattleId, nCastleID = stream.FieldNo, dbid = stream.Master });
            // The commands go to the battle host as the server's frames would; the view only asks.
            stream.onCommand = (w, r, b, f, c) => processor.AddBattleCommand(w, r, b, f, c);
            m_binding.PushAny(m_env.L, stream);
            m_env.SetGlobal("S");
            m_binding.PushAny(m_env.L, processor);
            m_env.SetGlobal("P");
            Run("View.stream = S View.processor = P View.showCardBar()");
            Assert.True(stream.Play());

            m_tick = () => processor.OnUpdate();
            // after frame 35 the card is off the cooldown of its play in frame 5, until its next play in frame 60
            Pump(() => stream.NextFrame > 40 && Lua("View.cardButtons ~= nil and View.cardButtons[101] ~= nil"), "the card bar did not come", beforeTick: m_tick);

            // the first card's button (at 300, 466, 64 pixels square) picks the card and shows its area
            Click(new Vector2(332, 498));
            Assert.True(Lua("View.state.selectedCard == 101"), "the button did not pick the card");
            Assert.True(area.SceneObject.ActiveSelf, "the placement area is not shown while the card is placed");
            Frame(m_tick);
            // garrison 1's area: map units 400..1100 x 1500..2400, drawn as one green quad over the battle rectangle
            var mesh = Assert.IsType<Mesh>(area.Mesh);
            Assert.Equal(2, mesh.SubMeshCount);
            Assert.Contains(new Vector3(4, 0, 15), mesh.Vertices);
            Assert.Contains(new Vector3(11, 0, 24), mesh.Vertices);

            // (15, 20) is free ground on the own side of the river but outside the area: no play, the area flickers
            Click(m_camera.WorldToScreenPoint(new Vector3(15.5f, 0, 20.5f)));
            Assert.True(Lua("#View.state.cardsPlayed == 0 and View.state.selectedCard == 101"), "a click outside the area played the card");
            Assert.True(area.IsBlinking, "the area does not flicker at a click outside it");

            // (6, 17), inside the fort beside the base, is in the area
            Click(m_camera.WorldToScreenPoint(new Vector3(6.5f, 0, 17.5f)));
            Assert.True(Lua("#View.state.cardsPlayed == 1 and View.state.cardsPlayed[1].x == 650 and View.state.cardsPlayed[1].y == 1750"),
                "the click inside the area did not send the play");
            Assert.True(Lua("View.state.selectedCard == nil"));
            Assert.False(area.SceneObject.ActiveSelf, "the placement area stays shown after the play");
            // nothing is applied locally: no unit stands there until the frame comes back
            Assert.True(Lua("(function() for _, u in pairs(View.state.units) do if u.card == 101 and math.abs(u.x - 6.5) < 0.01 then return false end end return true end)()"));

            // the play's frame is sent, the battle creates the card's three swordsmen (offsets 0, +100, -100 in x)
            Pump(() => Lua("(function() local n = 0 for _, u in pairs(View.state.units) do " +
                           "if u.card == 101 and u.camp == 1 and u.anim ~= nil " +
                           "and math.abs(u.z - 17.5) < 0.3 and math.abs(u.x - 6.5) < 1.3 then n = n + 1 end end return n == 3 end)()"),
                "the card's units did not appear", 900, m_tick);

            // Paused after sending frames 1 to N - 1: the battle has run up to frame N - 2 (the last frame stays
            // open until a later one comes), and that is the frame the scripts show.
            stream.Paused = true;
            int expected = stream.NextFrame - 2;
            Pump(() => Lua($"View.state.frame == {expected}"), $"the view does not show the battle's frame {expected}", 300, m_tick);
            Assert.Equal(expected, processor.GetBattleFrameIndex(stream.BattleId));
            // shown in the window frame that saw it, not some window frames later
            Assert.StartsWith($"frame {expected} ", statusText.Text);
        }
        finally
        {
            processor.DestroyAllBattleImmediately();
            processor.Release();
        }
    }

    private sealed class Sink(BattleViewScriptTests test) : IBattleEventSinkEx
    {
        public void OnBattleEvent(uint nBattleID, ReportContext context) => test.Report(context);
        public void OnBattleCreated(uint nBattleID, BattleID battleID) { }
        public void OnBattleDestroy(uint nBattleID) { }
        public void OnBattlePlayerUpdate(uint nBattleID, uint nFieldNo) { }
    }
}
