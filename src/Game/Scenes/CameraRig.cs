using System.Numerics;
using Roadblock.Engine.Objects;
using Roadblock.Engine.Rendering;

namespace Roadblock.Game.Scenes;

/// <summary>
/// Moves the level's camera: it eases in from a higher, farther pose when the level opens, widens its view
/// on windows narrower than the board's portrait shape so nothing is cut off at the sides, and shakes
/// gently when asked. The pose it rests in is the one it was given; nothing here changes where the rules
/// aim pointer rays other than through the camera itself.
/// </summary>
internal sealed class CameraRig : Behaviour
{
    /// <summary>Seconds the opening ease takes.</summary>
    public const float IntroSeconds = 1.2f;

    /// <summary>Width over height the board is framed for.</summary>
    public const float DesignAspect = 9f / 16f;

    private float _introLeft = IntroSeconds;
    private float _shakeLeft;
    private float _shakeSeconds;
    private float _shakeStrength;
    private uint _noise = 2463534242u;

    /// <summary>The camera this rig moves, on the same object.</summary>
    public Camera? Camera { get; set; }

    /// <summary>The camera's place at rest.</summary>
    public Vector3 RestPosition { get; set; }

    /// <summary>The point the camera looks at.</summary>
    public Vector3 Target { get; set; }

    /// <summary>The vertical field of view at the design shape and wider.</summary>
    public float BaseFieldOfView { get; set; } = 46f;

    /// <summary>True while the opening ease runs.</summary>
    public bool Opening => _introLeft > 0f;

    /// <summary>The vertical field of view that keeps the design shape's width in sight at an aspect.</summary>
    public static float FieldOfViewFor(float baseFieldOfView, float aspect)
    {
        if (aspect >= DesignAspect || aspect <= 0f)
        {
            return baseFieldOfView;
        }

        var halfWidth = MathF.Tan(baseFieldOfView * MathF.PI / 360f) * DesignAspect;
        return 2f * MathF.Atan(halfWidth / aspect) * 180f / MathF.PI;
    }

    /// <summary>Skips the opening ease (tests and screenshots of the resting board).</summary>
    public void SkipIntro() => _introLeft = 0f;

    /// <summary>Shakes the camera for some seconds, the strength fading out.</summary>
    public void Shake(float seconds, float strength)
    {
        _shakeSeconds = _shakeLeft = MathF.Max(0f, seconds);
        _shakeStrength = strength;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        // Without a window nobody watches the opening, and scripted play should not wait for it.
        if (Engine.Backend is null or Roadblock.Engine.Platform.HeadlessBackend)
        {
            SkipIntro();
        }

        Place();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        // Unscaled: the opening and the shake play on while the game is paused behind a panel.
        var dt = Engine.Time.UnscaledDeltaTime;
        _introLeft = MathF.Max(0f, _introLeft - dt);
        _shakeLeft = MathF.Max(0f, _shakeLeft - dt);
        Place();
    }

    private void Place()
    {
        if (Camera is null)
        {
            return;
        }

        Camera.FieldOfView = FieldOfViewFor(BaseFieldOfView, Camera.Aspect);
        var away = RestPosition - Target;
        var eased = Roadblock.Engine.Animation.Easing.InOutCubic(1f - (_introLeft / IntroSeconds));
        var position = Target + (away * (1f + (0.35f * (1f - eased)))) + new Vector3(0f, 3f * (1f - eased), 0f);
        if (_shakeLeft > 0f && _shakeSeconds > 0f)
        {
            var fade = _shakeLeft / _shakeSeconds;
            position += new Vector3(Jitter(), Jitter() * 0.5f, Jitter()) * (_shakeStrength * fade);
        }

        Camera.LookAt(position, Target);
    }

    private float Jitter()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return ((_noise & 0xFFFF) / 32768f) - 1f;
    }
}
