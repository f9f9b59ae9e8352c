namespace Roadblock.Engine.Platform;

/// <summary>What runs the engine on a platform: reads window and pointer events, and draws.</summary>
public interface IHostBackend
{
    /// <summary>The event phase: report pause, focus, quit and pointer state to the engine.</summary>
    void PollEvents(EngineHost engine);

    /// <summary>The drawing phase.</summary>
    void Render(EngineHost engine);
}
