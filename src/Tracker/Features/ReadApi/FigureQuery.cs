namespace Roadblock.Tracker.Features.ReadApi;

/// <summary>What a figure request asks for: the range's first day and the day after its last (ISO dates), and the
/// format ("json" or "csv").</summary>
internal sealed record FigureQuery(string? From, string? To, string? Format);
