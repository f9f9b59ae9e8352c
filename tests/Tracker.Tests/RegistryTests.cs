/*
 * Exercises the game registry from three sides: direct calls to GameRegistryFile, the command line
 * that writes the same kind of file, and a running server that reads it. The file tests work on
 * RegistryPath inside a temporary folder that belongs to one test and is deleted by Dispose. The
 * server test writes to the server's own folder instead and moves a fake clock to make the server
 * look again. Hashes are checked by parsing the stored text with SecretHash and matching a
 * candidate secret, as the secret itself cannot be read back.
 */
using System.CommandLine;
using Microsoft.Extensions.Time.Testing;
using Roadblock.Tracker.Cli;
using Roadblock.Tracker.Common;
using Roadblock.Tracker.Games;
using Roadblock.Tracker.Tests.Infrastructure;

namespace Roadblock.Tracker.Tests;

/// <summary>The game registry file, its command line, and a running server picking up changes to it.</summary>
[Collection("sqlite")]
public sealed class RegistryTests(SqliteHarness harness) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one starts without a
    /// registry file and the first AddAsync has to create it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("rb-registry-").FullName;

    private string RegistryPath => Path.Combine(_folder, "games.json");

    [Fact]
    public async Task Registry_keeps_a_salted_hash_that_matches_only_the_secret()
    {
        const string secret = "the-secret-key-of-game-5";
        await GameRegistryFile.AddAsync(RegistryPath, new GameRegistration { GameId = 5, Secret = secret, HashIterations = 1000 });
        await GameRegistryFile.AddAsync(RegistryPath, new GameRegistration { GameId = 6, Secret = secret, HashIterations = 1000 });

        var text = await File.ReadAllTextAsync(RegistryPath);
        Assert.DoesNotContain(secret, text);
        var entries = GameRegistryFile.Read(RegistryPath).Games;
        // Secret and iteration count are equal in both entries, so the third '$'-separated part
        // can differ only through the salt.
        Assert.NotEqual(entries[0].SecretHash.Split('$')[2], entries[1].SecretHash.Split('$')[2]);
        var hash = SecretHash.Parse(entries[0].SecretHash);
        Assert.True(hash.Matches(secret));
        // One trailing space must be enough to fail, which would not hold if the candidate were
        // trimmed before hashing.
        Assert.False(hash.Matches(secret + " "));
        Assert.False(hash.Matches(""));
    }

    [Fact]
    public async Task Adding_a_registered_id_needs_replace_and_bad_registrations_leave_the_file_alone()
    {
        var first = new GameRegistration { GameId = 9, Secret = "first-secret-key-000", HashIterations = 1000 };
        await GameRegistryFile.AddAsync(RegistryPath, first);
        // One snapshot serves the three refusals below: whichever of them touched the file, the
        // comparison after them would show it.
        var before = await File.ReadAllTextAsync(RegistryPath);

        await Assert.ThrowsAsync<InvalidOperationException>(() => GameRegistryFile.AddAsync(RegistryPath, first));
        // ThrowsAsync wants the exact exception type, so a subclass of ArgumentException would
        // fail here.
        await Assert.ThrowsAsync<ArgumentException>(() => GameRegistryFile.AddAsync(RegistryPath,
            new GameRegistration { GameId = 10, Secret = "short" }));
        // Id and secret are acceptable here; what is refused is the test definition, whose only
        // group has weight 0, so its weights add up to 0.
        await Assert.ThrowsAsync<FormatException>(() => GameRegistryFile.AddAsync(RegistryPath, new GameRegistration
        {
            GameId = 11, Secret = "another-secret-key-1", HashIterations = 1000,
            AbTest = new AbTestDefinition { Id = 1, Groups = [new AbTestGroup { Group = 1, Weight = 0 }] },
        }));
        Assert.Equal(before, await File.ReadAllTextAsync(RegistryPath));

        await GameRegistryFile.AddAsync(RegistryPath, new GameRegistration { GameId = 9, Secret = "second-secret-key-00", HashIterations = 1000 },
            replace: true);
        // Single shows that the entry was replaced and not added beside the old one, and the match
        // shows that it holds the new secret.
        Assert.True(SecretHash.Parse(Assert.Single(GameRegistryFile.Read(RegistryPath).Games).SecretHash).Matches("second-secret-key-00"));
    }

    [Fact]
    public async Task Game_add_command_reads_the_secret_from_the_environment_and_stores_only_its_hash()
    {
        // Environment variables belong to the whole process, so a random name keeps this one from
        // clashing with another test or run.
        var variable = "RB_TEST_SECRET_" + Guid.NewGuid().ToString("N");
        Environment.SetEnvironmentVariable(variable, "command-line-secret-123");
        var definition = Path.Combine(_folder, "game.json");
        await File.WriteAllTextAsync(definition, """{"minClientVersion":1.5,"gameSettings":{"trackProgress":true},"remoteSettings":{"a":1}}""");
        var output = new StringWriter();

        // The command line is given the name of the variable, so the secret does not appear among
        // the arguments.
        var exit = await TrackerCommandLine.Create()
            .Parse(["game", "add", "--registry", RegistryPath, "--game-id", "77", "--secret-env", variable,
                "--definition", definition, "--hash-iterations", "1000"])
            .InvokeAsync(new InvocationConfiguration { Output = output, Error = output });

        Assert.Equal(0, exit);
        Assert.DoesNotContain("command-line-secret-123", await File.ReadAllTextAsync(RegistryPath));
        var entry = Assert.Single(GameRegistryFile.Read(RegistryPath).Games);
        // Comparing floats for equality is sound here because 1.5 has an exact binary form; a
        // value such as 1.4 would need the same rounding on both sides.
        Assert.Equal((77, 1.5f, true), (entry.GameId, entry.MinClientVersion, entry.GameSettings.TrackProgress));
        Assert.True(SecretHash.Parse(entry.SecretHash).Matches("command-line-secret-123"));
        Environment.SetEnvironmentVariable(variable, null);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("serve --help")]
    [InlineData("game add --help")]
    public async Task Help_is_printed(string arguments)
    {
        var output = new StringWriter();
        // Splitting at spaces turns "game add --help" into three arguments, as a shell would; an
        // argument containing a space could not be tested this way.
        var exit = await TrackerCommandLine.Create().Parse(arguments.Split(' '))
            .InvokeAsync(new InvocationConfiguration { Output = output });
        Assert.Equal(0, exit);
        Assert.Contains("Usage:", output.ToString());
    }

    [Fact]
    public async Task A_running_server_picks_up_a_game_written_to_its_registry_file()
    {
        // This clock moves only through Advance, so slow requests cannot let the check interval
        // pass by accident.
        var time = new FakeTimeProvider();
        var server = await harness.StartServerAsync(time);
        var registration = new GameRegistration { GameId = 4242, Secret = "written-by-another-process", HashIterations = 1000 };
        // The game object is built by hand and not through the server, which therefore does not
        // know the id yet and answers 401.
        var game = new TestGame(server, registration.GameId, registration.Secret);
        Assert.Equal(401, (await game.PostAsync("initialize", TestGame.DeviceFields("reloaded"))).Status);

        await GameRegistryFile.AddAsync(Path.Combine(server.Folder, "games.json"), registration);
        var beforeInterval = await game.PostAsync("initialize", TestGame.DeviceFields("reloaded"));
        // The file is looked at again only once the check interval has passed on the server's clock.
        time.Advance(TimeSpan.FromSeconds(2));
        // Two seconds have to be enough, so a check interval longer than that would break this
        // test.
        var afterInterval = await game.PostAsync("initialize", TestGame.DeviceFields("reloaded"));

        Assert.Equal(401, beforeInterval.Status);
        Assert.Equal((200, ServerReturnCodes.Accepted), (afterInterval.Status, afterInterval.Code));
    }

    [Fact]
    public async Task Registering_an_unchanged_game_again_leaves_the_file_and_its_hash_alone()
    {
        var registration = new GameRegistration { GameId = 12, Secret = "unchanged-secret-key", HashIterations = 1000 };
        await GameRegistryFile.AddAsync(RegistryPath, registration);
        var first = await File.ReadAllTextAsync(RegistryPath);

        // The replace flag is needed even for identical data, as a registered id is otherwise
        // refused.
        await GameRegistryFile.AddAsync(RegistryPath, registration, replace: true);
        var unchanged = await File.ReadAllTextAsync(RegistryPath);
        // The same object is changed step by step: first the settings under the old secret, then
        // the secret. The order lets the checks tell a change of settings, which must keep the
        // secret valid, from a change of secret.
        registration.RemoteSettings = new System.Text.Json.Nodes.JsonObject { ["lives"] = 3 };
        await GameRegistryFile.AddAsync(RegistryPath, registration, replace: true);
        var newSettings = Assert.Single(GameRegistryFile.Read(RegistryPath).Games);
        registration.Secret = "another-secret-key-0";
        await GameRegistryFile.AddAsync(RegistryPath, registration, replace: true);
        var newSecret = Assert.Single(GameRegistryFile.Read(RegistryPath).Games);

        // Same text means the same salt: the secret was not hashed again.
        Assert.Equal(first, unchanged);
        Assert.Equal(3, newSettings.RemoteSettings["lives"]!.GetValue<int>());
        Assert.True(SecretHash.Parse(newSettings.SecretHash).Matches("unchanged-secret-key"));
        Assert.True(SecretHash.Parse(newSecret.SecretHash).Matches("another-secret-key-0"));
        Assert.NotNull(newSecret.SecretTag);
        // The tag has to follow the secret: it must be present and must differ once the secret
        // does.
        Assert.NotEqual(newSettings.SecretTag, newSecret.SecretTag);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
