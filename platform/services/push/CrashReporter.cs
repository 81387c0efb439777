/*
 * Keeps the reporter's settings in memory and appends a line to Journal for each call that sets
 * one, so the journal shows the calls in order. Log adds its text there too, and also passes it to
 * the engine log.
 */
using Zorv.Platform;

namespace Zorv.Platform.Services;

/// <summary>The crash reporter: its own log, debug mode, initialisation with an application id, the exception handler, the scene tag.</summary>
public sealed class CrashReporter
{
    public static CrashReporter Current { get; set; } = new();

    public List<string> Journal { get; } = new();
    public bool DebugMode { get; private set; }
    public string? AppId { get; private set; }
    public bool ExceptionHandlerEnabled { get; private set; }
    public int SceneTag { get; private set; }

    public void Log(string level, string text)
    {
        Journal.Add(level + ": " + text);
        EngineLog.Log("CrashReporter>>" + level + " " + text);
    }

    public void SetDebugMode(bool on) { DebugMode = on; Journal.Add("debug " + on); }
    public void InitWithAppId(string appId) { AppId = appId; Journal.Add("init " + appId); }
    public void EnableExceptionHandler() { ExceptionHandlerEnabled = true; Journal.Add("exception handler"); }
    /// <summary>
    /// Setting the same tag again is still journalled: SetScene(3) twice leaves two "scene 3"
    /// entries.
    /// </summary>
    public void SetScene(int tag) { SceneTag = tag; Journal.Add("scene " + tag); }
}
