using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Roadblock.Tracker.Games;

/// <summary>A game configuration checked and ready to answer initialization: answer texts are built once per version.</summary>
internal sealed class ServedConfig
{
    private readonly (int Group, long UpTo, string SettingsJson)[] _groups;
    private readonly long _totalWeight;

    private ServedConfig(int gameId, long version, string gameSettingsJson, string baseSettingsJson, int? abTestId,
        (int, long, string)[] groups, bool qualityFromReports)
    {
        GameId = gameId;
        Version = version;
        GameSettingsJson = gameSettingsJson;
        BaseSettingsJson = baseSettingsJson;
        AbTestId = abTestId;
        _groups = groups;
        _totalWeight = groups.Length == 0 ? 0 : groups[^1].Item2;
        QualityFromReports = qualityFromReports;
    }

    public int GameId { get; }

    /// <summary>The published version this was built from (0: the registry file, not yet in the database).</summary>
    public long Version { get; }

    /// <summary>The game settings record as JSON text, with the minimum client version applied.</summary>
    public string GameSettingsJson { get; }

    /// <summary>The remote settings object as JSON text, for players outside a running test.</summary>
    public string BaseSettingsJson { get; }

    /// <summary>The running A/B test's id, or null when none runs.</summary>
    public int? AbTestId { get; }

    public bool QualityFromReports { get; }

    /// <summary>Whether the group number belongs to the running test.</summary>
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

    /// <summary>The remote settings text for a group (the base settings outside the running test).</summary>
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

    /// <summary>Checks a configuration and builds what it answers; throws FormatException naming the first fault.</summary>
    public static ServedConfig Build(int gameId, long version, GameConfig config)
    {
        var settings = ReadGameSettings(config.GameSettings);
        if (config.MinClientVersion < 0 || !float.IsFinite(config.MinClientVersion))
        {
            throw new FormatException("game " + gameId + ": the minimum client version must be 0 or more");
        }

        if (config.MinClientVersion != 0)
        {
            settings.MinClientVersion = config.MinClientVersion;
        }

        var ids = new HashSet<int>();
        foreach (var experiment in config.Experiments)
        {
            CheckExperiment(gameId, experiment);
            if (!ids.Add(experiment.Id))
            {
                throw new FormatException("game " + gameId + ": A/B test " + experiment.Id + " is there twice");
            }
        }

        if (config.Experiments.Count(e => e.State == ExperimentState.Running) > 1)
        {
            throw new FormatException("game " + gameId + ": only one A/B test can run at a time");
        }

        var groups = Array.Empty<(int, long, string)>();
        int? abTestId = null;
        if (config.Running is { } test)
        {
            long upTo = 0;
            var built = new List<(int, long, string)>();
            foreach (var g in test.Groups)
            {
                upTo += g.Weight;
                built.Add((g.Group, upTo, Merge(config.RemoteSettings, g.Settings)));
            }

            groups = [.. built];
            abTestId = test.Id;
        }

        return new ServedConfig(gameId, version, JsonSerializer.Serialize(settings), config.RemoteSettings.ToJsonString(),
            abTestId, groups, config.QualityFromReports);
    }

    /// <summary>The remote settings with a group's overrides in place.</summary>
    public static JsonObject Merged(JsonObject baseSettings, JsonObject? overrides)
    {
        var merged = (JsonObject)baseSettings.DeepClone();
        if (overrides is not null)
        {
            foreach (var (key, value) in overrides)
            {
                merged[key] = value?.DeepClone();
            }
        }

        return merged;
    }

    private static string Merge(JsonObject baseSettings, JsonObject? overrides) =>
        Merged(baseSettings, overrides).ToJsonString();

    private static GameSettingsRecord ReadGameSettings(JsonObject members)
    {
        try
        {
            return members.Deserialize<GameSettingsRecord>() ?? new GameSettingsRecord();
        }
        catch (JsonException e)
        {
            throw new FormatException("the game settings are not valid: " + e.Message, e);
        }
    }

    private static void CheckExperiment(int gameId, Experiment test)
    {
        var name = "game " + gameId + ": A/B test " + test.Id;
        if (test.Id <= 0)
        {
            throw new FormatException("game " + gameId + ": an A/B test id must be positive");
        }

        if (test.Groups is null || test.Groups.Count == 0)
        {
            throw new FormatException(name + " needs groups");
        }

        if (test.Groups.Select(g => g.Group).Distinct().Count() != test.Groups.Count)
        {
            throw new FormatException(name + " repeats a group number");
        }

        if (test.Groups.Exists(g => g.Weight <= 0))
        {
            throw new FormatException(name + ": group weights must be positive");
        }

        if (test.Winner is { } winner && !test.Groups.Exists(g => g.Group == winner))
        {
            throw new FormatException(name + ": the chosen group " + winner + " is not one of its groups");
        }
    }
}
