using System.Numerics;
using Roadblock.Engine.Animation;
using Roadblock.Engine.Objects;
using Roadblock.Engine.Rendering;
using Roadblock.Game.Board;

namespace Roadblock.Game.Scenes;

/// <summary>
/// The motion of a wall piece, drawn only: where the rules put a piece at once, its body catches up. A
/// placed piece drops in from above with a small bounce and raises dust where it lands; a piece let go
/// away from a spot flies back to the tray, eased. The piece's own place, turn and collider are untouched.
/// </summary>
internal sealed class WallLanding : Behaviour
{
    /// <summary>Seconds of the drop.</summary>
    public const float DropSeconds = 0.4f;

    /// <summary>Height the drop starts from, above the resting place.</summary>
    public const float DropHeight = 1.4f;

    /// <summary>Seconds of the flight back to the tray.</summary>
    public const float FlySeconds = 0.35f;

    private Vector3 _last;
    private bool _wasPlaced;
    private float _dropLeft;
    private float _flyLeft;
    private Vector3 _flyFrom;
    private bool _dusted;

    /// <summary>The piece's drag, for the player's pieces; null for the opponent's walls.</summary>
    public WallDrag? Drag { get; set; }

    /// <summary>The visible body that moves (only for the player's pieces).</summary>
    public Transform? Body { get; set; }

    /// <summary>The dust thrown up where the piece lands.</summary>
    public ParticleEmitter? Dust { get; set; }

    /// <summary>Height of a dropped piece's body above its place, a time into the drop.</summary>
    public static float DropLift(float seconds) => DropHeight * (1f - Easing.OutBounce(seconds / DropSeconds));

    /// <summary>Share of the way back a flying piece still has to go, a time into the flight.</summary>
    public static float FlyLeft(float seconds) => 1f - Easing.OutCubic(seconds / FlySeconds);

    /// <inheritdoc />
    protected override void Start()
    {
        _last = Transform.Position;
        _wasPlaced = Drag?.isPlace ?? false;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var now = Transform.Position;
        var jumped = Vector3.DistanceSquared(now, _last) > 1f;
        if (Drag is { } drag)
        {
            if (drag.isPlace && !_wasPlaced)
            {
                StartDrop();
            }
            else if (jumped && !drag.isPlace && !drag.mouseClick && Vector3.DistanceSquared(now, drag.startPos) < 1e-4f)
            {
                _flyLeft = FlySeconds;
                _flyFrom = _last;
            }

            _wasPlaced = drag.isPlace;
        }
        else if (jumped)
        {
            // An opponent's wall moved from its crate onto the board: its own animation drops it; the dust follows it down.
            StartDrop();
        }

        _last = now;
        Animate(Engine.Time.DeltaTime);
    }

    private void StartDrop()
    {
        _dropLeft = DropSeconds;
        _dusted = false;
    }

    private void Animate(float dt)
    {
        var offset = Vector3.Zero;
        if (_dropLeft > 0f)
        {
            var into = DropSeconds - _dropLeft;
            _dropLeft = MathF.Max(0f, _dropLeft - dt);
            offset.Y = DropLift(into);

            // Dust rises at the first touch of the ground.
            if (!_dusted && into >= DropSeconds * 0.36f)
            {
                _dusted = true;
                Dust?.Emit(24);
            }
        }

        if (_flyLeft > 0f)
        {
            var into = FlySeconds - _flyLeft;
            _flyLeft = MathF.Max(0f, _flyLeft - dt);
            offset += (_flyFrom - Transform.Position) * FlyLeft(into);
        }

        if (Body is not null)
        {
            Body.LocalPosition = Vector3.Transform(offset, Quaternion.Inverse(Transform.Rotation));
        }
    }
}
