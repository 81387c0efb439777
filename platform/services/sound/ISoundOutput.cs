namespace Zorv.Platform.Services;

/// <summary>
/// The audio output the sound engine plays its voices through. Without one (no audio device)
/// nothing can be heard, so the engine posts nothing.
/// </summary>
public interface ISoundOutput
{
    /// <summary>Starts a sample as the voice of a playing id; false when it did not start.</summary>
    bool Start(uint playingId, SoundSample sample);

    /// <summary>Whether the voice is still sounding; a finished voice is released.</summary>
    bool IsPlaying(uint playingId);

    void Stop(uint playingId);
}
