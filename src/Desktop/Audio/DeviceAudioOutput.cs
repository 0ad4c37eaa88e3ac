using Desktop.Platform;
using Engine.Audio;
using Raylib_cs;

namespace Desktop.Audio;

/// <summary>
/// Plays the world's clips on the sound device. Each clip is converted once to 16-bit samples;
/// a clip played again while it still sounds gets a second voice sharing the same samples.
/// Without a device the plays are only recorded, after one warning line.
/// </summary>
internal sealed unsafe class DeviceAudioOutput : AudioOutput, IDisposable
{
    private const int MAX_VOICES = 4;
    private readonly Dictionary<AudioClip, List<Sound>> voices = new(ReferenceEqualityComparer.Instance);

    private readonly List<(AudioClip Clip, float Volume)> early = new();
    private bool opened;

    /// <summary>True when sound reaches a device.</summary>
    public bool Ready { get; private set; }

    /// <summary>
    /// Opens the device, or explains in one line on standard error why the game is silent. Clips
    /// played before (while the first scene was being built) sound now.
    /// </summary>
    public void OpenDevice(string? soundDir = "/dev/snd")
    {
        Ready = TryOpen(soundDir);
        lock (early)
        {
            opened = true;
        }

        foreach (var (clip, volume) in early)
        {
            Sound(clip, volume);
        }

        early.Clear();
    }

    private static bool TryOpen(string? soundDir)
    {
        if (OperatingSystem.IsLinux() && soundDir is not null && !Directory.Exists(soundDir))
        {
            Console.Error.WriteLine("[警告] 没有声音设备 (" + soundDir + " 不存在), 游戏将静音运行");
            return false;
        }

        // The back ends print their probing straight to standard error.
        NativeLog.Muted = true;
        using (new StderrSilencer())
        {
            Raylib.InitAudioDevice();
        }

        NativeLog.Muted = false;
        if (!Raylib.IsAudioDeviceReady())
        {
            Console.Error.WriteLine("[警告] 声音设备无法打开, 游戏将静音运行");
            return false;
        }

        return true;
    }

    public override void Play(AudioClip clip, float volume)
    {
        base.Play(clip, volume);
        if (!opened)
        {
            lock (early)
            {
                early.Add((clip, volume));
            }

            return;
        }

        Sound(clip, volume);
    }

    private void Sound(AudioClip clip, float volume)
    {
        if (!Ready || clip.Samples.Length == 0)
        {
            return;
        }

        if (!voices.TryGetValue(clip, out var list))
        {
            list = [Load(clip)];
            voices[clip] = list;
        }

        Sound voice = default;
        bool found = false;
        foreach (var s in list)
        {
            if (!Raylib.IsSoundPlaying(s))
            {
                voice = s;
                found = true;
                break;
            }
        }

        if (!found)
        {
            if (list.Count >= MAX_VOICES)
            {
                voice = list[0]; // the oldest voice starts over
            }
            else
            {
                voice = Raylib.LoadSoundAlias(list[0]);
                list.Add(voice);
            }
        }

        Raylib.SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(voice);
    }

    private static Sound Load(AudioClip clip)
    {
        var samples = clip.Samples;
        short[] pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            pcm[i] = (short)Math.Clamp((int)MathF.Round(samples[i] * 32767f), -32768, 32767);
        }

        fixed (short* p = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = p,
            };

            // The sound keeps its own converted copy of the samples.
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Dispose()
    {
        if (!Ready)
        {
            return;
        }

        foreach (var list in voices.Values)
        {
            for (int i = list.Count - 1; i >= 1; i--)
            {
                Raylib.UnloadSoundAlias(list[i]);
            }

            Raylib.UnloadSound(list[0]);
        }

        voices.Clear();
        Raylib.CloseAudioDevice();
    }
}
