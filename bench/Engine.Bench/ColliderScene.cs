using System.Numerics;
using Roadblock.Engine.Logging;
using Roadblock.Engine.Objects;
using Roadblock.Engine.Physics;
using Roadblock.Engine.Timing;

namespace Roadblock.Engine.Bench;

/// <summary>A board as the game builds one: a static grid of tiles with box colliders, and trigger pieces (figures,
/// walls in hand, guides), all or some of them sliding over it, each counting the contacts it is told about.</summary>
internal sealed class ColliderScene : IDisposable
{
    public const int Columns = 5;
    public const int Rows = 40;
    public const int Movers = 100;

    private readonly List<BoxCollider> _tiles = new(Columns * Rows);
    private readonly List<Mover> _movers = new(Movers);

    /// <summary>The board with <paramref name="moving"/> of its pieces sliding; the others rest where they were placed.</summary>
    public ColliderScene(int moving = Movers)
    {
        Engine = new EngineHost(new EngineOptions { Clock = Clock, Log = new EngineLog(Clock) { WriteToConsole = false } });
        for (var x = 0; x < Columns; x++)
        {
            for (var z = 0; z < Rows; z++)
            {
                var tile = Engine.CreateObject("tile");
                tile.Transform.Position = new Vector3(x, 0f, z);
                _tiles.Add(tile.AddBehaviour(new BoxCollider { Size = new Vector3(0.9f, 0.2f, 0.9f) }));
            }
        }

        for (var i = 0; i < Movers; i++)
        {
            var piece = Engine.CreateObject("piece" + i);
            piece.Transform.Position = new Vector3(i % Columns, 0.2f, i * Rows / (float)Movers);
            piece.Transform.EulerAngles = new Vector3(0f, i % 4 == 0 ? 90f : 0f, 0f);
            var box = piece.AddBehaviour(new BoxCollider { IsTrigger = true, Size = new Vector3(0.8f, 0.4f, 0.2f) });
            _movers.Add(piece.AddBehaviour(new Mover { Box = box, Phase = i, Moving = i < moving }));
        }

        for (var i = 0; i < 10; i++)
        {
            Frame();
        }
    }

    public SimulatedClock Clock { get; } = new(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));

    public EngineHost Engine { get; }

    /// <summary>The board's static colliders.</summary>
    public IReadOnlyList<BoxCollider> Tiles => _tiles;

    /// <summary>The moving trigger pieces.</summary>
    public IReadOnlyList<Mover> Pieces => _movers;

    /// <summary>Contacts told to all pieces so far.</summary>
    public long Contacts => _movers.Sum(m => m.Contacts);

    public void Frame()
    {
        Clock.Advance(BusyScene.FrameLength);
        Engine.Step();
    }

    public void Dispose() => Engine.Dispose();

    /// <summary>Slides along the board, one step each fixed step, and counts the contacts it begins or keeps.</summary>
    internal sealed class Mover : Behaviour
    {
        public BoxCollider Box { get; set; } = null!;

        public int Phase { get; set; }

        public long Contacts { get; set; }

        public bool Moving { get; set; } = true;

        public void Slide()
        {
            if (!Moving)
            {
                return;
            }

            Phase++;
            var p = Transform.Position;
            Transform.Position = new Vector3(p.X, p.Y, (Phase % (Rows * 20)) / 20f);
        }

        protected internal override void FixedUpdate() => Slide();

        protected internal override void OnTriggerEnter(Collider other) => Contacts++;

        protected internal override void OnTriggerStay(Collider other) => Contacts++;
    }
}
