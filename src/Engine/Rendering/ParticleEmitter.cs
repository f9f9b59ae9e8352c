using System.Numerics;
using Roadblock.Engine.Objects;

namespace Roadblock.Engine.Rendering;

/// <summary>
/// Bursts of small pieces (confetti, dust) thrown from the object's position, falling under gravity and
/// slowed by the air, that live for a while on the engine's scaled clock. The pieces are drawn as small
/// spinning meshes that cast no shadow; a fixed pool keeps a burst from allocating.
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    private Particle[] _pool = new Particle[128];
    private int _live;

    /// <summary>The most pieces alive at once; a burst past it reuses nothing and drops the extra pieces.</summary>
    public int Capacity
    {
        get => _pool.Length;
        set
        {
            _pool = new Particle[Math.Max(1, value)];
            _live = 0;
        }
    }

    /// <summary>The mesh each piece is drawn with.</summary>
    public MeshKind Mesh { get; set; } = MeshKind.Box;

    /// <summary>The colours pieces are given, one picked at random per piece.</summary>
    public IReadOnlyList<Color> Colors { get; set; } = [Color.White];

    /// <summary>The size of a piece (its scale on each axis).</summary>
    public Vector3 PieceSize { get; set; } = new(0.12f, 0.02f, 0.08f);

    /// <summary>Slowest and fastest start speed, in units per second.</summary>
    public (float Min, float Max) Speed { get; set; } = (3f, 6f);

    /// <summary>How far from straight up a piece may be thrown, in degrees (90 throws along the ground).</summary>
    public float Spread { get; set; } = 35f;

    /// <summary>Downward acceleration in units per second squared.</summary>
    public float Gravity { get; set; } = 9f;

    /// <summary>Share of its speed a piece loses per second to the air (0 none).</summary>
    public float Drag { get; set; } = 0.8f;

    /// <summary>Seconds a piece lives.</summary>
    public float Lifetime { get; set; } = 2f;

    /// <summary>The random source pieces are thrown with; seed it for repeatable bursts.</summary>
    public Random Random { get; set; } = new();

    /// <summary>Pieces alive now.</summary>
    public int LiveCount => _live;

    /// <summary>Position of a live piece (0 to <see cref="LiveCount"/> - 1).</summary>
    public Vector3 PositionOf(int index) => _pool[index].Position;

    /// <summary>Throws <paramref name="count"/> pieces from the object's position.</summary>
    public void Emit(int count)
    {
        var origin = Transform.Position;
        var spread = Math.Clamp(Spread, 0f, 180f) * MathF.PI / 180f;
        for (var i = 0; i < count && _live < _pool.Length; i++)
        {
            var tilt = (float)Random.NextDouble() * spread;
            var turn = (float)Random.NextDouble() * MathF.Tau;
            var direction = new Vector3(MathF.Sin(tilt) * MathF.Cos(turn), MathF.Cos(tilt), MathF.Sin(tilt) * MathF.Sin(turn));
            var speed = Speed.Min + ((float)Random.NextDouble() * MathF.Max(0f, Speed.Max - Speed.Min));
            var axis = Vector3.Normalize(new Vector3((float)Random.NextDouble() - 0.5f, (float)Random.NextDouble() - 0.5f, (float)Random.NextDouble() - 0.5f) + new Vector3(0f, 0.01f, 0f));
            _pool[_live++] = new Particle
            {
                Position = origin,
                Velocity = direction * speed,
                Age = 0f,
                Spin = axis * (4f + ((float)Random.NextDouble() * 8f)),
                Color = Colors.Count > 0 ? Colors[Random.Next(Colors.Count)] : Color.White,
            };
        }
    }

    /// <summary>Removes every live piece.</summary>
    public void Clear() => _live = 0;

    /// <inheritdoc />
    protected internal override void Update()
    {
        var dt = Engine.Time.DeltaTime;
        if (dt <= 0f || _live == 0)
        {
            return;
        }

        var keep = MathF.Max(0f, 1f - (Drag * dt));
        for (var i = 0; i < _live;)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= Lifetime)
            {
                _pool[i] = _pool[--_live];
                continue;
            }

            p.Velocity = (p.Velocity * keep) - new Vector3(0f, Gravity * dt, 0f);
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    internal void CollectDraws(List<MeshDraw> into)
    {
        for (var i = 0; i < _live; i++)
        {
            ref var p = ref _pool[i];

            // Pieces shrink away over the last fifth of their life instead of vanishing at once.
            var left = Lifetime - p.Age;
            var fade = Math.Clamp(left / (Lifetime * 0.2f), 0f, 1f);
            var angle = p.Spin.Length() * p.Age;
            var rotation = angle > 0f ? Matrix4x4.CreateFromAxisAngle(Vector3.Normalize(p.Spin), angle) : Matrix4x4.Identity;
            var world = Matrix4x4.CreateScale(PieceSize * fade) * rotation * Matrix4x4.CreateTranslation(p.Position);
            into.Add(new MeshDraw(Mesh, world, p.Color, SurfacePattern.Plain, CastsShadow: false));
        }
    }

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public Vector3 Spin;
        public float Age;
        public Color Color;
    }
}
