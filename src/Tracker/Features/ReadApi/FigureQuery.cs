using Microsoft.AspNetCore.Mvc;

namespace Roadblock.Tracker.Features.ReadApi;

/// <summary>What a figure request asks for: the range's first day and the day after its last (ISO dates), the format
/// ("json" or "csv"), and the segment: platform (iOS, Android, desktop or a code), client version, language and device
/// model, each left out for any.</summary>
internal sealed record FigureQuery(
    [FromQuery(Name = "from")] string? From,
    [FromQuery(Name = "to")] string? To,
    [FromQuery(Name = "format")] string? Format,
    [FromQuery(Name = "platform")] string? Platform = null,
    [FromQuery(Name = "clientVersion")] string? ClientVersion = null,
    [FromQuery(Name = "lang")] string? Lang = null,
    [FromQuery(Name = "deviceModel")] string? DeviceModel = null);
