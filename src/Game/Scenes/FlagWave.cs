using System.Numerics;
using Roadblock.Engine.Objects;

namespace Roadblock.Game.Scenes;

/// <summary>Waves a flag's cloth: each strip turns about the pole's axis a little after the one it hangs from, so a ripple runs along it.</summary>
internal sealed class FlagWave : Behaviour
{
    /// <summary>Strips a cloth is cut into.</summary>
    public const int Strips = 4;

    /// <summary>Largest turn of a strip against the one before, in radians.</summary>
    public const float Swing = 0.35f;

    /// <summary>Waves per second.</summary>
    public const float Rate = 0.9f;

    private readonly List<Transform> _strips = [];

    /// <summary>The turn of strip <paramref name="index"/> at a moment, in radians.</summary>
    public static float TurnAt(int index, double seconds) =>
        Swing * (0.4f + (0.2f * index)) * MathF.Sin((float)(seconds * Rate * MathF.Tau) - (index * 0.9f));

    /// <summary>Adds the next strip along the cloth.</summary>
    public void Add(Transform strip) => _strips.Add(strip);

    /// <inheritdoc />
    protected override void Update()
    {
        var now = Engine.Time.Time;
        for (var i = 0; i < _strips.Count; i++)
        {
            _strips[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, TurnAt(i, now));
        }
    }
}
