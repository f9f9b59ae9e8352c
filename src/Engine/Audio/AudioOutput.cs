namespace Roadblock.Engine.Audio;

/// <summary>The game's sound: volume, mute, and sounds played on the backend's device (silence without one).</summary>
public sealed class AudioOutput
{
    private float _volume = 0.8f;

    /// <summary>The device sounds go to; null plays nothing.</summary>
    public IAudioDevice? Device { get; set; }

    /// <summary>Volume from 0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? _volume : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>True while nothing is heard.</summary>
    public bool Muted { get; set; }

    /// <summary>The last sound asked for (also when muted or without a device), for tools and tests.</summary>
    public SoundEffect? LastPlayed { get; private set; }

    /// <summary>Number of sounds asked for so far.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Plays a sound unless muted.</summary>
    public void Play(SoundEffect effect)
    {
        LastPlayed = effect;
        PlayCount++;
        if (!Muted && _volume > 0f)
        {
            Device?.Play(effect, _volume);
        }
    }
}
