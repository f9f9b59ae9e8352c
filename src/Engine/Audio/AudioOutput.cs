namespace Roadblock.Engine.Audio;

/// <summary>The game's sound: volume, mute, the looping theme, and sounds played on the backend's device (silence without one).</summary>
public sealed class AudioOutput
{
    private float _volume = 0.8f;
    private float _musicVolume = 0.5f;
    private bool _muted;
    private int _theme = -1;
    private IAudioDevice? _device;

    /// <summary>The device sounds go to; null plays nothing.</summary>
    public IAudioDevice? Device
    {
        get => _device;
        set
        {
            _device = value;
            PushTheme();
        }
    }

    /// <summary>Volume from 0 to 1, for the sounds and the music alike.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? _volume : Math.Clamp(value, 0f, 1f);
            PushTheme();
        }
    }

    /// <summary>The music's share of the volume, from 0 to 1.</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set
        {
            _musicVolume = float.IsNaN(value) ? _musicVolume : Math.Clamp(value, 0f, 1f);
            PushTheme();
        }
    }

    /// <summary>True while nothing is heard.</summary>
    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            PushTheme();
        }
    }

    /// <summary>The looping theme (0 to <see cref="ThemeSynth.Count"/> - 1), or -1 for none.</summary>
    public int Theme
    {
        get => _theme;
        set
        {
            var theme = value < 0 ? -1 : value % ThemeSynth.Count;
            if (theme != _theme)
            {
                _theme = theme;
                PushTheme();
            }
        }
    }

    /// <summary>The loudness the music plays at now: volume times its share, 0 when muted.</summary>
    public float EffectiveMusicVolume => _muted ? 0f : _volume * _musicVolume;

    /// <summary>The last sound asked for (also when muted or without a device), for tools and tests.</summary>
    public SoundEffect? LastPlayed { get; private set; }

    /// <summary>Number of sounds asked for so far.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Plays a sound unless muted.</summary>
    public void Play(SoundEffect effect)
    {
        LastPlayed = effect;
        PlayCount++;
        if (!_muted && _volume > 0f)
        {
            _device?.Play(effect, _volume);
        }
    }

    private void PushTheme() => _device?.SetTheme(_theme, EffectiveMusicVolume);
}
