using System.Runtime.InteropServices;
using Raylib_cs;
using Roadblock.Engine.Audio;
using Roadblock.Engine.Logging;
using static Raylib_cs.Raylib;

namespace Roadblock.Engine.Desktop;

/// <summary>
/// The sounds on the window library's audio device. The device is opened and the sounds are made on a
/// worker, so start-up never waits for it; until it is ready, or when there is none, sounds are silent and
/// the missing device is logged once. The themes are made on the same worker and streamed in a loop; the
/// stream is fed on the main thread, once a frame.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(2);
    private readonly Sound[] _sounds = new Sound[Enum.GetValues<SoundEffect>().Length];
    private readonly Task _opening;
    private readonly byte*[] _themeFiles = new byte*[ThemeSynth.Count];
    private readonly int[] _themeSizes = new int[ThemeSynth.Count];
    private volatile bool _ready;
    private int _wantedTheme = -1;
    private float _themeVolume;
    private int _playingTheme = -1;
    private Music _music;

    public RaylibAudio(EngineLog log)
    {
        _opening = Task.Run(() => Open(log));
    }

    public void Play(SoundEffect effect, float volume)
    {
        if (!_ready)
        {
            return;
        }

        var sound = _sounds[(int)effect];
        SetSoundVolume(sound, volume);
        PlaySound(sound);
    }

    public void SetTheme(int theme, float volume)
    {
        _wantedTheme = theme;
        _themeVolume = volume;
    }

    /// <summary>Starts, changes or stops the theme as asked, and keeps its stream fed.</summary>
    public void Update()
    {
        if (!_ready)
        {
            return;
        }

        if (_wantedTheme != _playingTheme)
        {
            StopTheme();
            if (_wantedTheme >= 0 && _wantedTheme < ThemeSynth.Count)
            {
                fixed (byte* type = ".wav\0"u8)
                {
                    _music = LoadMusicStreamFromMemory((sbyte*)type, _themeFiles[_wantedTheme], _themeSizes[_wantedTheme]);
                }

                _music.Looping = true;
                PlayMusicStream(_music);
            }

            _playingTheme = _wantedTheme;
        }

        if (_playingTheme >= 0)
        {
            SetMusicVolume(_music, _themeVolume);
            UpdateMusicStream(_music);
        }
    }

    public void Dispose()
    {
        // A device still opening is left to the process's end rather than waited on for long.
        if (!_opening.Wait(CloseWait) || !_ready)
        {
            return;
        }

        StopTheme();
        _ready = false;
        foreach (var sound in _sounds)
        {
            UnloadSound(sound);
        }

        foreach (var file in _themeFiles)
        {
            NativeMemory.Free(file);
        }

        CloseAudioDevice();
    }

    private void Open(EngineLog log)
    {
        try
        {
            AlsaErrors.Silence();
            RaylibTrace.HoldAudioLines = true;
            InitAudioDevice();
            if (!IsAudioDeviceReady())
            {
                log.Warning("No audio device: the game plays without sound.");
                return;
            }

            AlsaErrors.Restore();

            foreach (var effect in Enum.GetValues<SoundEffect>())
            {
                _sounds[(int)effect] = Load(SoundSynth.Make(effect));
            }

            for (var theme = 0; theme < ThemeSynth.Count; theme++)
            {
                // The stream reads the file image in place while it plays, so it lives outside the managed heap.
                var file = WaveFile.Mono16(ThemeSynth.Make(theme), SoundSynth.SampleRate);
                _themeFiles[theme] = (byte*)NativeMemory.Alloc((nuint)file.Length);
                file.CopyTo(new Span<byte>(_themeFiles[theme], file.Length));
                _themeSizes[theme] = file.Length;
            }

            _ready = true;
        }
        catch (Exception e)
        {
            log.Warning($"No audio device ({e.GetType().Name}): the game plays without sound.");
        }
        finally
        {
            RaylibTrace.HoldAudioLines = false;
        }
    }

    private void StopTheme()
    {
        if (_playingTheme < 0)
        {
            return;
        }

        StopMusicStream(_music);
        UnloadMusicStream(_music);
        _playingTheme = -1;
    }

    private static Sound Load(short[] samples)
    {
        fixed (short* data = samples)
        {
            // The sound copies the samples into its own buffer.
            var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = SoundSynth.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            return LoadSoundFromWave(wave);
        }
    }
}
