/*
 * Follows a bundle read running on a worker task and turns its result into a registered
 * AssetBundle. Pump returns true while the read is running; after that it finishes the request
 * with a bundle or a logged error and returns false.
 */
using Zorv.Platform;

namespace Zorv.Engine;

/// <summary>A bundle being read; <see cref="Bundle"/> is set when done, none after a failure (see <see cref="AsyncRequest.Error"/>).</summary>
public sealed class BundleLoadRequest : AsyncRequest
{
    private readonly Task<BundleContent> m_reading;
    private readonly string m_source;

    internal BundleLoadRequest(Task<BundleContent> reading, string source)
    {
        m_reading = reading;
        m_source = source;
    }

    public AssetBundle? Bundle { get; private set; }

    internal override bool Pump(Engine engine)
    {
        // The 0.5 is a fixed midway value, not measured progress.
        if (!m_reading.IsCompleted) { Progress = 0.5f; return true; }
        if (m_reading.IsFaulted)
        {
            // Unwraps the task's AggregateException to reach the real cause; a BundleException's
            // message is used as it stands.
            var e = m_reading.Exception!.GetBaseException();
            string error = e is BundleException ? e.Message : $"bundle '{m_source}' cannot be read: {e.Message}";
            EngineLog.LogError(error);
            Finish(error);
            return false;
        }
        try
        {
            // The task has completed, so Result does not block.
            Bundle = AssetBundle.Register(engine, m_reading.Result);
            Finish(null);
        }
        catch (BundleException e)
        {
            EngineLog.LogError(e.Message);
            Finish(e.Message);
        }
        return false;
    }
}
