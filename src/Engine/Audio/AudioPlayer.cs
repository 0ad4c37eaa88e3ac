namespace Engine.Audio;

/// <summary>Plays clips once, on the world's audio output.</summary>
public sealed class AudioPlayer : Component
{
    public float volume = 1f;

    public void PlayOnce(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            return;
        }

        World.Audio.Play(clip, volume * volumeScale);
    }
}
