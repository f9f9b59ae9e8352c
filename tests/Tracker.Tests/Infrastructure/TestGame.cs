namespace Roadblock.Tracker.Tests.Infrastructure;

/// <summary>A game registered for one test, with helpers that build its common form fields.</summary>
public sealed class TestGame(TestServer server, int id, string secret)
{
    public int Id { get; } = id;
    public string Secret { get; } = secret;
    public TestServer Server { get; } = server;

    /// <summary>The common fields followed by the given ones, in order.</summary>
    public List<KeyValuePair<string, string>> Form(params (string Key, string Value)[] fields)
    {
        var form = new List<KeyValuePair<string, string>>
        {
            new("clientApiVersion", "1.2"),
            new("secretKey", Secret),
            new("gameId", Id.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        };
        form.AddRange(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));
        return form;
    }

    /// <summary>The initialization fields the client sends for a device.</summary>
    public static (string, string)[] DeviceFields(string deviceId, string deviceModel = "Pixel 8") =>
    [
        ("platform", "2"), ("environment", "3"), ("deviceId", deviceId), ("userAge", "3"), ("lang", "English"),
        ("deviceModel", deviceModel), ("deviceOs", "Android OS 14"), ("clientVersion", "1.4"),
        ("refSource", "NotIntegrated"), ("adjustId", "NotIntegrated"),
    ];

    public Task<Answer> PostAsync(string endpoint, params (string Key, string Value)[] fields) =>
        Server.PostAsync(endpoint, Form(fields));

    /// <summary>Initializes a device and returns its player id.</summary>
    public async Task<long> NewPlayerAsync(string? deviceId = null, string deviceModel = "Pixel 8")
    {
        var answer = await PostAsync("initialize", DeviceFields(deviceId ?? Guid.NewGuid().ToString("N"), deviceModel));
        if (answer.Status != 200)
        {
            throw new InvalidOperationException("initialize failed: " + answer.Text);
        }

        return answer.Json.GetProperty("playerId").GetInt64();
    }

    public Task<Dictionary<string, long>> CountRowsAsync() => Server.CountRowsAsync(Id);
}
