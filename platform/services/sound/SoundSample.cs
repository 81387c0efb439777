namespace Zorv.Platform.Services;

/// <summary>The sound of one event in a bank: mono 16-bit samples at a rate.</summary>
public sealed class SoundSample
{
    public const int DefaultRate = 22050;

    public SoundSample(short[] pcm, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(pcm);
        if (pcm.Length == 0) throw new ArgumentException("a sound needs samples", nameof(pcm));
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Pcm = pcm;
        SampleRate = sampleRate;
    }

    public short[] Pcm { get; }

    public int SampleRate { get; }

    public double Seconds => (double)Pcm.Length / SampleRate;

    /// <summary>
    /// A short generated sound: a tone gliding from one pitch to another, mixed with noise
    /// (0 none, 1 only noise), fading out over its length. The noise is seeded, so a bank sounds
    /// the same on every load.
    /// </summary>
    public static SoundSample Tone(double fromHz, double toHz, double seconds, double noise = 0, int seed = 1)
    {
        int n = Math.Max(1, (int)(seconds * DefaultRate));
        var pcm = new short[n];
        var random = new Random(seed);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / n;
            phase += 2 * Math.PI * (fromHz + (toHz - fromHz) * t) / DefaultRate;
            double v = (1 - noise) * Math.Sin(phase) + noise * (random.NextDouble() * 2 - 1);
            // A few milliseconds of attack against a click, then a linear fade.
            double envelope = Math.Min(1, i / (0.004 * DefaultRate)) * (1 - t);
            pcm[i] = (short)(v * envelope * 0.5 * short.MaxValue);
        }
        return new SoundSample(pcm, DefaultRate);
    }

    /// <summary>The sound a bank declared by event names only gives its events: a short beep.</summary>
    public static readonly SoundSample Beep = Tone(880, 880, 0.08);
}
