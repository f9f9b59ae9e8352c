using Roadblock.Engine.Input;
using Roadblock.Engine.Rendering;
using Roadblock.Engine.Timing;
using Roadblock.Engine.UI;

namespace Roadblock.Engine.Platform;

/// <summary>
/// The backend without a window: the same frame loop, a scripted pointer for input, and a drawing phase
/// that only lists what a window would draw (for tests and tools to inspect).
/// </summary>
public sealed class HeadlessBackend : IHostBackend
{
    private readonly List<MeshDraw> _meshes = new(256);
    private readonly List<UiDrawCommand> _controls = new(64);

    /// <summary>The pointer script played one action per frame.</summary>
    public ScriptedPointer Pointer { get; } = new();

    /// <summary>When false the drawing phase lists nothing (the cheapest headless run).</summary>
    public bool ListDrawing { get; set; } = true;

    /// <summary>The meshes the last frame would have drawn.</summary>
    public IReadOnlyList<MeshDraw> Meshes => _meshes;

    /// <summary>The control draw commands of the last frame.</summary>
    public IReadOnlyList<UiDrawCommand> Controls => _controls;

    /// <inheritdoc />
    public void PollEvents(EngineHost engine) => Pointer.PlayNext(engine.Pointer);

    /// <inheritdoc />
    public void Render(EngineHost engine)
    {
        if (!ListDrawing)
        {
            return;
        }

        engine.Graphics.CollectMeshes(_meshes);
        engine.Ui.CollectDrawCommands(_controls);
    }

    /// <summary>Runs frames until the pointer script is played out (plus some frames after), or quit.</summary>
    public long RunScript(EngineHost engine, int framesAfter = 1, long maxFrames = 100_000)
    {
        var played = engine.Run(new RunLimits { Frames = maxFrames, StopWhen = () => Pointer.IsDone }, FramePacing.ByBackend);
        return played + engine.Run(new RunLimits { Frames = framesAfter }, FramePacing.ByBackend);
    }
}
