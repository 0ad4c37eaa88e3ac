using Engine.Audio;

namespace Content.Sounds;

/// <summary>The game's sounds, synthesised once in memory: short, soft, and free of clicks at their ends.</summary>
public static class SoundBank
{
    public const int RATE = 44100;

    private static readonly Lazy<AudioClip> snap = new(() => Tone("snap", [880f, 1320f], 0.09f, 0.35f));
    private static readonly Lazy<AudioClip> fanfare = new(() => Arpeggio("fanfare", [523.25f, 659.25f, 783.99f, 1046.5f], 0.12f, 0.5f));

    private static readonly Lazy<AudioClip> tvOff = new(() => SwitchOff("tv-off", 0.7f, 0.4f));
    private static readonly Lazy<AudioClip> tvOn = new(() => SwitchOn("tv-on", 0.9f, 0.35f));

    /// <summary>The television switching off: a falling tone under a burst of static.</summary>
    public static AudioClip TVSwitchOff => tvOff.Value;

    /// <summary>The television warming up: a rising hum.</summary>
    public static AudioClip TVSwitchOn => tvOn.Value;

    /// <summary>A piece settling into place.</summary>
    public static AudioClip Snap => snap.Value;

    /// <summary>A finished board: a rising major arpeggio.</summary>
    public static AudioClip Fanfare => fanfare.Value;

    /// <summary>Partials summed under a fast attack and an exponential decay.</summary>
    public static AudioClip Tone(string name, float[] partials, float seconds, float volume)
    {
        var samples = new float[(int)(seconds * RATE)];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)RATE;
            float envelope = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t * 6f / seconds);
            float v = 0f;
            for (int p = 0; p < partials.Length; p++)
            {
                v += MathF.Sin(2f * MathF.PI * partials[p] * t) / (p + 1);
            }

            samples[i] = volume * envelope * v / partials.Length;
        }

        return new AudioClip(name, samples, RATE);
    }

    /// <summary>Notes one after another, each ringing on under the next, the last held longer.</summary>
    public static AudioClip Arpeggio(string name, float[] notes, float step, float volume)
    {
        float length = (step * notes.Length) + 0.45f;
        var samples = new float[(int)(length * RATE)];
        for (int n = 0; n < notes.Length; n++)
        {
            int start = (int)(n * step * RATE);
            float ring = n == notes.Length - 1 ? 0.45f : step * 2.5f;
            for (int i = 0; i < (int)(ring * RATE) && start + i < samples.Length; i++)
            {
                float t = i / (float)RATE;
                float envelope = MathF.Min(1f, t / 0.006f) * MathF.Exp(-t * 4f / ring);
                samples[start + i] += volume * 0.5f * envelope * (MathF.Sin(2f * MathF.PI * notes[n] * t) + (0.3f * MathF.Sin(4f * MathF.PI * notes[n] * t)));
            }
        }

        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = Math.Clamp(samples[i], -1f, 1f);
        }

        return new AudioClip(name, samples, RATE);
    }

    /// <summary>A tone falling from high to low (an exponential sweep) with static that dies away faster.</summary>
    public static AudioClip SwitchOff(string name, float seconds, float volume)
    {
        var samples = new float[(int)(seconds * RATE)];
        uint seed = 0x2545F491u;
        double phase = 0;
        float smoothed = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)RATE;
            float u = t / seconds;
            float freq = 1400f * MathF.Pow(60f / 1400f, u);
            phase += 2 * Math.PI * freq / RATE;
            seed = (seed * 1664525u) + 1013904223u;
            float white = ((seed >> 8) / (float)(1 << 24) * 2f) - 1f;
            smoothed += (white - smoothed) * 0.35f; // softer than raw white noise
            float tone = (MathF.Sin((float)phase) * 0.7f) + (MathF.Sin((float)(phase * 2)) * 0.2f);
            float envelope = MathF.Min(1f, t / 0.005f) * MathF.Min(1f, (seconds - t) / 0.03f);
            float hiss = smoothed * 0.8f * MathF.Exp(-u * 5f);
            samples[i] = Math.Clamp(volume * envelope * ((tone * (1f - (u * 0.6f))) + hiss), -1f, 1f);
        }

        return new AudioClip(name, samples, RATE);
    }

    /// <summary>A mains hum whose pitch and loudness rise, with a faint crackle as it starts.</summary>
    public static AudioClip SwitchOn(string name, float seconds, float volume)
    {
        var samples = new float[(int)(seconds * RATE)];
        uint seed = 0x9E3779B9u;
        double phase = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)RATE;
            float u = t / seconds;
            float freq = 55f + (110f * u * u);
            phase += 2 * Math.PI * freq / RATE;
            float p = (float)phase;
            float hum = (MathF.Sin(p) * 0.6f) + (MathF.Sin(2 * p) * 0.3f) + (MathF.Sin(3 * p) * 0.15f) + (MathF.Sin(5 * p) * 0.08f);
            seed = (seed * 1664525u) + 1013904223u;
            float crackle = ((seed >> 8) / (float)(1 << 24) * 2f) - 1f;
            float envelope = MathF.Min(1f, t / 0.01f) * (0.25f + (0.75f * MathF.Sin(MathF.PI * 0.5f * MathF.Min(1f, u * 1.4f)))) * MathF.Min(1f, (seconds - t) / 0.12f);
            samples[i] = Math.Clamp(volume * envelope * (hum + (crackle * 0.25f * MathF.Exp(-u * 12f))), -1f, 1f);
        }

        return new AudioClip(name, samples, RATE);
    }
}
