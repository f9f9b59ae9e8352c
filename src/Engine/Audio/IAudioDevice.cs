namespace Roadblock.Engine.Audio;

/// <summary>Where sounds are heard: a backend's audio device. Calls must return at once.</summary>
public interface IAudioDevice
{
    /// <summary>Starts a sound at a volume from 0 to 1.</summary>
    void Play(SoundEffect effect, float volume);

    /// <summary>Loops theme <paramref name="theme"/> at a volume from 0 to 1, or stops the music for a negative theme.</summary>
    void SetTheme(int theme, float volume);
}
