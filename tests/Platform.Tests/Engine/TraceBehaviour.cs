/*
 * Logs engine callbacks in the order they arrive, so that tests can compare the sequence across
 * several objects. A test sets Log and gives each component a label, directly or through scene
 * values; every callback then goes through Note.
 */
using Zorv.Engine;

namespace Platform.Tests.Engine;

/// <summary>Writes every callback it receives, as "label.Callback", into a shared list.</summary>
public sealed class TraceBehaviour : Behaviour
{
    public const string TypeName = "Tests.TraceBehaviour";

    /// <summary>
    /// Kept per thread, so tests running in parallel do not mix entries; while it is null, Note
    /// drops them.
    /// </summary>
    [ThreadStatic] public static List<string>? Log;

    public string Label { get; set; } = "?";

    static TraceBehaviour() => ComponentRegistry.Register<TraceBehaviour>(TypeName);

    /// <summary>
    /// Empty because the call itself runs the static constructor, which reading the constant
    /// TypeName would not.
    /// </summary>
    public static void EnsureRegistered() { }

    protected override void ApplySceneValues(SceneValues values) => Label = values.GetString("label", Label)!;

    private void Note(string what) => Log?.Add(Label + "." + what);

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnBeforeRender() => Note("OnBeforeRender");
    protected override void OnAfterRender() => Note("OnAfterRender");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}
