/*
 * Counts Update calls and, when a half-second period ends, turns the count into a sample that
 * feeds currentFps and the statistics, from which a reader can get the average as total divided by
 * count.
 */
using Zorv.Engine;

namespace Utility;

/// <summary>A frame-rate counter sampling twice per second, with minimum, maximum, count and sum of the samples.</summary>
public sealed class FPSCounter : Behaviour
{
    private const float fpsMeasurePeriod = 0.5f;
    private int m_FpsAccumulator;
    private float m_FpsNextPeriod;
    private uint m_nMinFps;
    private uint m_nMaxFps;
    private uint m_nFpsCount;
    private uint m_nTotalFps;

    public int currentFps { get; private set; }

    protected override void Start() => m_FpsNextPeriod = Time.RealTimeSinceStartup + fpsMeasurePeriod;

    protected override void Update()
    {
        m_FpsAccumulator++;
        if (Time.RealTimeSinceStartup <= m_FpsNextPeriod)
            return;
        // 15 frames counted in a 0.5 s period give 30.
        uint sample = (uint)(m_FpsAccumulator / fpsMeasurePeriod);
        currentFps = (int)sample;
        m_FpsAccumulator = 0;
        m_FpsNextPeriod += fpsMeasurePeriod;
        m_nTotalFps += sample;
        m_nFpsCount++;
        // Zero stands for no sample yet; a real sample is at least 2, from a single frame in the
        // period.
        if (m_nMinFps == 0 || sample < m_nMinFps)
            m_nMinFps = sample;
        if (m_nMaxFps == 0 || sample > m_nMaxFps)
            m_nMaxFps = sample;
    }

    public uint GetMinFps() => m_nMinFps;
    public uint GetMaxFps() => m_nMaxFps;
    public uint GetFpsCount() => m_nFpsCount;
    public uint GetTotalFps() => m_nTotalFps;

    /// <summary>
    /// Resets the statistics only; currentFps and the running period go on.
    /// </summary>
    public void Clean()
    {
        m_nMinFps = 0;
        m_nMaxFps = 0;
        m_nFpsCount = 0;
        m_nTotalFps = 0;
    }
}
