using Zorv.Platform.Services;

namespace Client.Tests.Platform;

/// <summary>An audio device for tests: starts what it is given unless it refuses, and sounds until told a voice has ended.</summary>
public sealed class FakeSoundOutput : ISoundOutput
{
    private readonly HashSet<uint> m_sounding = new();

    /// <summary>The device fails to start sounds.</summary>
    public bool Refuse { get; set; }

    public List<(uint PlayingId, SoundSample Sample)> Started { get; } = new();

    public List<uint> Stopped { get; } = new();

    public IReadOnlyCollection<uint> Sounding => m_sounding;

    public bool Start(uint playingId, SoundSample sample)
    {
        if (Refuse) return false;
        Started.Add((playingId, sample));
        m_sounding.Add(playingId);
        return true;
    }

    public bool IsPlaying(uint playingId) => m_sounding.Contains(playingId);

    public void Stop(uint playingId)
    {
        if (m_sounding.Remove(playingId)) Stopped.Add(playingId);
    }

    /// <summary>The voice's sound reaches its end by itself.</summary>
    public void Finish(uint playingId) => m_sounding.Remove(playingId);
}
