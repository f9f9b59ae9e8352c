using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Roadblock.Tracker.Games;

/// <summary>A registered game, checked and ready to answer: answer texts are built once per registry load.</summary>
internal sealed class GameDefinition
{
    private readonly (int Group, long UpTo, string SettingsJson)[] _groups;
    private readonly long _totalWeight;

    private GameDefinition(int gameId, SecretHash secret, string gameSettingsJson, string baseSettingsJson,
        int? abTestId, (int, long, string)[] groups, bool qualityFromReports, int sessionTimeoutSeconds)
    {
        GameId = gameId;
        Secret = secret;
        GameSettingsJson = gameSettingsJson;
        BaseSettingsJson = baseSettingsJson;
        AbTestId = abTestId;
        _groups = groups;
        _totalWeight = groups.Length == 0 ? 0 : groups[^1].Item2;
        QualityFromReports = qualityFromReports;
        SessionTimeoutSeconds = sessionTimeoutSeconds;
    }

    /// <summary>The session timeout when the registry gives none.</summary>
    public const int DefaultSessionTimeoutSeconds = 300;

    public int GameId { get; }

    public SecretHash Secret { get; }

    /// <summary>The game settings record as JSON text, with the registry's minimum client version applied.</summary>
    public string GameSettingsJson { get; }

    /// <summary>The remote settings object as JSON text, for players outside any A/B group.</summary>
    public string BaseSettingsJson { get; }

    /// <summary>The A/B test id, or null when the game runs none.</summary>
    public int? AbTestId { get; }

    public bool QualityFromReports { get; }

    /// <summary>The longest pause between two report entries that still belong to one session.</summary>
    public int SessionTimeoutSeconds { get; }

    /// <summary>The keyed hash (<see cref="SecretTag"/>) of the game's secret, from the registry or from the slow check that
    /// passed; while known, every request is checked against it without PBKDF2.</summary>
    public byte[]? VerifiedTag { get; set; }

    /// <summary>Whether the group number belongs to the current test.</summary>
    public bool HasGroup(int group) => Array.Exists(_groups, g => g.Group == group);

    /// <summary>The group a player falls into: a hash of game, test and player over the cumulative weights.</summary>
    public int AssignGroup(long playerId)
    {
        Span<byte> input = stackalloc byte[16];
        BinaryPrimitives.WriteInt32LittleEndian(input, GameId);
        BinaryPrimitives.WriteInt32LittleEndian(input[4..], AbTestId ?? 0);
        BinaryPrimitives.WriteInt64LittleEndian(input[8..], playerId);
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(input, digest);
        var point = (long)(BinaryPrimitives.ReadUInt64LittleEndian(digest) % (ulong)_totalWeight);
        foreach (var (group, upTo, _) in _groups)
        {
            if (point < upTo)
            {
                return group;
            }
        }

        return _groups[^1].Group;
    }

    /// <summary>The remote settings text for a group (the base settings outside the test).</summary>
    public string SettingsFor(int? group)
    {
        if (group is { } g)
        {
            foreach (var entry in _groups)
            {
                if (entry.Group == g)
                {
                    return entry.SettingsJson;
                }
            }
        }

        return BaseSettingsJson;
    }

    /// <summary>Checks a registry entry and builds the definition; throws FormatException on a bad entry.</summary>
    public static GameDefinition From(RegistryEntry entry)
    {
        if (entry.GameId <= 0)
        {
            throw new FormatException("gameId must be positive");
        }

        var secret = SecretHash.Parse(entry.SecretHash ?? "");
        var settings = entry.GameSettings ?? new GameSettingsRecord();
        if (entry.MinClientVersion != 0)
        {
            settings = JsonSerializer.Deserialize<GameSettingsRecord>(JsonSerializer.Serialize(settings))!;
            settings.MinClientVersion = entry.MinClientVersion;
        }
        var remote = entry.RemoteSettings ?? [];
        var baseJson = remote.ToJsonString();
        var groups = Array.Empty<(int, long, string)>();
        int? abTestId = null;
        if (entry.AbTest is { } test)
        {
            if (test.Id <= 0)
            {
                throw new FormatException("game " + entry.GameId + ": abTest.id must be positive");
            }

            if (test.Groups is null || test.Groups.Count == 0)
            {
                throw new FormatException("game " + entry.GameId + ": abTest needs groups");
            }

            if (test.Groups.Select(g => g.Group).Distinct().Count() != test.Groups.Count)
            {
                throw new FormatException("game " + entry.GameId + ": abTest groups repeat a group number");
            }

            long upTo = 0;
            var built = new List<(int, long, string)>();
            foreach (var g in test.Groups)
            {
                if (g.Weight <= 0)
                {
                    throw new FormatException("game " + entry.GameId + ": abTest group weights must be positive");
                }

                upTo += g.Weight;
                built.Add((g.Group, upTo, Merge(remote, g.Settings)));
            }
            groups = [.. built];
            abTestId = test.Id;
        }
        if (entry.SessionTimeoutSeconds < 0)
        {
            throw new FormatException("game " + entry.GameId + ": sessionTimeoutSeconds must not be negative");
        }

        return new GameDefinition(entry.GameId, secret, JsonSerializer.Serialize(settings), baseJson, abTestId, groups,
            entry.QualityFromReports,
            entry.SessionTimeoutSeconds == 0 ? DefaultSessionTimeoutSeconds : entry.SessionTimeoutSeconds);
    }

    private static string Merge(JsonObject baseSettings, JsonObject? overrides)
    {
        var merged = (JsonObject)baseSettings.DeepClone();
        if (overrides is not null)
        {
            foreach (var (key, value) in overrides)
            {
                merged[key] = value?.DeepClone();
            }
        }

        return merged.ToJsonString();
    }
}
