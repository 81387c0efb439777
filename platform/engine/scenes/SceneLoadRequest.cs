/*
 * Carries one scene load from its data to an active scene. It starts with either a running read
 * task or ready data, and Pump moves it on: it returns true while the read is still running and
 * false once the request has finished, with a scene or an error.
 */
namespace Zorv.Engine;

/// <summary>A scene load: the data is read off the main thread, the scene is activated at the start of a later frame.</summary>
public sealed class SceneLoadRequest : AsyncRequest
{
    private readonly Task<SceneData>? m_reading;
    private SceneData? m_data;
    private readonly string m_name;
    private readonly string m_path;
    private readonly int m_buildIndex;
    private readonly LoadSceneMode m_mode;

    internal SceneLoadRequest(Task<SceneData>? reading, SceneData? data, string name, string path, int buildIndex, LoadSceneMode mode)
    {
        m_reading = reading;
        m_data = data;
        m_name = name;
        m_path = path;
        m_buildIndex = buildIndex;
        m_mode = mode;
    }

    internal static SceneLoadRequest Failed(string error)
    {
        // Finished from the start, so a caller can look at Error at once; SceneSet.Fail returns it
        // without queueing it.
        var r = new SceneLoadRequest(null, null, "", "", -1, LoadSceneMode.Single);
        r.Finish(error);
        return r;
    }

    /// <summary>The loaded scene once done; none after a failure.</summary>
    public Scene? Scene { get; private set; }

    internal override bool Pump(Engine engine)
    {
        if (m_data == null)
        {
            if (m_reading == null) { Finish("nothing to load"); return false; }
            if (!m_reading.IsCompleted) { Progress = 0.5f; return true; }
            if (m_reading.IsFaulted)
            {
                // The task wraps its exception in an AggregateException; GetBaseException digs out
                // the one whose message names the scene.
                var e = m_reading.Exception!.GetBaseException();
                Finish(e.Message);
                engine.Scenes.ReportFailure(e.Message);
                return false;
            }
            // Does not block, as the task has already completed.
            m_data = m_reading.Result;
        }
        try
        {
            Scene = engine.Scenes.Activate(m_data, m_name, m_path, m_buildIndex, m_mode);
            Finish(null);
        }
        catch (SceneDataException e)
        {
            engine.Scenes.ReportFailure(e.Message);
            Finish(e.Message);
        }
        return false;
    }
}
