using System.Text.Json;

namespace Roadblock.Tracker.Tests.Infrastructure;

/// <summary>An answer of the tracker: the HTTP status and the parsed JSON body.</summary>
public sealed record Answer(int Status, JsonElement Json, string Text)
{
    public int Code => Json.GetProperty("ServerReturnCode").GetInt32();

    public static async Task<Answer> ReadAsync(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        var json = text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
        return new Answer((int)response.StatusCode, json, text);
    }
}
