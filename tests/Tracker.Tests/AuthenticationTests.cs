using System.Security.Cryptography;
using System.Text.Json;
using Roadblock.Tracker.Common;
using Roadblock.Tracker.Games;
using Roadblock.Tracker.Tests.Infrastructure;

namespace Roadblock.Tracker.Tests;

/// <summary>Secret checks: the stored tag answers from start-up without the slow hash, wrong secrets and unknown games
/// take the same path, and a flood of slow checks is answered "busy" instead of queueing in front of valid requests.</summary>
[Collection("sqlite")]
public sealed class AuthenticationTests(SqliteHarness harness) : IDisposable
{
    private const string Secret = "the-secret-key-of-this-test";

    private readonly string _folder = Directory.CreateTempSubdirectory("rb-auth-").FullName;

    private string RegistryPath => Path.Combine(_folder, "games.json");

    [Fact]
    public async Task A_fresh_server_checks_secrets_by_the_stored_tag_alone()
    {
        // A hash that matches no secret and would take hours: only the tag can let the secret in, and a wrong secret
        // answered at all was not sent through the hash.
        var key = SecretTag.ReadOrCreateKey(RegistryPath);
        var hash = "pbkdf2-sha256$2000000000$" + Convert.ToBase64String(RandomNumberGenerator.GetBytes(16)) + "$"
            + Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        WriteRegistry(new RegistryEntry
        {
            GameId = 31, SecretHash = hash, SecretTag = SecretTag.Format(SecretTag.Compute(key, hash, Secret)),
        });
        var server = await harness.StartServerAsync(configure: o => o.RegistryPath = RegistryPath);

        var right = await new TestGame(server, 31, Secret).PostAsync("initialize", TestGame.DeviceFields("tagged"));
        var wrong = await new TestGame(server, 31, Secret + "x").PostAsync("initialize", TestGame.DeviceFields("tagged"));
        var unknown = await new TestGame(server, 32, Secret).PostAsync("initialize", TestGame.DeviceFields("tagged"));

        Assert.Equal((200, ServerReturnCodes.Accepted), (right.Status, right.Code));
        Assert.Equal((401, ServerReturnCodes.Unauthorized), (wrong.Status, wrong.Code));
        Assert.Equal((401, ServerReturnCodes.Unauthorized), (unknown.Status, unknown.Code));
    }

    [Fact]
    public async Task A_tag_left_beside_a_replaced_hash_lets_no_secret_in()
    {
        var key = SecretTag.ReadOrCreateKey(RegistryPath);
        var oldHash = SecretHash.Create(Secret, 1000);
        WriteRegistry(new RegistryEntry
        {
            GameId = 33, SecretHash = SecretHash.Create("a-new-secret-set-by-hand", 1000),
            SecretTag = SecretTag.Format(SecretTag.Compute(key, oldHash, Secret)),
        });
        var server = await harness.StartServerAsync(configure: o => o.RegistryPath = RegistryPath);

        var old = await new TestGame(server, 33, Secret).PostAsync("initialize", TestGame.DeviceFields("stale"));

        Assert.Equal((401, ServerReturnCodes.Unauthorized), (old.Status, old.Code));
    }

    [Fact]
    public async Task A_flood_of_slow_checks_is_answered_busy_while_tagged_games_pass()
    {
        // A game written before tags existed takes the slow check; a flood of wrong secrets for it must neither queue
        // without bound nor hold up a game that has its tag.
        WriteRegistry(new RegistryEntry { GameId = 41, SecretHash = SecretHash.Create(Secret, 400_000) });
        await GameRegistryFile.AddAsync(RegistryPath, new GameRegistration { GameId = 42, Secret = Secret, HashIterations = 1000 });
        var server = await harness.StartServerAsync(configure: o => o.RegistryPath = RegistryPath);
        var legacy = new TestGame(server, 41, Secret + "-wrong");
        var tagged = new TestGame(server, 42, Secret);

        var flood = Enumerable.Range(0, Environment.ProcessorCount * 4 + 16)
            .Select(i => legacy.PostAsync("initialize", TestGame.DeviceFields("flood-" + i))).ToList();
        var valid = await tagged.PostAsync("initialize", TestGame.DeviceFields("valid"));
        var answers = await Task.WhenAll(flood);

        Assert.Equal((200, ServerReturnCodes.Accepted), (valid.Status, valid.Code));
        Assert.All(answers, a => Assert.Contains((a.Status, a.Code),
            new[] { (401, ServerReturnCodes.Unauthorized), (429, ServerReturnCodes.NotStored) }));
        Assert.Contains(answers, a => a.Status == 429);
    }

    [Fact]
    public async Task A_game_registered_before_tags_passes_by_the_slow_check()
    {
        WriteRegistry(new RegistryEntry { GameId = 51, SecretHash = SecretHash.Create(Secret, 1000) });
        var server = await harness.StartServerAsync(configure: o => o.RegistryPath = RegistryPath);

        var right = await new TestGame(server, 51, Secret).PostAsync("initialize", TestGame.DeviceFields("legacy"));
        var again = await new TestGame(server, 51, Secret).PostAsync("initialize", TestGame.DeviceFields("legacy"));
        var wrong = await new TestGame(server, 51, Secret + "x").PostAsync("initialize", TestGame.DeviceFields("legacy"));

        Assert.Equal((200, 200, 401), (right.Status, again.Status, wrong.Status));
    }

    [Fact]
    public async Task A_game_without_a_tag_gets_it_stored_when_its_secret_first_passes()
    {
        // Slow enough that a flood of slow checks would be answered "busy".
        var hash = SecretHash.Create(Secret, 200_000);
        WriteRegistry(new RegistryEntry { GameId = 61, SecretHash = hash });
        var server = await harness.StartServerAsync(configure: o => o.RegistryPath = RegistryPath);

        var wrong = await new TestGame(server, 61, Secret + "x").PostAsync("initialize", TestGame.DeviceFields("upgrade"));
        var tagAfterWrong = StoredTag(61);
        var right = await new TestGame(server, 61, Secret).PostAsync("initialize", TestGame.DeviceFields("upgrade"));

        Assert.Equal((401, 200), (wrong.Status, right.Status));
        Assert.Null(tagAfterWrong);
        var key = SecretTag.ReadKey(RegistryPath);
        Assert.NotNull(key);
        Assert.Equal(SecretTag.Format(SecretTag.Compute(key, hash, Secret)), StoredTag(61));
        // A restart answers from the stored tag: a flood of wrong secrets is refused at once, none waits as "busy".
        await server.DisposeAsync();
        var restarted = await harness.StartServerAsync(configure: o => o.RegistryPath = RegistryPath);
        var flood = await Task.WhenAll(Enumerable.Range(0, 200).Select(i =>
            new TestGame(restarted, 61, Secret + i).PostAsync("initialize", TestGame.DeviceFields("upgrade"))));
        var again = await new TestGame(restarted, 61, Secret).PostAsync("initialize", TestGame.DeviceFields("upgrade"));
        Assert.All(flood, a => Assert.Equal(401, a.Status));
        Assert.Equal(200, again.Status);
    }

    private string? StoredTag(int gameId) =>
        JsonSerializer.Deserialize<RegistryDocument>(File.ReadAllText(RegistryPath))!.Games.Single(g => g.GameId == gameId).SecretTag;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private void WriteRegistry(params RegistryEntry[] entries) =>
        File.WriteAllText(RegistryPath, JsonSerializer.Serialize(new RegistryDocument { Games = [.. entries] }));
}
