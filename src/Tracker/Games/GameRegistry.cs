using System.Collections.Frozen;
using System.Security.Cryptography;

namespace Roadblock.Tracker.Games;

/// <summary>The games this server knows, loaded from the registry file and reloaded when the file changes.</summary>
internal sealed class GameRegistry
{
    private const long CheckIntervalMs = 1000;

    // Slow checks that may wait per one that runs; past that a request is answered "busy, send again".
    private const int SlowQueuePerCheck = 4;

    private readonly string _path;
    private readonly ILogger<GameRegistry> _log;
    private readonly TimeProvider _time;
    private readonly byte[] _processKey = RandomNumberGenerator.GetBytes(32);
    private readonly byte[] _decoyTag = RandomNumberGenerator.GetBytes(32);
    // Hashed in place of an unknown game's hash, at the same length, so an unknown game costs what a known one does.
    private static readonly string DecoyHashText = string.Join('$', "pbkdf2-sha256",
        GameRegistration.DefaultHashIterations.ToString(System.Globalization.CultureInfo.InvariantCulture),
        Convert.ToBase64String(new byte[16]), Convert.ToBase64String(new byte[32]));
    // PBKDF2 is deliberately slow; it runs only for games registered before tags existed, until their secret passes
    // once. Bounded in both running and waiting checks, so a flood of wrong secrets is answered "busy" instead of
    // queueing in front of valid requests.
    private readonly int _slowCheckLimit = Math.Max(1, Environment.ProcessorCount / 2);
    private readonly SemaphoreSlim _slowChecks;
    private int _slowCheckers;
    private readonly Lock _reloadLock = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, byte> _tagging = new();
    private volatile FrozenDictionary<int, GameDefinition> _games = FrozenDictionary<int, GameDefinition>.Empty;
    // The registry's key file when it has one, else a key of this process: tags under it are only kept in memory.
    private volatile byte[] _tagKey;
    private DateTime _loadedStamp;
    private long _loadedLength;
    private long _nextCheck;

    public GameRegistry(string path, ILogger<GameRegistry> log, TimeProvider time)
    {
        _path = Path.GetFullPath(path);
        _log = log;
        _time = time;
        _tagKey = _processKey;
        _slowChecks = new SemaphoreSlim(_slowCheckLimit);
        Load(throwOnError: true);
    }

    /// <summary>Number of games known.</summary>
    public int Count => _games.Count;

    /// <summary>The game with this id, or null.</summary>
    public GameDefinition? Find(int gameId)
    {
        var now = (long)_time.GetElapsedTime(0).TotalMilliseconds;
        if (now >= Interlocked.Read(ref _nextCheck))
        {
            Interlocked.Exchange(ref _nextCheck, now + CheckIntervalMs);
            ReloadIfChanged();
        }
        return _games.GetValueOrDefault(gameId);
    }

    /// <summary>Every registered game, in id order.</summary>
    public IReadOnlyList<GameDefinition> All()
    {
        Find(0);
        return _games.Values.OrderBy(g => g.GameId).ToList();
    }

    /// <summary>The game when the secret is its own. Known and unknown games, right and wrong secrets all cost one keyed
    /// hash; only a game without a stored tag whose secret has not passed yet in this process takes the slow check.</summary>
    public async ValueTask<Authentication> AuthenticateAsync(int gameId, string secret, CancellationToken cancellationToken)
    {
        var game = Find(gameId);
        var key = _tagKey;
        var tag = SecretTag.Compute(key, game?.Secret.Text ?? DecoyHashText, secret);
        var verified = game?.VerifiedTag;
        if (game is null || verified is not null)
        {
            return CryptographicOperations.FixedTimeEquals(tag, verified ?? _decoyTag) && game is not null
                ? new Authentication(game, AuthenticationOutcome.Accepted)
                : new Authentication(null, AuthenticationOutcome.Refused);
        }

        if (Interlocked.Increment(ref _slowCheckers) > _slowCheckLimit * SlowQueuePerCheck)
        {
            Interlocked.Decrement(ref _slowCheckers);
            return new Authentication(null, AuthenticationOutcome.Busy);
        }

        try
        {
            await _slowChecks.WaitAsync(cancellationToken);
            try
            {
                if (!game.Secret.Matches(secret))
                {
                    return new Authentication(null, AuthenticationOutcome.Refused);
                }
            }
            finally
            {
                _slowChecks.Release();
            }
        }
        finally
        {
            Interlocked.Decrement(ref _slowCheckers);
        }

        // Only under the key it was computed with: a key file that appeared meanwhile brought stored tags of its own.
        if (ReferenceEquals(key, _tagKey))
        {
            game.VerifiedTag = tag;
        }

        await StoreTagAsync(game, secret);
        return new Authentication(game, AuthenticationOutcome.Accepted);
    }

    // The secret is in hand only now: its tag goes into the file, so no restart brings the slow check back. One
    // request per game writes it; a registry that cannot be written keeps the tag in memory only.
    private async Task StoreTagAsync(GameDefinition game, string secret)
    {
        if (!_tagging.TryAdd(game.GameId, 0))
        {
            return;
        }

        try
        {
            if (await GameRegistryFile.AddTagAsync(_path, game.GameId, game.Secret.Text, secret, CancellationToken.None))
            {
                _log.LogInformation("Game {GameId} passed its secret: its secret tag is stored in {Path}", game.GameId, _path);
                Load(throwOnError: false);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning("The secret tag of game {GameId} could not be stored in {Path} ({Reason}); it is kept until "
                + "the server stops", game.GameId, _path, e.Message);
        }
        finally
        {
            _tagging.TryRemove(game.GameId, out _);
        }
    }

    /// <summary>Adds a game to the file and makes it known at once.</summary>
    public async Task AddAsync(GameRegistration registration, bool replace, CancellationToken cancellationToken)
    {
        await GameRegistryFile.AddAsync(_path, registration, replace, cancellationToken);
        Load(throwOnError: true);
    }

    private void ReloadIfChanged()
    {
        var info = new FileInfo(_path);
        var stamp = info.Exists ? info.LastWriteTimeUtc : DateTime.MinValue;
        var length = info.Exists ? info.Length : -1;
        if (stamp == _loadedStamp && length == _loadedLength)
        {
            return;
        }

        Load(throwOnError: false);
    }

    private void Load(bool throwOnError)
    {
        lock (_reloadLock)
        {
            try
            {
                var info = new FileInfo(_path);
                var stamp = info.Exists ? info.LastWriteTimeUtc : DateTime.MinValue;
                var length = info.Exists ? info.Length : -1;
                var document = GameRegistryFile.Read(_path);
                var fileKey = SecretTag.ReadKey(_path);
                var key = fileKey ?? _processKey;
                var games = new Dictionary<int, GameDefinition>();
                foreach (var entry in document.Games)
                {
                    var definition = GameDefinition.From(entry);
                    if (!games.TryAdd(definition.GameId, definition))
                    {
                        throw new FormatException("game " + definition.GameId + " is registered twice");
                    }

                    definition.VerifiedTag = fileKey is null ? null : SecretTag.Parse(entry.SecretTag);
                    // Keep the fast path for games whose hash did not change.
                    if (definition.VerifiedTag is null && ReferenceEquals(key, _tagKey)
                        && _games.TryGetValue(definition.GameId, out var old) && old.Secret.Text == definition.Secret.Text)
                    {
                        definition.VerifiedTag = old.VerifiedTag;
                    }

                    if (definition.VerifiedTag is null)
                    {
                        _log.LogWarning("Game {GameId} has no secret tag in {Path}: its requests take the slow secret "
                            + "check until its secret first passes, which stores the tag",
                            definition.GameId, _path);
                    }
                }

                _tagKey = key;
                _games = games.ToFrozenDictionary();
                _loadedStamp = stamp;
                _loadedLength = length;
            }
            catch (Exception e) when (!throwOnError && e is IOException or FormatException or System.Text.Json.JsonException)
            {
                _log.LogWarning("Game registry {Path} could not be reloaded ({Reason}); keeping the games loaded before",
                    _path, e.Message);
            }
            catch (Exception e) when (e is System.Text.Json.JsonException)
            {
                throw new FormatException("game registry " + _path + " is not valid: " + e.Message, e);
            }
        }
    }
}
