using Roadblock.Engine.Objects;

namespace Roadblock.EndToEnd.ClientHost;

/// <summary>
/// Sees application pauses before (placed before the GM controller) or after (placed after it) the client has
/// handled them, so the seconds a pause stored can be read from the store in between.
/// </summary>
public sealed class PauseProbe : Behaviour
{
    /// <summary>Called with true on a pause, with the probe's place.</summary>
    public Action<bool>? Paused { get; set; }

    /// <inheritdoc />
    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            Paused?.Invoke(true);
        }
    }
}
