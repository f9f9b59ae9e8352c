using System.Text.Json.Serialization;

namespace Roadblock.Tracker.Games;

/// <summary>One value a new version changed: its path in the configuration and its JSON text before and after (null
/// where it was added or removed).</summary>
public sealed record ConfigChange(
    [property: JsonPropertyName("path")] string Path,
    [property: JsonPropertyName("before")] string? Before,
    [property: JsonPropertyName("after")] string? After);
