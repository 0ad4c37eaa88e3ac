using Engine.Audio;

namespace Content.Sounds;

/// <summary>The game's sounds, synthesised once in memory: short, soft, and free of clicks at their ends.</summary>
public static class SoundBank
{
    public const int RATE = 44100;

    private static readonly Lazy<AudioClip> snap = new(() => Tone("snap", [880f, 1320f], 0.09f, 0.35f));
    private static readonly Lazy<AudioClip> fanfare = new(() => Arpeggio("fanfare", [523.25f, 659.25f, 783.99f, 1046.5f], 0.12f, 0.5f));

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
}
