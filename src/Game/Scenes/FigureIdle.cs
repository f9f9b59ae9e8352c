using System.Numerics;
using Roadblock.Engine.Objects;

namespace Roadblock.Game.Scenes;

/// <summary>A figure at rest breathes: a slow bob and a slight swell, on the engine's clock, each figure at its own phase.</summary>
internal sealed class FigureIdle : Behaviour
{
    /// <summary>Height of the bob in the figure's own units.</summary>
    public const float Height = 0.035f;

    /// <summary>Seconds per breath.</summary>
    public const float Period = 1.6f;

    private float _phase;

    /// <summary>The bob's offset and the scale at a moment, for a phase in seconds.</summary>
    public static (float Lift, float Swell) At(double seconds, float phase)
    {
        var wave = MathF.Sin((float)((seconds + phase) / Period * MathF.Tau));
        return (Height * (0.5f + (0.5f * wave)), 1f + (0.02f * wave));
    }

    /// <inheritdoc />
    protected override void Start() => _phase = (Transform.Position.X * 0.37f) % Period;

    /// <inheritdoc />
    protected override void Update()
    {
        var (lift, swell) = At(Engine.Time.Time, _phase);
        Transform.LocalPosition = new Vector3(0f, lift, 0f);
        Transform.LocalScale = new Vector3(1f / MathF.Sqrt(swell), swell, 1f / MathF.Sqrt(swell));
    }
}
