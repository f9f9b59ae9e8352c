using System.Collections;
using System.Numerics;
using Roadblock.Engine.Logging;
using Roadblock.Engine.Objects;
using Roadblock.Engine.Routines;
using Roadblock.Engine.Timing;

namespace Roadblock.Engine.Bench;

/// <summary>A headless scene of 1,000 behaviours (100 of them running a routine) on a manual clock.</summary>
internal sealed class BusyScene : IDisposable
{
    public const int Behaviours = 1_000;
    public const int Routines = 100;
    public static readonly TimeSpan FrameLength = TimeSpan.FromSeconds(1.0 / 60.0);
    private readonly List<Spinner> _spinners = new(Behaviours);

    public BusyScene()
    {
        Engine = new EngineHost(new EngineOptions { Clock = Clock, Log = new EngineLog(Clock) { WriteToConsole = false } });
        for (var i = 0; i < Behaviours; i++)
        {
            var obj = Engine.CreateObject("piece" + i);
            obj.Tag = i % 2 == 0 ? "Ground" : "Player";
            var spinner = obj.AddBehaviour<Spinner>();
            _spinners.Add(spinner);
            if (i < Routines)
            {
                spinner.StartRoutine(spinner.Pulse(RoutineKind(i)));
            }
        }

        for (var i = 0; i < 10; i++)
        {
            Frame();
        }
    }

    public SimulatedClock Clock { get; } = new(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));

    public EngineHost Engine { get; }

    /// <summary>The scene's behaviours in creation order; the first <see cref="Routines"/> run a routine.</summary>
    public IReadOnlyList<Spinner> Spinners => _spinners;

    /// <summary>What the routine of the i-th spinner waits on: 0 the next frame, 1 scaled seconds, 2 real seconds.</summary>
    public static int RoutineKind(int i) => i % 3;

    public void Frame()
    {
        Clock.Advance(FrameLength);
        Engine.Step();
    }

    public void Dispose() => Engine.Dispose();

    /// <summary>Moves and turns its object a little every frame and every fixed step.</summary>
    internal sealed class Spinner : Behaviour
    {
        public static readonly WaitForSeconds Short = new(0.05f);
        public static readonly WaitForSecondsRealtime ShortReal = new(0.05f);
        private float _phase;

        public int Pulses { get; private set; }

        public IEnumerator Pulse(int kind)
        {
            while (true)
            {
                Pulses++;
                yield return kind switch
                {
                    0 => null,
                    1 => Short,
                    _ => ShortReal,
                };
            }
        }

        protected internal override void Update()
        {
            _phase += Engine.Time.DeltaTime;
            Transform.LocalPosition = new Vector3(MathF.Sin(_phase), 0f, MathF.Cos(_phase));
        }

        protected internal override void FixedUpdate()
        {
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f);
        }
    }
}
