using System.Numerics;
using Roadblock.Engine.Objects;
using Roadblock.Engine.Rendering;
using Roadblock.Game.Board;

namespace Roadblock.Game.Scenes;

/// <summary>Shows that the opponent is thinking: from the hand-over until it acts, a ring under it swells and fades in a loop.</summary>
internal sealed class ThinkingRing : Behaviour
{
    /// <summary>Seconds per pulse.</summary>
    public const float Period = 0.9f;

    private static readonly Vector3 RestScale = new(1.5f, 0.3f, 1.5f);
    private float _clock;

    /// <summary>The ring's mesh.</summary>
    public MeshRenderer? Ring { get; set; }

    /// <summary>The ring's size factor and opacity a time into its pulsing.</summary>
    public static (float Size, byte Alpha) At(float seconds)
    {
        var t = (seconds % Period) / Period;
        return (0.8f + (0.6f * t), (byte)MathF.Round(230f * (1f - (t * t))));
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (Ring is null)
        {
            return;
        }

        var manager = GameManager.instance;
        var thinking = manager is { winfail: false } && (manager.queue == 2 || manager.queue == 1) && !IsMoving();
        Ring.Enabled = thinking;
        if (!thinking)
        {
            _clock = 0f;
            return;
        }

        _clock += Engine.Time.DeltaTime;
        var (size, alpha) = At(_clock);
        Ring.Transform.LocalScale = RestScale * new Vector3(size, 1f, size);
        Ring.Color = Ring.Color with { A = alpha };
    }

    private bool IsMoving() => Transform.Parent?.SceneObject.GetBehaviour<EnemyBehaviour>() is { move: true };
}
