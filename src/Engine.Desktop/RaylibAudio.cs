using Raylib_cs;
using Roadblock.Engine.Audio;
using Roadblock.Engine.Logging;
using static Raylib_cs.Raylib;

namespace Roadblock.Engine.Desktop;

/// <summary>
/// The sounds on the window library's audio device. The device is opened and the sounds are made on a
/// worker, so start-up never waits for it; until it is ready, or when there is none, sounds are silent and
/// the missing device is logged once.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(2);
    private readonly Sound[] _sounds = new Sound[Enum.GetValues<SoundEffect>().Length];
    private readonly Task _opening;
    private volatile bool _ready;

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

    public void Dispose()
    {
        // A device still opening is left to the process's end rather than waited on for long.
        if (!_opening.Wait(CloseWait) || !_ready)
        {
            return;
        }

        _ready = false;
        foreach (var sound in _sounds)
        {
            UnloadSound(sound);
        }

        CloseAudioDevice();
    }

    private void Open(EngineLog log)
    {
        try
        {
            InitAudioDevice();
            if (!IsAudioDeviceReady())
            {
                log.Warning("No audio device: the game plays without sound.");
                return;
            }

            foreach (var effect in Enum.GetValues<SoundEffect>())
            {
                _sounds[(int)effect] = Load(SoundSynth.Make(effect));
            }

            _ready = true;
        }
        catch (Exception e)
        {
            log.Warning($"No audio device ({e.GetType().Name}): the game plays without sound.");
        }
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
