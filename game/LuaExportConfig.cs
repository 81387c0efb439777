using System.Collections;
using BattleInterface;
using Zorv.Base;
using Zorv.Battle;
using Zorv.Engine;
using Zorv.Platform;
using Zorv.Script;

/// <summary>
/// The shape of the scripts' programming interface: the types with generated access, the
/// delegate types Lua functions may become, and the value types passed without boxing. Types
/// that the program does not have (yet) are not listed.
/// </summary>
public static class LuaExportConfig
{
    /// <summary>Types with generated access from Lua.</summary>
    public static readonly List<Type> LuaCallCSharp =
    [
        // Run time and engine.
        typeof(GC), typeof(object), typeof(EngineObject),
        typeof(Keyframe), typeof(Color), typeof(Time),
        typeof(SceneObject), typeof(Component), typeof(Behaviour), typeof(Transform),
        typeof(ScreenText), typeof(ScreenRectangle), typeof(TextAsset), typeof(Curve), typeof(CurveAsset),
        typeof(List<int>), typeof(Action<string>),
        typeof(EngineLog), typeof(SceneManager),

        // Presentation.
        typeof(Scene.TileMapUtil), typeof(Scene.TileBase),
        typeof(Scene.ZorvCityNode), typeof(ZorvFogScript),
        typeof(Zorv.Render.SpriteAnimate), typeof(Zorv.Render.SpriteBlinker), typeof(Zorv.Render.ScaleBlinker),
        typeof(BattleArea), typeof(Bullet), typeof(Zorv.Game.Turret),
        typeof(Controller.CameraController), typeof(Zorv.UI.UIMakeHole), typeof(LayoutRect),
        typeof(Zorv.Game.PhysicsUtility), typeof(RaycastHit), typeof(System.Numerics.Vector3), typeof(Zorv.Game.SelectableObject), typeof(Zorv.Common.SelectableObjectBase),
        typeof(SceneLua), typeof(BattleFieldChunkScript),

        // Object pools.
        typeof(EngineObjectPool), typeof(AutoReleaseToPool),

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
        typeof(BattleID), typeof(IBattleProcessor), typeof(CBattleProcessor), typeof(BuildFieldContext), typeof(BattlePlayerContext),

        // Scripts.
        typeof(ObjectManager),
        typeof(GameSchemeMgr), typeof(AIConfigMgr), typeof(BattleManager), typeof(BattleManager.MapBlockType),
        typeof(LogReportContext), typeof(DestroyFieldReportContext),
        typeof(HttpUtils),

        // Platform services.
        typeof(Orvex.OrvexSDK), typeof(Orvex.LoginErrorCode),
        typeof(SoundEngineLua), typeof(ObjSound), typeof(UISound),
        typeof(Zorv.Script.Utility),
        typeof(GPS), typeof(GPS_STATE), typeof(Zorv.Script.WebView), typeof(global::Utility.FPSCounter),
        typeof(global::Utility.NotchHelper), typeof(global::Utility.Rom),
        typeof(GVocraVoice.GVocraEngine), typeof(Zorv.Platform.Services.VoiceEngine), typeof(Zorv.Platform.Services.AudioVolumeInfo),
        typeof(PushMessageLuaBridge), typeof(InstallChannelReader), typeof(SocialLoginWrapper), typeof(GameServicesProxy),
        typeof(Zorv.Platform.Services.SocialResult),

        // AI battle editor.
        typeof(Zorv.Script.AIEditor.AiEditManager), typeof(Zorv.Script.AIEditor.FrameManager),
        typeof(Zorv.Script.AIEditor.IBattlePlayerManager), typeof(Zorv.Script.AIEditor.IBattle),
        typeof(Zorv.Script.AIEditor.TEditCommondContext), typeof(Zorv.Script.AIEditor.BattleDataFileManager),
        typeof(Zorv.Script.AIEditor.TCreateBattleContext), typeof(Zorv.Script.AIEditor.IPlayer),
        typeof(Zorv.Script.AIEditor.IFrame), typeof(Zorv.Script.AIEditor.EnSceneObjectType),
    ];

    /// <summary>Delegate types (and the enumerator interface) that Lua functions may become.</summary>
    public static readonly List<Type> CSharpCallLua =
    [
        typeof(Action), typeof(Func<double, double, double>), typeof(Func<bool, int, string>),
        typeof(Action<string>), typeof(Action<double>), typeof(Action<float>), typeof(Action<EngineObject>),
        typeof(IEnumerator),
        typeof(Scene.ZorvCityNode.RequireNameEventHangler), typeof(Zorv.Render.OnDirectionChange),
        typeof(Zorv.Render.OnAnimationChange), typeof(Zorv.Render.OnAnimationStop),
        typeof(Zorv.Script.CameraFollowTarget.CameraPositionChangedEvent),
        typeof(Zorv.Common.SelectableObjectBase.OnTouchHander),
    ];

    /// <summary>Value types passed by value without boxing.</summary>
    public static readonly List<Type> GCOptimize = [typeof(Vector2)];

    /// <summary>Own types with generated access besides <see cref="LuaCallCSharp"/>.</summary>
    public static readonly List<Type> AlsoCallCSharp =
    [
        typeof(BaseObject), typeof(IOSystem), typeof(EngineObjectExtension),
        typeof(HTTPReq), typeof(Notice),
        typeof(Zorv.Script.SimpleMove), typeof(Zorv.Script.CameraFollowTarget),
        typeof(WaitSeconds), typeof(WaitRealSeconds), typeof(WaitUntil), typeof(WaitWhile), typeof(WaitFrameEnd), typeof(WaitFixedStep),
        typeof(Zorv.Net.Net), typeof(Zorv.Net.ServerInfo), typeof(Zorv.Net.ServerInfo.IpPort),
    ];

    /// <summary>Delegate types besides <see cref="CSharpCallLua"/>.</summary>
    public static readonly List<Type> AlsoCSharpCallLua =
    [
        typeof(BaseObject.TimerCallback), typeof(BattleManager.OnBattleReportHandler),
        typeof(BattleArea.CalculateRegionPoints), typeof(Bullet.OnBulletHitEventHandler),
        typeof(Orvex.LoginCallback), typeof(Orvex.PayCallback), typeof(ObjSound.OnGetSilence),
        // The sign-ins take the scripts' Lua functions as their callbacks.
        typeof(SocialLoginWrapper.ResultCallback), typeof(GameServicesProxy.LoginCallback),
        typeof(Zorv.Script.AIEditor.AiEditManager.AIEditInitFinished), typeof(Zorv.Script.AIEditor.AiEditManager.MainThreadUpdate),
        typeof(Zorv.Script.AIEditor.FrameManager.FrameManagerUpdate),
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

    /// <summary>Exports the lists into a Lua environment's binding.</summary>
    public static void Apply(LuaBinding binding)
    {
        ArgumentNullException.ThrowIfNull(binding);
        binding.AddOwnAssemblies(OwnAssemblies());
        binding.Export(LuaCallCSharp.Concat(AlsoCallCSharp), CSharpCallLua.Concat(AlsoCSharpCallLua), GCOptimize);
    }
}
