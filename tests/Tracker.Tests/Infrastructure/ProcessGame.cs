using System.Globalization;
using Roadblock.Tracker.Common;

namespace Roadblock.Tracker.Tests.Infrastructure;

/// <summary>A game registered with tracker processes: its form fields, a new player and session entries to post.</summary>
public sealed class ProcessGame(int id, string secret)
{
    public int Id { get; } = id;
    public string Secret { get; } = secret;

    /// <summary>The common fields followed by the given ones, in order.</summary>
    public List<KeyValuePair<string, string>> Form(params (string Key, string Value)[] fields) =>
        [new("clientApiVersion", "1.2"), new("secretKey", Secret), new("gameId", Id.ToString(CultureInfo.InvariantCulture)),
         .. fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value))];

    /// <summary>Initializes a device on the given process and answers its player id.</summary>
    public async Task<string> NewPlayerAsync(TrackerProcess tracker, string device)
    {
        var answer = await tracker.TryPostAsync("initialize", Form(TestGame.DeviceFields(device)));
        Assert.Equal(200, answer!.Status);
        return answer.Json.GetProperty("playerId").GetInt64().ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Posts each session data in turn to the process and checks that each is accepted.</summary>
    public async Task PostSessionsAsync(TrackerProcess tracker, string player, IEnumerable<string> posts)
    {
        foreach (var post in posts)
        {
            var answer = await tracker.TryPostAsync("updateSessionData", Form(("playerId", player), ("sessionData", post)));
            Assert.Equal((200, ServerReturnCodes.Accepted), (answer!.Status, answer.Code));
        }
    }

    /// <summary>
    /// Session data with one entry per key number; each entry's duration is its key number, so a day's seconds tell
    /// which entries were counted.
    /// </summary>
    public static string Entries(string player, IEnumerable<int> keys) =>
        "{\"impressionDataList\":[" + string.Join(',', keys.Select(k =>
            "{\"k\":\"" + player + "_" + (1_700_000_000 + k) + "\",\"d\":" + k + ",\"i\":\"{}\"}")) + "]}";

    /// <summary>Overlapping posts: keys 0-9, 5-14, ..., 35-44, and one post that repeats an entry inside itself. They
    /// hold <see cref="OverlappingRows"/> entries, of <see cref="OverlappingKeys"/> distinct keys.</summary>
    public static List<string> OverlappingPosts(string player) =>
    [
        .. Enumerable.Range(0, 8).Select(p => Entries(player, Enumerable.Range(p * 5, 10))),
        Entries(player, [3, 3, 44]),
    ];

    public const int OverlappingRows = 8 * 10 + 3;
    public const int OverlappingKeys = 45;
}
