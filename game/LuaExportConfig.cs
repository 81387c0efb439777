using System.Collections;
using BattleInterface;
using Zorv.Base;
using Zorv.Battle;
using Zorv.Engine;
using Zorv.Platform;
using Zorv.Script;

/// <summary>
/// The shape of the scripts' programming interface: the types with generated access, the
/// delegate types Lua functions may become, and the value types passed without boxing. The
/// binding also reaches public types of the program's own assemblies that are not listed, but a
/// Lua function becomes only a delegate type listed here. Engine and run-time types this program
/// does not have are left out.
/// </summary>
public static class LuaExportConfig
{
    /// <summary>Types with generated access from Lua, in their order; a repeated entry adds nothing.</summary>
    public static readonly List<Type> LuaCallCSharp =
    [
        // The run time, the engine and its UI toolkit.
        typeof(GC), typeof(object), typeof(EngineObject),
        typeof(System.Numerics.Vector2), typeof(System.Numerics.Vector3), typeof(System.Numerics.Vector4), typeof(System.Numerics.Quaternion),
        typeof(Color), typeof(Ray), typeof(Bounds), typeof(Time),
        typeof(SceneObject), typeof(Component), typeof(Behaviour), typeof(Transform),
        typeof(ScreenText), typeof(SpriteRenderer),
        typeof(TextAsset), typeof(ShaderVariantCollection),
        typeof(Keyframe), typeof(Curve), typeof(CurveAsset),
        typeof(Behaviour),
        typeof(ParticleSystem), typeof(Renderer),
        typeof(Zorv.HotUpdate.WebRequest),
        typeof(List<int>), typeof(List<System.Numerics.Vector2>), typeof(List<List<System.Numerics.Vector2>>), typeof(Action<string>),
        typeof(EngineLog), typeof(Camera), typeof(PlayerPrefs), typeof(Mathf), typeof(Application), typeof(Zorv.HotUpdate.SystemLanguage), typeof(RaycastHit),
        typeof(RuntimePlatform), typeof(BattleCommon.Profiler), typeof(SceneManager),
        typeof(UICanvas),
        typeof(Collider), typeof(SphereCollider),
        typeof(SystemInfo), typeof(Screen), typeof(QualitySettings), typeof(Input), typeof(KeyCode),
        typeof(EngineEvent), typeof(EngineEvent<System.Numerics.Vector2>),
        typeof(LayoutRect),
        typeof(Selectable), typeof(UIText), typeof(UIImage),
        typeof(ScrollRect), typeof(CanvasGroup),
        typeof(UICanvas),

        // Object pools.
        typeof(EngineObjectPool), typeof(AutoReleaseToPool),

        // Presentation.
        typeof(Zorv.Render.OutlineTextMeshWrapper), typeof(Zorv.Render.ShaderCollectionWarmUp), typeof(Zorv.Render.SpriteAnimate),
        typeof(Zorv.Render.FilledSprite), typeof(Zorv.Render.SpriteBlinker), typeof(Zorv.Render.ScaleBlinker),
        typeof(Scene.TileBase), typeof(Scene.TileMapUtil),
        typeof(Zorv.Game.CastleEntity), typeof(Zorv.Game.HealthBar), typeof(Zorv.Game.SelectableObject), typeof(Zorv.Game.PhysicsUtility),
        typeof(global::Game.ControlScale),
        typeof(Zorv.Game.PaopaoEntity), typeof(Zorv.Game.Turret), typeof(Zorv.Game.SoundEvent),
        typeof(Controller.CameraController),
        typeof(Zorv.UI.ClickButton), typeof(Zorv.UI.SpriteAssets), typeof(Zorv.UI.Draggable), typeof(Zorv.UI.DraggableImage), typeof(Zorv.UI.DropZone),
        typeof(Zorv.UI.SpriteSwitcher),
        typeof(Zorv.UI.DoubleClickButton), typeof(Zorv.UI.PressButton), typeof(Zorv.UI.SwipeOnScreen),
        typeof(Zorv.UI.ClickedOnScreen), typeof(Zorv.UI.Zoomer), typeof(Zorv.UI.LocalizationText), typeof(Zorv.UI.StateButton), typeof(Zorv.UI.ClickedOnUI),
        typeof(Zorv.UI.CScrollRect), typeof(Zorv.UI.Drag), typeof(Zorv.UI.InputHandler), typeof(Zorv.UI.GyroscopeInput), typeof(Zorv.UI.PreHeatToggle),
        typeof(Zorv.UI.ImageSelectAnimation), typeof(Zorv.UI.IrregularImage), typeof(Zorv.UI.ParticalOrder), typeof(Zorv.UI.FlowText), typeof(Zorv.UI.ImageGray),
        typeof(Zorv.UI.EventTriggerListener), typeof(Zorv.UI.UIMakeHole),
        typeof(Scene.ZorvCityNode),

        // Battle contract.
        typeof(EntityCreateReportContext), typeof(EntityRemoveReportContext), typeof(EntityDieReportContext),
        typeof(EntityMoveReportContext), typeof(EntityStopMoveReportContext), typeof(EntityInstantMoveReportContext),
        typeof(EntityVisibilityReportContext), typeof(PropertyReportContext), typeof(PropertyReportContext.Enumerator),
        typeof(TrapCreateReportContext), typeof(TrapRemoveReportContext), typeof(BuildFieldReportContext),
        typeof(FrameEndReportContext), typeof(FrameStartReportContext), typeof(GameOverReportContext),
        typeof(KOReportContext), typeof(DamageType), typeof(DamageReportContext), typeof(CureType),
        typeof(CureReportContext), typeof(CardUseUpContext), typeof(FrameCommandType), typeof(IFrameCommandContext),
        typeof(CreateEntityContext), typeof(EmptyFrameContext), typeof(DestroyFieldContext), typeof(BattleTimeOutContext),
        typeof(AddPlayerContext), typeof(PlayerGameOverContext), typeof(UseCardContext), typeof(AddCardReportContext),
        typeof(BattleSpeedUpContext), typeof(BattleSpeedUpReportContext), typeof(IMapBlock), typeof(Vector2),
        typeof(EntityClass), typeof(ENTITYPROP),
        typeof(BattleID), typeof(IBattleProcessor), typeof(BuildFieldContext), typeof(BattlePlayerContext),

        // Scripts.
        typeof(BattleManager), typeof(ZorvFogScript), typeof(BattleFieldChunkScript), typeof(ObjectManager), typeof(global::Utility.FPSCounter),

        // AI battle editor.
        typeof(Zorv.Script.AIEditor.AiEditManager), typeof(Zorv.Script.AIEditor.FrameManager),
        typeof(Zorv.Script.AIEditor.IBattlePlayerManager), typeof(Zorv.Script.AIEditor.IBattle),
        typeof(Zorv.Script.AIEditor.TEditCommondContext), typeof(Zorv.Script.AIEditor.BattleDataFileManager),
        typeof(Zorv.Script.AIEditor.TCreateBattleContext), typeof(Zorv.Script.AIEditor.IPlayer),
        typeof(Zorv.Script.AIEditor.IFrame), typeof(Zorv.Script.AIEditor.EnSceneObjectType),

        typeof(BattleArea), typeof(HttpUtils), typeof(PushMessageLuaBridge),
    ];

    /// <summary>Delegate types (and the enumerator interface) that Lua functions may become; other entries add nothing.</summary>
    public static readonly List<Type> CSharpCallLua =
    [
        // The run time's delegates.
        typeof(Action), typeof(Func<double, double, double>), typeof(Func<bool, int, string>),
        typeof(Action<string>), typeof(Action<double>), typeof(Action<float>), typeof(Action<EngineObject>),
        // The UI toolkit's actions.
        typeof(Action), typeof(Action<System.Numerics.Vector2>), typeof(Action<System.Numerics.Vector2, System.Numerics.Vector2>),
        typeof(Action<bool>), typeof(Action<int>), typeof(Action<int, bool>), typeof(Action<float>), typeof(Action<string>),
        typeof(IEnumerator),
        // Presentation.
        typeof(Zorv.Render.OnDirectionChange), typeof(Zorv.Render.OnAnimationChange), typeof(Zorv.Game.CastleEntity.OnTouchHander), typeof(Zorv.Game.SoundEvent.OnGetSilence),
        typeof(Zorv.UI.Draggable.OnAcceptEventHandler), typeof(Zorv.UI.Draggable.OnBeginDragEventHandler),
        typeof(Zorv.UI.Draggable.OnEndDragEventHandler), typeof(Zorv.UI.Draggable.GetUserDataEventHandler),
        typeof(Zorv.UI.Draggable.GetDragEnableEventHandler), typeof(Zorv.UI.DropZone.OnAcceptEventHandler),
        typeof(Zorv.UI.Zoomer.OnZoomEventHandler), typeof(Zorv.UI.LogMessageReceiver), typeof(Zorv.UI.LogMessageReceiver.OnLogMessageReceive),
        typeof(Zorv.UI.StateButton.ClickedEvent), typeof(Zorv.UI.ClickedOnUI.OnMouseClickEventHandler),
        typeof(Zorv.UI.CScrollRect.OnEndDragCall), typeof(Zorv.UI.CScrollRect.OnDragCall), typeof(Zorv.UI.CScrollRect.OnBeginDragCall),
        typeof(Zorv.UI.Drag.OnBeginDragCall), typeof(Zorv.UI.Drag.OnDragCall), typeof(Zorv.UI.Drag.OnEndDragCall), typeof(Zorv.UI.Drag.OnDropCall),
        typeof(Zorv.UI.InputHandler.OnHandler), typeof(Zorv.UI.EventTriggerListener.VoidDelegate),
        // Own.
        typeof(Zorv.Script.AIEditor.AiEditManager.AIEditInitFinished), typeof(Zorv.Script.AIEditor.AiEditManager.MainThreadUpdate),
        typeof(Zorv.Script.AIEditor.FrameManager.FrameManagerUpdate),
        typeof(BattleArea.CalculateRegionPoints), typeof(BattleManager.OnBattleReportHandler),
        typeof(Scene.ZorvCityNode.RequireNameEventHangler), typeof(Zorv.Script.CameraFollowTarget.CameraPositionChangedEvent),
        typeof(ObjSound.OnGetSilence),
        typeof(PushMessageLuaBridge.OnTokenReceivedHandler), typeof(PushMessageLuaBridge.OnMessageReceivedHandler),
    ];

    /// <summary>Value types passed by value without boxing.</summary>
    public static readonly List<Type> GCOptimize = [typeof(Vector2)];

    /// <summary>
    /// Members left out of the access given to Lua: a type's full name, a member name and, for one
    /// overload, the full names of its parameter types.
    /// </summary>
    public static readonly List<List<string>> BlackList =
    [
        ["Zorv.HotUpdate.WebRequest", "movie"],
        ["Zorv.Engine.Texture", "alphaIsTransparency"],
        ["Zorv.Engine.Security", "GetChainOfTrustValue"],
        ["Zorv.Engine.CanvasRenderer", "onRequestRebuild"],
        ["Zorv.Engine.Light", "areaSize"],
        ["Zorv.Engine.AnimatorOverrideController", "PerformOverrideClipListCleanup"],
        ["Zorv.Engine.Application", "ExternalEval"],
        ["Zorv.Engine.SceneObject", "networkView"],
        ["Zorv.Engine.Component", "networkView"],
        ["System.IO.FileInfo", "GetAccessControl", "System.Security.AccessControl.AccessControlSections"],
        ["System.IO.FileInfo", "SetAccessControl", "System.Security.AccessControl.FileSecurity"],
        ["System.IO.DirectoryInfo", "GetAccessControl", "System.Security.AccessControl.AccessControlSections"],
        ["System.IO.DirectoryInfo", "SetAccessControl", "System.Security.AccessControl.DirectorySecurity"],
        ["System.IO.DirectoryInfo", "CreateSubdirectory", "System.String", "System.Security.AccessControl.DirectorySecurity"],
        ["System.IO.DirectoryInfo", "Create", "System.Security.AccessControl.DirectorySecurity"],
        ["Zorv.Engine.Behaviour", "runInEditMode"],
        ["Zorv.Engine.UIText", "OnRebuildRequested"],
        ["Zorv.Engine.PostProcessingProfile", "monitor"],
        ["Zorv.Engine.PostProcessingProfile", "monitors"],
    ];

    /// <summary>
    /// Own types with generated access besides <see cref="LuaCallCSharp"/>: the script objects, the
    /// I/O and network faces, the web, device and sound services, bullets, and the task waits; then
    /// the script-facing services the scripts have always used.
    /// </summary>
    public static readonly List<Type> AlsoCallCSharp =
    [
        typeof(BaseObject), typeof(IOSystem), typeof(EngineObjectExtension),
        typeof(Zorv.Net.Net), typeof(Zorv.Net.ServerInfo), typeof(Zorv.Net.ServerInfo.IpPort),
        typeof(HTTPReq), typeof(Notice), typeof(Zorv.Script.Utility),
        typeof(Zorv.Script.WebView), typeof(global::Utility.NotchHelper), typeof(global::Utility.Rom),
        typeof(SoundEngineLua), typeof(Bullet), typeof(SceneLua), typeof(Zorv.Script.SimpleMove), typeof(Zorv.Game.PatrolEntity),
        typeof(WaitFrameEnd), typeof(WaitFixedStep), typeof(WaitSeconds), typeof(WaitRealSeconds), typeof(WaitUntil), typeof(WaitWhile),

        typeof(ScreenRectangle), typeof(CBattleProcessor), typeof(Zorv.Script.CameraFollowTarget), typeof(Zorv.Common.SelectableObjectBase),
        typeof(GameSchemeMgr), typeof(AIConfigMgr), typeof(BattleManager.MapBlockType),
        typeof(LogReportContext), typeof(DestroyFieldReportContext),
        typeof(Orvex.OrvexSDK), typeof(Orvex.LoginErrorCode), typeof(ObjSound), typeof(UISound),
        typeof(GPS), typeof(GPS_STATE),
        typeof(GVocraVoice.GVocraEngine), typeof(Zorv.Platform.Services.VoiceEngine), typeof(Zorv.Platform.Services.AudioVolumeInfo),
        typeof(InstallChannelReader), typeof(SocialLoginWrapper), typeof(GameServicesProxy), typeof(Zorv.Platform.Services.SocialResult),
        // The AI editor scene's scripts: players added by hand, the scene's view and the keys they read.
        typeof(Zorv.Script.AIEditor.EditorCmdAddPlayer), typeof(Zorv.Script.AIEditor.AiEditorSceneView), typeof(List<uint>),
        // The battle view's frame stream.
        typeof(Zorv.Game.BattleFrameStream), typeof(EventSystem),
        // What the sound handler of the unit views takes (scripts may post a frame event's sound themselves).
        typeof(Zorv.Render.EventParameter),
        // The log relay, whose callback the scripts set.
        typeof(Zorv.UI.LogMessageReceiver),
        // Render helpers the scripts drive.
        typeof(Zorv.Render.FillDirection),
    ];

    /// <summary>
    /// Delegate types besides <see cref="CSharpCallLua"/>: timers and bullet hits, then the
    /// callbacks of the services (sign-in, payment, push start, voice events, the updater) and of
    /// the input widgets, which the scripts hand over as Lua functions.
    /// </summary>
    public static readonly List<Type> AlsoCSharpCallLua =
    [
        typeof(BaseObject.TimerCallback), typeof(Bullet.OnBulletHitEventHandler),
        typeof(Zorv.Game.BattleFrameStream.CommandHandler), typeof(Zorv.Game.BattleFrameStream.FrameHandler),

        typeof(Orvex.LoginCallback), typeof(Orvex.PayCallback),
        typeof(SocialLoginWrapper.ResultCallback), typeof(GameServicesProxy.LoginCallback), typeof(PushMessageLuaBridge.StartHandler),
        typeof(GVocraVoice.GVocraEngine.JoinRoomHandler), typeof(GVocraVoice.GVocraEngine.LeaveRoomHandler),
        typeof(GVocraVoice.GVocraEngine.UserJoinRoomHandler), typeof(GVocraVoice.GVocraEngine.UserLeaveRoomHandler),
        typeof(GVocraVoice.GVocraEngine.AudioRouteChangedHandler), typeof(GVocraVoice.GVocraEngine.VolumeIndicationHandler),
        typeof(Zorv.Render.OnAnimationStop), typeof(Zorv.Game.PaopaoEntity.OnTouchHander), typeof(Zorv.Common.SelectableObjectBase.OnTouchHander),
        typeof(Zorv.UI.GyroscopeInput.GetGyroscopeInput), typeof(Action<PointerEventData>),
        // The editor's script callbacks, set through AiEditManager.SetLuaSink and its siblings.
        typeof(Zorv.Script.AIEditor.LuaAiEditorSink.AddCommandHandler), typeof(Zorv.Script.AIEditor.LuaAiEditorSink.CreateBattleFieldHandler),
        typeof(Zorv.Script.AIEditor.LuaAiEditorSink.DestroyBattleFieldHandler), typeof(Zorv.Script.AIEditor.LuaAiEditorSink.AddPlayerHandler),
        typeof(Zorv.Script.AIEditor.LuaAiEditorSink.RemovePlayerHandler), typeof(Zorv.Script.AIEditor.LuaAiEditorSink.CardSelectChangeHandler),
        typeof(Zorv.Script.AIEditor.LuaAiEditorSink.MouseClickBattleHandler),
    ];

    /// <summary>
    /// The program's own assemblies (the program and the libraries it is built from, not the
    /// run time's or a package's): their public types stay reachable from the scripts unlisted.
    /// </summary>
    public static IEnumerable<System.Reflection.Assembly> OwnAssemblies()
    {
        var own = new HashSet<System.Reflection.Assembly>();
        var pending = new Stack<System.Reflection.Assembly>([typeof(LuaExportConfig).Assembly]);
        while (pending.Count > 0)
        {
            System.Reflection.Assembly a = pending.Pop();
            if (!own.Add(a))
                continue;
            foreach (System.Reflection.AssemblyName n in a.GetReferencedAssemblies())
            {
                if (s_packageAssemblies.Contains(n.Name ?? "") || n.Name is null || n.Name.StartsWith("System", StringComparison.Ordinal)
                    || n.Name.StartsWith("Microsoft", StringComparison.Ordinal) || n.Name is "mscorlib" or "netstandard")
                    continue;
                pending.Push(System.Reflection.Assembly.Load(n));
            }
        }
        return own;
    }

    private static readonly HashSet<string> s_packageAssemblies = ["KeraLua", "Raylib-cs"];

    /// <summary>Exports the lists into a Lua environment's binding, through the access code written at build time.</summary>
    public static void Apply(LuaBinding binding) => Apply(binding, useGeneratedAccess: true);

    /// <summary>
    /// Exports the lists; without the access code written at build time the binding builds every
    /// type's access itself by reflection (the start-up benchmark compares the two).
    /// </summary>
    public static void Apply(LuaBinding binding, bool useGeneratedAccess)
    {
        ArgumentNullException.ThrowIfNull(binding);
        binding.AddOwnAssemblies(OwnAssemblies());
        binding.ExcludeMembers(BlackList);
        if (useGeneratedAccess)
            LuaExportConfigAccess.Register(binding);
        binding.Export(LuaCallCSharp.Concat(AlsoCallCSharp), CSharpCallLua.Concat(AlsoCSharpCallLua), GCOptimize);
    }
}
