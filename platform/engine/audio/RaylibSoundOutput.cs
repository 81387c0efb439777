/*
 * Plays 16-bit mono samples through raylib, keeping one loaded sound per playing id. TryOpen opens
 * the device and hands out the instance. Start loads a sound and records it, and Stop removes and
 * unloads it. IsPlaying also calls Stop once a sound has ended, so polling is what frees finished
 * voices. Dispose stops the remaining voices before it closes the device.
 */
using Raylib_cs;
using Zorv.Platform;
using Zorv.Platform.Services;

namespace Zorv.Engine;

/// <summary>The sound engine's voices through the window library's audio device; one sound per voice.</summary>
public sealed class RaylibSoundOutput : ISoundOutput, IDisposable
{
    private readonly Dictionary<uint, Sound> m_voices = new();
    private bool m_open = true;

    private RaylibSoundOutput() { }

    /// <summary>Opens the default audio output device; null with the reason when there is none.</summary>
    public static RaylibSoundOutput? TryOpen(out string reason)
    {
        // The native library is loaded on the first call into it, so a missing or mismatched one
        // shows up here.
        try { Raylib.InitAudioDevice(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            reason = "the audio library cannot be loaded: " + e.Message;
            return null;
        }
        if (!Raylib.IsAudioDeviceReady())
        {
            reason = "no audio output device";
            return null;
        }
        reason = "";
        return new RaylibSoundOutput();
    }

    public unsafe bool Start(uint playingId, SoundSample sample)
    {
        if (!m_open) return false;
        // Frees an earlier sound under the same id, whose only handle would otherwise be
        // overwritten below.
        Stop(playingId);
        Sound sound;
        fixed (short* pcm = sample.Pcm)
        {
            // The sound takes its own copy of the samples.
            var wave = new Wave { SampleCount = (uint)sample.Pcm.Length, SampleRate = (uint)sample.SampleRate, SampleSize = 16, Channels = 1, Data = pcm };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(sound)) return false;
        Raylib.PlaySound(sound);
        // This sound is not in m_voices yet, so Stop could not find it and it must be unloaded
        // here.
        if (!Raylib.IsSoundPlaying(sound))
        {
            Raylib.UnloadSound(sound);
            return false;
        }
        m_voices[playingId] = sound;
        return true;
    }

    public bool IsPlaying(uint playingId)
    {
        if (!m_voices.TryGetValue(playingId, out var sound)) return false;
        if (Raylib.IsSoundPlaying(sound)) return true;
        Stop(playingId);
        return false;
    }

    public void Stop(uint playingId)
    {
        if (!m_voices.Remove(playingId, out var sound)) return;
        Raylib.StopSound(sound);
        Raylib.UnloadSound(sound);
    }

    public void Dispose()
    {
        if (!m_open) return;
        // Iterates over a copy of the keys because Stop removes entries.
        foreach (uint id in m_voices.Keys.ToArray()) Stop(id);
        m_open = false;
        Raylib.CloseAudioDevice();
    }
}
