/*
 * Runs the client from its command line to its exit code. Main hands over to Run, which parses the
 * options and opens the log. With --summary, Run then plays one battle through PlayBattle and
 * needs no engine; otherwise it reads the scene list, registers components, builds the engine,
 * loads one start scene and stays in the engine loop until that ends. Registration has to come
 * before the first scene load, because scene data refers to component types. Options also travel
 * through static state on BattleFrameStream and LuaManager, so a second Run in the same process
 * overwrites what the first one set.
 */
using BattleLogic;
using Zorv.Engine;
using Zorv.Platform;
using Zorv.Platform.Services;
using Zorv.Script;

namespace Zorv.Game;

public static class Program
{
    /// <summary>
    /// Appears in the first log line and in the window title.
    /// </summary>
    public const string Version = "0.1.0";

    /// <summary>Every option of the program; --help prints one line for each, in this order.</summary>
    public static readonly GameOption[] Options =
    [
        GameOption.Flag("--help", "prints these options and exits", o => o.Help = true) with { Alias = "-h" },
        GameOption.Flag("--headless", "runs the scenes without a window", o => o.Headless = true),
        GameOption.Number("--frames", "N", 0, int.MaxValue, "stops after N frames (default: until the window closes)", (o, n) => o.Frames = n),
        GameOption.Path("--screenshot", "FILE.png", "writes the window's picture after the last frame (needs --frames)", (o, v) => o.ScreenshotPath = v),
        GameOption.Path("--scenes", "FOLDER", "reads the scene list and scenes from FOLDER (default: the built-in scenes)", (o, v) => o.ScenesFolder = v, folder: true),
        GameOption.Path("--log", "FILE", "writes the log to FILE (default: zorv.log next to the program)", (o, v) => o.LogPath = v),
        GameOption.Number("--width", "W", 1, 8192, "window width in pixels (default 960)", (o, n) => o.Width = n),
        GameOption.Number("--height", "H", 1, 8192, "window height in pixels (default 540)", (o, n) => o.Height = n),
        GameOption.Path("--battle", "FILE.json", "watches a battle file in the window (default: the sample battle)", (o, v) => o.WatchFile = v),
        GameOption.Path("--shots", "FOLDER", "plays the battle at 4x, keeps pictures of a few moments in FOLDER and ends after the game over", (o, v) => o.ShotsFolder = v, folder: true),
        new GameOption("--summary", "[FILE.json]", "plays a battle file headless and logs its summary (default: the sample battle)",
            (o, v) => { o.BattleFile = string.IsNullOrEmpty(v) ? "" : Path.GetFullPath(v); return null; }) { ValueOptional = true },
        GameOption.Flag("--aieditor", "opens the AI battle editor instead of the game", o => o.AiEditor = true),
        GameOption.Flag("--castles", "opens the castle layout editor on the sample design tables instead of the game", o => o.CastleEditor = true),
        GameOption.Flag("--worldmap", "opens the world map (streamed chunks, fog, cities, castles, patrols) instead of the boot scene", o => o.StartScene = "worldmap"),
        GameOption.Flag("--uigallery", "opens the UI gallery (drag and drop, joystick, drag handle, rich text, scroll view, buttons, display widgets) instead of the boot scene", o => o.StartScene = "uigallery"),
    ];

    /// <summary>
    /// Built from Options at each read, so a new entry in that table reaches the help text without
    /// a second edit. It goes to standard output for --help and to the error writer after a bad
    /// option.
    /// </summary>
    public static string Usage => GameOptions.Usage(Options);

    /// <summary>Set to "1" by run.sh when it starts the program on a virtual display of its own.</summary>
    public const string VirtualDisplayVariable = "ZORV_VIRTUAL_DISPLAY";
    /// <summary>
    /// Applied through ??=, so a --frames value wins: --frames 30 on a virtual display runs 30
    /// frames, and leaving it out runs 120.
    /// </summary>
    public const int VirtualDisplayFrames = 120;

    /// <summary>A battle pictured with --shots ends with its game over; this many frames end it otherwise.</summary>
    public const int ShotsFrameLimit = 6000;

    /// <summary>
    /// Passes the environment lookup and the error writer in as arguments, so a caller of Run can
    /// supply its own. The help text and the screenshot line still go straight to Console.Out.
    /// </summary>
    public static int Main(string[] args) => Run(args, Environment.GetEnvironmentVariable, Console.Error);

    /// <summary>Runs the client; 0 on success, 1 when it cannot run, 2 for bad options.</summary>
    public static int Run(string[] args, Func<string, string?> environment, TextWriter error)
    {
        // On success problem carries nothing of interest, and the same variable is reused below
        // for the scene list's error.
        if (!GameOptions.TryParse(args, out var options, out var problem))
        {
            // The log is not open yet, so the error writer is the one place this message can go.
            error.WriteLine(problem);
            error.WriteLine(Usage);
            return 2;
        }
        // Answered before the log is opened, so asking for help neither creates nor touches a log
        // file.
        if (options.Help)
        {
            Console.Out.WriteLine(Usage);
            return 0;
        }

        // The default lies beside the program and not in the working directory, so it stays the
        // same wherever the program is started from. A relative --log value is made absolute
        // further down, where the path is logged or used to place the screenshot.
        string logPath = options.LogPath ?? Path.Combine(AppContext.BaseDirectory, "zorv.log");
        // Opening sits outside the try block that closes the log. An I/O or permission failure is
        // reported and the run goes on without its file, while any other exception leaves Run at
        // once.
        try { EngineLog.OpenFile(logPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"the log file '{logPath}' cannot be opened: {e.Message}");
        }
        // The matching finally closes the log on each return and exception below. It also runs
        // after a failed open, so CloseFile has to cope with no file being open.
        try
        {
            EngineLog.Log($"Zorv client {Version}, log in {Path.GetFullPath(logPath)}");
            // Null means --summary was not given, while an empty string means it was given without
            // a file, which PlayBattle turns into the sample battle. Testing for null keeps the
            // two apart. Returning here means --summary wins over the window, editor and scene
            // options, and no engine is created.
            if (options.BattleFile != null) return PlayBattle(options.BattleFile);
            // Scene 1 draws this battle from its frame stream.
            BattleFrameStream.DefaultFile = options.WatchFile ?? SampleBattlePath;
            // Assigned even when null, so a folder left by an earlier Run in the same process is
            // cleared. It has to be set before a scene starts the stream.
            BattleFrameStream.ShotsFolder = options.ShotsFolder;
            // Gives a pictured battle an upper bound in case its game over does not come. A
            // --frames value is kept: --shots with --frames 200 stops at 200, and without it the
            // limit is 6000.
            if (options.ShotsFolder != null) options.Frames ??= ShotsFrameLimit;
            // A pictured battle keeps its own pictures and ends with its game over.
            if (!options.Headless && options.ShotsFolder == null && environment(VirtualDisplayVariable) == "1")
            {
                // Nobody sees a window on a virtual display: run a few seconds and keep its picture.
                options.Frames ??= VirtualDisplayFrames;
                // With --frames 0 there is no last frame to picture, so no path is filled in.
                // Otherwise the picture lands beside the log: a log at /tmp/run/zorv.log gives
                // /tmp/run/screenshot.png. A --screenshot path given by the user is kept, and "."
                // stands in when the log path has no parent folder.
                if (options.Frames > 0)
                    options.ScreenshotPath ??= Path.Combine(Path.GetDirectoryName(Path.GetFullPath(logPath)) ?? ".", "screenshot.png");
            }
            // Read before anything is registered or built, so an unreadable scene list ends the
            // run with nothing to shut down but the log.
            if (!BuildList.TryRead(options.ScenesFolder ?? Path.Combine(AppContext.BaseDirectory, "scenes"), out var scenes, out problem))
            {
                // Reported twice on purpose: the log keeps the record, and the error writer shows
                // it to whoever started the program.
                EngineLog.LogError(problem);
                error.WriteLine(problem);
                return 1;
            }
            // Has to precede the LoadScene call below, which creates components from scene data.
            // It also hands LuaManager the export list, which must be in place before a scene
            // starts the scripts.
            RegisterComponents();
            // Declared before the first scene, so that a sound event posted by an early animation
            // finds its bank.
            DeclareSampleSoundBanks(Zorv.Platform.Services.SoundEngine.Current);
            // The namespace must be spelled out: inside Zorv.Game a plain Engine means the
            // namespace Zorv.Engine, not the class in it.
            var engine = new Engine.Engine(new EngineSettings { BuildScenes = scenes });
            // Without its scenes or its scripts the program is not running: the run fails.
            engine.Scenes.LoadFailed += reason => engine.Fail("a scene failed to load: " + reason);
            // Kept in a local so that the finally block removes the very same delegate.
            // StartFailed is static and outlives this engine; a handler left on it would keep the
            // engine alive and let a later run's failure reach it. The LoadFailed handler above
            // hangs on the engine's own Scenes object and needs no such removal.
            Action<string> scriptsFailed = reason => engine.Fail("the scripts failed to start: " + reason);
            LuaManager.StartFailed += scriptsFailed;
            try
            {
                // Runs before the editor scene loads, so the sample recordings are already in the
                // folder when the editor's components look for them.
                if (options.AiEditor) SeedEditorFolder(engine.Settings.PersistentDataPath);
                // The order decides when several options are given: --aieditor beats --castles,
                // and both beat a start scene. --worldmap and --uigallery write the same
                // StartScene field, so the one applied last counts. With none of them the scene at
                // index 0 of the build list opens, which makes the order of that list matter.
                bool loaded = options.AiEditor ? engine.Scenes.LoadScene(AiEditorScene)
                    : options.CastleEditor ? engine.Scenes.LoadScene(CastleEditorScene)
                    : options.StartScene != null ? engine.Scenes.LoadScene(options.StartScene)
                    : engine.Scenes.LoadScene(0);
                // The details are in the log, so the error writer gets just a pointer to it. The
                // return still passes through both finally blocks, which shut the engine down and
                // close the log.
                if (!loaded)
                {
                    error.WriteLine("the first scene cannot be loaded (see the log)");
                    return 1;
                }
                // Blocks until the run is over. Frames may still be null here, which means no
                // frame limit. The options are passed as adjusted above, so the defaults for
                // --shots and for a virtual display are already in them.
                var result = EngineLoop.Run(engine, new RunOptions
                {
                    Headless = options.Headless,
                    Frames = options.Frames,
                    ScreenshotPath = options.ScreenshotPath,
                    Width = options.Width,
                    Height = options.Height,
                    Title = "Zorv " + Version,
                    Environment = environment,
                    Audio = true,
                });
                // A failed result is expected to carry an error text, which the null-forgiving
                // operator relies on.
                if (!result.Success)
                {
                    EngineLog.LogError(result.Error!);
                    error.WriteLine(result.Error);
                    return 1;
                }
                EngineLog.Log($"ran {result.Frames} frames");
                // Also tells the user the path that was chosen above for a virtual display, which
                // they did not type themselves.
                if (options.ScreenshotPath != null) Console.Out.WriteLine($"screenshot: {options.ScreenshotPath}");
                return 0;
            }
            finally
            {
                // Detached before the shutdown, so a script failure raised while the engine is
                // closing is not reported to it.
                LuaManager.StartFailed -= scriptsFailed;
                // Runs after a failed load, a failed run and an exception as well as after
                // success. The log closes in the outer finally, later than this, so messages from
                // the shutdown can still be written to it.
                engine.Shutdown();
            }
        }
        finally { EngineLog.CloseFile(); }
    }

    /// <summary>
    /// Looked up by name in the build list, so a scene folder given with --scenes needs a scene of
    /// this name for --aieditor to work.
    /// </summary>
    public const string AiEditorScene = "aieditor";
    /// <summary>
    /// Needed by --castles under the same rule: the name must be present in the scene list in use.
    /// </summary>
    public const string CastleEditorScene = "castles";

    /// <summary>
    /// The AI editor reads and saves its recordings in the writable data folder; on the first run it
    /// starts with the sample recordings shipped beside the program.
    /// </summary>
    public static void SeedEditorFolder(string persistentFolder)
    {
        // The folder name comes from BattleDataFileManager, the same constant on both sides, so
        // renaming it there also requires renaming the shipped folder.
        string target = Path.Combine(persistentFolder, Zorv.Script.AIEditor.BattleDataFileManager.RecodeFolder);
        string source = Path.Combine(AppContext.BaseDirectory, "aieditor", Zorv.Script.AIEditor.BattleDataFileManager.RecodeFolder);
        // The existence of the target folder is the sole sign of an earlier run. An empty one
        // counts too, so recordings the user has deleted do not come back. Without a shipped
        // source folder nothing is created.
        if (Directory.Exists(target) || !Directory.Exists(source)) return;
        try
        {
            // Creates missing parent folders as well, so the writable data folder need not exist
            // yet.
            Directory.CreateDirectory(target);
            // Takes files with the recordings' extension from the top level of the source and
            // leaves subfolders out. File.Copy is called without overwriting, which fits a target
            // that was created a moment ago.
            foreach (string file in Directory.GetFiles(source, "*" + Zorv.Script.AIEditor.BattleDataFileManager.FileExtension))
                File.Copy(file, Path.Combine(target, Path.GetFileName(file)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Logged and not rethrown: the samples are a convenience, and the caller goes on to
            // load the editor scene without them.
            EngineLog.LogError($"the AI editor's folder {target} cannot be prepared: {e.Message}");
        }
    }

    /// <summary>The sound banks the sample content ships, with the events the units' animations post and their generated sounds.</summary>
    public static void DeclareSampleSoundBanks(Zorv.Platform.Services.SoundEngine sound) =>
        sound.DefineBank("Battle",
        [
            ("Play_Sword", SoundSample.Tone(1400, 900, 0.12, noise: 0.6, seed: 1)),
            ("Play_Bow", SoundSample.Tone(700, 300, 0.15, noise: 0.2, seed: 2)),
            ("Play_Claw", SoundSample.Tone(500, 250, 0.1, noise: 0.8, seed: 3)),
            ("Play_Bolt", SoundSample.Tone(300, 1200, 0.18, noise: 0.1, seed: 4)),
            ("Play_Fall", SoundSample.Tone(160, 60, 0.3, noise: 0.4, seed: 5)),
        ]);

    /// <summary>The sample battle file and the built content that headless battles read, next to the program.</summary>
    public static string SampleBattlePath => Path.Combine(AppContext.BaseDirectory, "battles", "sample_battle.json");
    /// <summary>
    /// PlayBattle reads this folder together with the map named in the battle file, so the content
    /// for that map has to be built into it.
    /// </summary>
    public static string BattleContentFolder => Path.Combine(AppContext.BaseDirectory, "BattleContent");

    /// <summary>Plays a battle file through the battle processor and logs its summary; 0 when it reached its final game over.</summary>
    private static int PlayBattle(string path)
    {
        // The empty string comes from --summary without a file; a file that was given arrives here
        // as a full path.
        if (path.Length == 0) path = SampleBattlePath;
        SampleBattleFile file;
        SampleBattleContent content;
        try
        {
            // The battle file has to be loaded first, because its Map selects the content read on
            // the next line.
            file = SampleBattleFile.Load(path);
            content = SampleBattleContent.FromBuiltFolder(BattleContentFolder, file.Map);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            // Covers a malformed file as well as a missing or unreadable one. The message goes to
            // the log and the exit code is 1; other exception types pass through to the caller.
            EngineLog.LogError(e.Message);
            return 1;
        }
        // Each call gets a battle module of its own, built on the shared field services instance.
        var result = SampleBattle.Run(file, content, new CBattleModule(CBattleFieldServices.Instance));
        string name = Path.GetFileName(path);
        // Logged before the result is checked, so a failed battle leaves its summary in the log
        // too, followed by the error.
        foreach (string line in result.Summary(name)) EngineLog.Log(line);
        if (result.Success) return 0;
        // Failure can be null although the battle did not succeed; the text after ?? then names
        // the remaining causes.
        EngineLog.LogError($"sample battle {name}: failed: {result.Failure ?? "the battle was not created or not destroyed"}");
        return 1;
    }

    /// <summary>The program's components that scene data may name, and the scripts' programming interface.</summary>
    public static void RegisterComponents()
    {
        // A component that a scene file is to hold needs a line in this method. The type argument
        // ties each entry to the class, so renaming or removing the class shows up when compiling
        // rather than when a scene loads.
        ComponentRegistry.Register<Zorv.HotUpdate.I18NManager>();
        ComponentRegistry.Register<Zorv.HotUpdate.I18NText>();
        ComponentRegistry.Register<Zorv.HotUpdate.AssetsUpdator>();
        ComponentRegistry.Register<Zorv.HotUpdate.GameUpdateUI>();
        ComponentRegistry.Register<Zorv.AssetBundles.AssetLoader>();
        ComponentRegistry.Register<LuaManager>();
        ComponentRegistry.Register<MainLoop>();
        ComponentRegistry.Register<GameSchemeMgr>();
        ComponentRegistry.Register<BattleManager>();
        ComponentRegistry.Register<Zorv.Net.Net>();
        ComponentRegistry.Register<Scene.TileBase>();
        ComponentRegistry.Register<Scene.TileMapSorting>();
        ComponentRegistry.Register<FollowTileBaseOrder>();
        ComponentRegistry.Register<Scene.ZorvFogManager>();
        ComponentRegistry.Register<Scene.ZorvCityNode>();
        ComponentRegistry.Register<Scene.ZorvFogCullingObject>();
        ComponentRegistry.Register<Zorv.Render.AnimateUpdate>();
        ComponentRegistry.Register<Zorv.Render.SpriteAnimate>();
        ComponentRegistry.Register<Zorv.Render.AnimationEventExecutor>();
        ComponentRegistry.Register<Zorv.Render.SpriteBlinker>();
        ComponentRegistry.Register<Zorv.Render.ScaleBlinker>();
        ComponentRegistry.Register<Zorv.Render.PlaneShadowCaster>();
        ComponentRegistry.Register<Zorv.Render.FilledSprite>();
        ComponentRegistry.Register<Zorv.Render.BattleDashLine>();
        ComponentRegistry.Register<Zorv.Render.Vignette>();
        ComponentRegistry.Register<Zorv.Render.ShaderCollectionWarmUp>();
        // The global:: prefix is required: from inside Zorv.Game a plain Render would bind to the
        // namespace Zorv.Render, where this class does not live.
        ComponentRegistry.Register<global::Render.VignetteRenderer>();
        ComponentRegistry.Register<global::Render.SpriteUVTranslate>();
        ComponentRegistry.Register<Controller.CameraController>();
        ComponentRegistry.Register<Zorv.Script.CameraFollowTarget>();
        ComponentRegistry.Register<Zorv.Script.SimpleMove>();
        ComponentRegistry.Register<LayoutRect>();
        ComponentRegistry.Register<RectMask2D>();
        ComponentRegistry.Register<Zorv.UI.UIMakeHole>();
        ComponentRegistry.Register<Scene.FlatOnTerrain>();
        ComponentRegistry.Register<Scene.TweakableScale>();
        ComponentRegistry.Register<MapGrid>();
        ComponentRegistry.Register<Scene.PlaceableObject>();
        ComponentRegistry.Register<SceneGrid>();
        ComponentRegistry.Register<BattleArea>();
        ComponentRegistry.Register<MeshFilter>();
        ComponentRegistry.Register<MeshRenderer>();
        ComponentRegistry.Register<Zorv.Game.SampleGridView>();
        ComponentRegistry.Register<ObjSound>();
        ComponentRegistry.Register<UISound>();
        // Utility is the top-level namespace here. C# finds it before the class Utility that the
        // using of Zorv.Script brings in.
        ComponentRegistry.Register<Utility.FPSCounter>();
        ComponentRegistry.Register<PushMessageClient>();
        ComponentRegistry.Register<CrashReporterInitializer>();
        ComponentRegistry.Register<TestAgentInitializer>();
        ComponentRegistry.Register<Zorv.Game.Turret>();
        ComponentRegistry.Register<Zorv.Game.EffectEvent>();
        ComponentRegistry.Register<Zorv.Game.ParticleStopMonitor>();
        ComponentRegistry.Register<Zorv.Game.SoundEvent>();
        ComponentRegistry.Register<ParticleSystem>();
        // This type, SceneGridController, CastleEntity and PatrolEntity are each registered a
        // second time further down, so the method relies on Register accepting a type it already
        // knows.
        ComponentRegistry.Register<Zorv.Script.AIEditor.AiEditManager>();
        ComponentRegistry.Register<Zorv.Script.AIEditor.AiEditorSceneView>();
        ComponentRegistry.Register<Zorv.Script.AIEditor.SceneGridController>();
        ComponentRegistry.Register<Zorv.Script.AIEditor.EditorPathMarks>();
        ComponentRegistry.Register<CityTools.CityTroops>();
        ComponentRegistry.Register<CityTools.CityToolsRoot>();
        ComponentRegistry.Register<CityTools.RCastle>();
        ComponentRegistry.Register<CityTools.RTroopTypeTag>();
        ComponentRegistry.Register<CityTools.RCastleTroops>();
        ComponentRegistry.Register<CityTools.RCastleMonster>();
        ComponentRegistry.Register<CityTools.RMonster>();
        ComponentRegistry.Register<CityTools.RSkinInfo>();
        ComponentRegistry.Register<CityTools.RMainTower>();
        ComponentRegistry.Register<CityTools.RCastlePos>();
        ComponentRegistry.Register<CityTools.CastleEditorView>();
        ComponentRegistry.Register<CityTools.City>();
        ComponentRegistry.Register<CityTools.CityArea>();
        ComponentRegistry.Register<CityTools.Polygon>();
        ComponentRegistry.Register<CityTools.VertexIdentity>();
        ComponentRegistry.Register<CityTools.CityConnection>();
        ComponentRegistry.Register<CityTools.CityConnectionSetting>();
        ComponentRegistry.Register<CityTools.OwnershipTool>();
        ComponentRegistry.Register<CityTools.CityOwnership>();
        ComponentRegistry.Register<CityTools.AreaTitle>();
        ComponentRegistry.Register<Zorv.Game.SampleCityLinks>();
        ComponentRegistry.Register<DragUIController>();
        ComponentRegistry.Register<Zorv.Game.SelectableObject>();
        ComponentRegistry.Register<Zorv.Game.CastleEntity>();
        ComponentRegistry.Register<Zorv.Game.PatrolEntity>();
        ComponentRegistry.Register<Zorv.UI.Draggable>();
        ComponentRegistry.Register<Zorv.UI.DraggableImage>();
        ComponentRegistry.Register<Zorv.UI.DropZone>();
        ComponentRegistry.Register<Zorv.UI.Joystick>();
        ComponentRegistry.Register<Zorv.UI.DragOnScreen>();
        ComponentRegistry.Register<Zorv.UI.CScrollRect>();
        ComponentRegistry.Register<Zorv.UI.VHScrollRect>();
        ComponentRegistry.Register<Zorv.UI.LinkImageText>();
        ComponentRegistry.Register<Zorv.UI.LinkImageTextEx>();
        ComponentRegistry.Register<Zorv.UI.SpritePools>();
        ComponentRegistry.Register<ChildrenManager>();
        ComponentRegistry.Register<Zorv.UI.ChildCountChecker>();
        ComponentRegistry.Register<Zorv.UI.CanvasWithMeshChecker>();
        ComponentRegistry.Register<Zorv.UI.CompassImage>();
        ComponentRegistry.Register<Zorv.UI.Crosshair>();
        ComponentRegistry.Register<Zorv.UI.BackGroundCameraChecker>();
        ComponentRegistry.Register<Zorv.UI.LogMessageReceiver>();
        ComponentRegistry.Register<Zorv.UI.FlowText>();
        ComponentRegistry.Register<Zorv.UI.ImageGray>();
        ComponentRegistry.Register<Zorv.UI.ImageSelectAnimation>();
        ComponentRegistry.Register<Zorv.UI.IrregularImage>();
        ComponentRegistry.Register<NonRectangularButtonImage>();
        ComponentRegistry.Register<Zorv.UI.SetText>();
        ComponentRegistry.Register<Zorv.UI.LocalizationText>();
        ComponentRegistry.Register<Zorv.UI.SpriteChange>();
        ComponentRegistry.Register<Zorv.UI.SpriteSwitcher>();
        ComponentRegistry.Register<Zorv.UI.ParticalOrder>();
        ComponentRegistry.Register<PolygonCollider2D>();
        ComponentRegistry.Register<Zorv.Game.SampleAimDriver>();
        ComponentRegistry.Register<Zorv.Game.SampleMapMarks>();
        ComponentRegistry.Register<Scene.ChunkLoader>();
        ComponentRegistry.Register<Scene.SceneChunkLoader>();
        ComponentRegistry.Register<Scene.SceneChunkManager>();
        ComponentRegistry.Register<Scene.BattleFieldChunkLoader>();
        ComponentRegistry.Register<Scene.BattleFieldChunkManager>();
        Scene.SceneChunkData.RegisterAssetKind();
        // The engine's UI, the views, widgets, services and tools: every component a scene file may hold.
        ComponentRegistry.Register<global::AIEditor.AIEditor>();
        ComponentRegistry.Register<global::GPS>();
        ComponentRegistry.Register<global::GVocraVoice.GVocraEngine>();
        // Without global:: the name Game would mean Zorv.Game, the namespace this class is in.
        ComponentRegistry.Register<global::Game.ControlScale>();
        ComponentRegistry.Register<global::Orvex.OrvexHelper>();
        ComponentRegistry.Register<global::SkillExecutor>();
        ComponentRegistry.Register<global::Zorv.AssetBundles.AssetBundleManager>();
        ComponentRegistry.Register<global::Zorv.AssetBundles.BaseLoader>();
        ComponentRegistry.Register<global::Zorv.Base.AutoReleaseToPool>();
        ComponentRegistry.Register<global::Zorv.Base.EngineObjectPool>();
        ComponentRegistry.Register<global::Zorv.Common.Rotate>();
        ComponentRegistry.Register<global::Zorv.Common.SelectableObjectBase>();
        ComponentRegistry.Register<global::Zorv.Engine.EventSystem>();
        ComponentRegistry.Register<global::Zorv.Engine.EventTrigger>();
        ComponentRegistry.Register<global::Zorv.Engine.Selectable>();
        ComponentRegistry.Register<global::Zorv.Engine.UICanvas>();
        ComponentRegistry.Register<global::Zorv.Engine.UIImage>();
        ComponentRegistry.Register<global::Zorv.Engine.UIText>();
        ComponentRegistry.Register<global::Zorv.Game.CardItem>();
        ComponentRegistry.Register<global::Zorv.Game.CastleEntity>();
        ComponentRegistry.Register<global::Zorv.Game.HealthBar>();
        ComponentRegistry.Register<global::Zorv.Game.MapZoomHook>();
        ComponentRegistry.Register<global::Zorv.Game.PaopaoEntity>();
        ComponentRegistry.Register<global::Zorv.Game.ParachuteEntity>();
        ComponentRegistry.Register<global::Zorv.Game.PatrolEntity>();
        ComponentRegistry.Register<global::Zorv.Render.OutlineTextMeshWrapper>();
        ComponentRegistry.Register<global::Zorv.Script.AIConfigMgr>();
        ComponentRegistry.Register<global::Zorv.Script.AIEditor.AiEditManager>();
        ComponentRegistry.Register<global::Zorv.Script.AIEditor.SceneGridController>();
        ComponentRegistry.Register<global::Zorv.Script.BoxCollider>();
        ComponentRegistry.Register<global::Zorv.Script.GridOffset>();
        ComponentRegistry.Register<global::Zorv.Script.HTTPReq>();
        ComponentRegistry.Register<global::Zorv.Script.HttpUtils>();
        ComponentRegistry.Register<global::Zorv.Script.MapBlockVisualizer>();
        ComponentRegistry.Register<global::Zorv.Script.Notice>();
        ComponentRegistry.Register<global::Zorv.Script.SoundEmitter>();
        ComponentRegistry.Register<global::Zorv.Script.UiTestAgent>();
        ComponentRegistry.Register<global::Zorv.Script.WebView>();
        ComponentRegistry.Register<global::Zorv.Script.WebViewObject>();
        ComponentRegistry.Register<global::Zorv.UI.AnyTouch>();
        ComponentRegistry.Register<global::Zorv.UI.ClickButton>();
        ComponentRegistry.Register<global::Zorv.UI.ClickedOnScreen>();
        ComponentRegistry.Register<global::Zorv.UI.ClickedOnUI>();
        ComponentRegistry.Register<global::Zorv.UI.DoubleClickButton>();
        ComponentRegistry.Register<global::Zorv.UI.Drag>();
        ComponentRegistry.Register<global::Zorv.UI.DragInforTransmit>();
        ComponentRegistry.Register<global::Zorv.UI.EventTriggerListener>();
        ComponentRegistry.Register<global::Zorv.UI.GyroscopeInput>();
        ComponentRegistry.Register<global::Zorv.UI.InputHandler>();
        ComponentRegistry.Register<global::Zorv.UI.PreHeatToggle>();
        ComponentRegistry.Register<global::Zorv.UI.PressButton>();
        ComponentRegistry.Register<global::Zorv.UI.SelectButton>();
        ComponentRegistry.Register<global::Zorv.UI.StateButton>();
        ComponentRegistry.Register<global::Zorv.UI.SwipeOnScreen>();
        ComponentRegistry.Register<global::Zorv.UI.Zoomer>();
        ComponentRegistry.Register<Zorv.Game.BattleFrameStream>();
        // Asset kinds are registered along with the components, so that they too are known before
        // the first scene loads.
        Zorv.Game.BulletTrack.RegisterAssetKind();
        Zorv.Render.SpriteAnimationAsset.RegisterAssetKind();
        // Stores the method without calling it, so nothing is exported yet; LuaManager gets the
        // binding to Apply later. The delegate type of ExportList picks between the two Apply
        // overloads.
        LuaManager.ExportList = LuaExportConfig.Apply;
        // Done here, before Run builds the engine, so the device is attached by the time the first
        // component starts.
        EngineDevice.Attach(Zorv.Platform.Services.AndroidDevice.Current);
    }
}
