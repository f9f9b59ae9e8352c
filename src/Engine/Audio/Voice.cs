namespace Roadblock.Engine.Audio;

/// <summary>
/// One layer of a made sound: a tone gliding from one pitch to another, with overtones, struck with a
/// short attack and a decay (its loudness falls by <see cref="Decay"/> per second after the attack), and
/// an optional share of noise for thuds and puffs.
/// </summary>
public readonly record struct Voice(float Start, float Seconds, float From, float To, float Level = 1f, float Decay = 6f, float Brightness = 0.25f, float Noise = 0f, float Attack = 0.006f);
