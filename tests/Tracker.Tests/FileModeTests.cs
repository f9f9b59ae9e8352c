using Roadblock.Tracker.Tests.Infrastructure;

namespace Roadblock.Tracker.Tests;

/// <summary>What the tracker writes to disk that others on the machine must not read: the database and its journal
/// files, and the key of the secret tags.</summary>
[Collection("sqlite")]
public sealed class FileModeTests(SqliteHarness harness)
{
    private const UnixFileMode OthersAndGroup = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    [SkippableTheory]
    [InlineData("tracker.db")]
    [InlineData("tracker.db-wal")]
    [InlineData("tracker.db-shm")]
    [InlineData("games.json.key")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task The_database_and_key_files_are_created_owner_only(string file)
    {
        var server = await harness.StartServerAsync();
        var game = await server.NewGameAsync();
        await game.NewPlayerAsync();

        var mode = File.GetUnixFileMode(Path.Combine(server.Folder, file));

        Assert.Equal((UnixFileMode)0, mode & OthersAndGroup);
        Assert.True(mode.HasFlag(UnixFileMode.UserRead | UnixFileMode.UserWrite));
    }
}
