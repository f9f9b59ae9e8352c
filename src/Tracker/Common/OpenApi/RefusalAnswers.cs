namespace Roadblock.Tracker.Common.OpenApi;

/// <summary>Declares the refusal envelope for the error answers a route or group gives.</summary>
internal static class RefusalAnswers
{
    /// <summary>What a client route may answer besides 200.</summary>
    public static readonly int[] Client = [400, 401, 413, 429, 503];

    /// <summary>What a read route of one game may answer besides 200.</summary>
    public static readonly int[] GameRead = [400, 401, 404, 429, 503];

    /// <summary>What the list of games may answer besides 200.</summary>
    public static readonly int[] Read = [401, 429, 503];

    /// <summary>Each status answers the envelope with a non-zero "ServerReturnCode" and the reason.</summary>
    public static TBuilder ProducesRefusals<TBuilder>(this TBuilder builder, IEnumerable<int> statuses)
        where TBuilder : IEndpointConventionBuilder
    {
        foreach (var status in statuses)
        {
            builder.WithMetadata(new ProducesResponseTypeMetadata(status, typeof(Envelope), ["application/json"]));
        }

        return builder;
    }
}
