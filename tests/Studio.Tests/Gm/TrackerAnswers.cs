/*
 * Builds the JSON text of an initialization answer, with defaults for what a test does not care
 * about. Settings, server time, test id and quality setting are left out when null, not written as
 * null.
 */
using System.Text.Json;

namespace Roadblock.Studio.Tests.Gm;

/// <summary>Initialization answers as the tracker writes them.</summary>
internal static class TrackerAnswers
{
    public const string DefaultGameSettings = "{\"minClientVersion\":1.2,\"appStoreId\":\"store-7\",\"liveTuneEnabled\":false,\"trackProgress\":true}";

    public static string Initialize(
        long playerId = 42,
        string gameSettings = DefaultGameSettings,
        string? settings = "{\"idfaAuthenticationOnInitialize\":false,\"speed\":7}",
        long? serverTime = null,
        int? abTestId = null,
        int? abTestGroup = null,
        object? qualitySetting = null)
    {
        // Both settings arguments are already JSON text and go in as strings, so they arrive as
        // JSON inside JSON.
        var answer = new Dictionary<string, object?>
        {
            ["ServerReturnCode"] = 0,
            ["playerId"] = playerId,
            ["gameSettings"] = gameSettings,
        };
        if (settings is not null)
        {
            answer["settings"] = settings;
        }

        if (serverTime is not null)
        {
            answer["serverTime"] = serverTime;
        }

        // The group is written only together with an id; an id alone gives a null group.
        if (abTestId is not null)
        {
            answer["abTestId"] = abTestId;
            answer["abTestGroup"] = abTestGroup;
        }

        if (qualitySetting is not null)
        {
            answer["qualitySetting"] = qualitySetting;
        }

        return JsonSerializer.Serialize(answer);
    }
}
