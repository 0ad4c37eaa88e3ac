namespace Engine.Audio;

/// <summary>Where played clips go. The desktop host makes the sound; headless, plays are only recorded.</summary>
public class AudioOutput
{
    private readonly List<(AudioClip Clip, float Volume)> played = new();

    public IReadOnlyList<(AudioClip Clip, float Volume)> Played => played;

    public virtual void Play(AudioClip clip, float volume) => played.Add((clip, volume));
}
