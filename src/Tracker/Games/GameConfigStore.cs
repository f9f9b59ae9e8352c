using System.Data;
using Dapper;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Games;

/// <summary>The games' configuration versions in the database, the same SQL on both databases. A version is published
/// only on top of the version it was made from, so two editors cannot overwrite each other unseen.</summary>
internal sealed class GameConfigStore(SqlDialect dialect)
{
    private static readonly SqlStatement InsertHead = new("""
        INSERT INTO game_configs (game_id, version, file_digest) VALUES (@GameId, 1, @Digest)
        ON CONFLICT (game_id) DO NOTHING
        """, ("@GameId", DbType.Int64), ("@Digest", DbType.String));

    private static readonly SqlStatement AdvanceHead = new("""
        UPDATE game_configs SET version = version + 1, file_digest = COALESCE(@Digest, file_digest)
        WHERE game_id = @GameId AND version = @Base
        """, ("@Digest", DbType.String), ("@GameId", DbType.Int64), ("@Base", DbType.Int64));

    private static readonly SqlStatement InsertVersion = new("""
        INSERT INTO game_config_versions (game_id, version, config, author, note, diff, created_at)
        VALUES (@GameId, @Version, @Config, @Author, @Note, @Diff, @Now)
        """, ("@GameId", DbType.Int64), ("@Version", DbType.Int64), ("@Config", DbType.String),
        ("@Author", DbType.String), ("@Note", DbType.String), ("@Diff", DbType.String), ("@Now", DbType.Int64));

    /// <summary>Every game's published version.</summary>
    public Task<List<GameConfigHead>> HeadsAsync(CancellationToken cancellationToken) =>
        dialect.ReadAsync(async scope =>
        {
            var rows = await scope.Connection.QueryAsync<(long GameId, long Version, string Digest)>(new CommandDefinition(
                "SELECT game_id, version, file_digest FROM game_configs", cancellationToken: cancellationToken));
            return rows.Select(r => new GameConfigHead((int)r.GameId, r.Version, r.Digest)).ToList();
        }, cancellationToken);

    /// <summary>One version of a game, or null.</summary>
    public async Task<GameConfigVersion?> VersionAsync(int gameId, long version, CancellationToken cancellationToken) =>
        (await ReadVersionsAsync("WHERE game_id = @GameId AND version = @Version", new { GameId = (long)gameId, Version = version },
            cancellationToken)).FirstOrDefault();

    /// <summary>A game's versions, newest first.</summary>
    public Task<List<GameConfigVersion>> HistoryAsync(int gameId, int limit, CancellationToken cancellationToken) =>
        ReadVersionsAsync("WHERE game_id = @GameId ORDER BY version DESC LIMIT @Limit",
            new { GameId = (long)gameId, Limit = limit }, cancellationToken);

    /// <summary>Publishes a configuration on top of <paramref name="baseVersion"/> (0: the game's first) and answers
    /// the new version, or null when the game's published version is no longer the base. A digest is given when the
    /// registry file's entry is taken in.</summary>
    public async Task<long?> PublishAsync(int gameId, long baseVersion, GameConfig config, string author, string note,
        string? fileDigest, DateTimeOffset now, CancellationToken cancellationToken)
    {
        // The diff is against the base as stored; the write below refuses if the base is no longer the published one.
        var before = baseVersion == 0 ? null : (await VersionAsync(gameId, baseVersion, cancellationToken))?.Config;
        if (baseVersion != 0 && before is null)
        {
            return null;
        }

        var configJson = config.ToJson();
        var diff = ConfigDiff.ToJson(ConfigDiff.Between(before, config));
        return await dialect.WriteAsync<long?>(async scope =>
        {
            var taken = baseVersion == 0
                ? await scope.ExecuteAsync(InsertHead, cancellationToken, (long)gameId, fileDigest ?? "")
                : await scope.ExecuteAsync(AdvanceHead, cancellationToken, fileDigest, (long)gameId, baseVersion);
            if (taken != 1)
            {
                return null;
            }

            var version = baseVersion + 1;
            await scope.ExecuteAsync(InsertVersion, cancellationToken, (long)gameId, version, configJson, author, note,
                diff, now.ToUnixTimeMilliseconds());
            return version;
        }, cancellationToken);
    }

    private Task<List<GameConfigVersion>> ReadVersionsAsync(string where, object args, CancellationToken cancellationToken) =>
        dialect.ReadAsync(async scope =>
        {
            var rows = await scope.Connection.QueryAsync<(long GameId, long Version, string Config, string Author,
                string Note, string Diff, long CreatedAt)>(new CommandDefinition(
                "SELECT game_id, version, config, author, note, diff, created_at FROM game_config_versions " + where,
                args, cancellationToken: cancellationToken));
            return rows.Select(r => new GameConfigVersion((int)r.GameId, r.Version, GameConfig.Parse(r.Config), r.Author,
                r.Note, ConfigDiff.Parse(r.Diff), DateTimeOffset.FromUnixTimeMilliseconds(r.CreatedAt))).ToList();
        }, cancellationToken);
}
