using System.Collections.Frozen;
using System.Security.Cryptography;

namespace Roadblock.Tracker.Games;

/// <summary>The games this server knows, loaded from the registry file and reloaded when the file changes.</summary>
internal sealed class GameRegistry
{
    private const long CheckIntervalMs = 1000;

    private readonly string _path;
    private readonly ILogger<GameRegistry> _log;
    private readonly TimeProvider _time;
    private readonly byte[] _processKey = RandomNumberGenerator.GetBytes(32);
    // PBKDF2 is deliberately slow; bounding concurrent slow checks keeps wrong-secret floods from taking every core.
    private readonly SemaphoreSlim _slowChecks = new(Math.Max(1, Environment.ProcessorCount / 2));
    private readonly Lock _reloadLock = new();
    private volatile FrozenDictionary<int, GameDefinition> _games = FrozenDictionary<int, GameDefinition>.Empty;
    private DateTime _loadedStamp;
    private long _loadedLength;
    private long _nextCheck;

    public GameRegistry(string path, ILogger<GameRegistry> log, TimeProvider time)
    {
        _path = Path.GetFullPath(path);
        _log = log;
        _time = time;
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

    /// <summary>True when the secret is the game's; the slow hash runs only until a secret has passed once.</summary>
    public async ValueTask<bool> AuthenticateAsync(GameDefinition game, string secret, CancellationToken cancellationToken)
    {
        if (secret.Length == 0)
        {
            return false;
        }

        var tag = GameDefinition.Tag(_processKey, secret);
        var verified = game.VerifiedTag;
        if (verified is not null && CryptographicOperations.FixedTimeEquals(tag, verified))
        {
            return true;
        }

        await _slowChecks.WaitAsync(cancellationToken);
        try
        {
            if (!game.Secret.Matches(secret))
            {
                return false;
            }

            game.VerifiedTag = tag;
            return true;
        }
        finally
        {
            _slowChecks.Release();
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
                var games = new Dictionary<int, GameDefinition>();
                foreach (var entry in document.Games)
                {
                    var definition = GameDefinition.From(entry);
                    if (!games.TryAdd(definition.GameId, definition))
                    {
                        throw new FormatException("game " + definition.GameId + " is registered twice");
                    }
                    // Keep the fast path for games whose hash did not change.
                    if (_games.TryGetValue(definition.GameId, out var old) && old.Secret.Text == definition.Secret.Text)
                    {
                        definition.VerifiedTag = old.VerifiedTag;
                    }
                }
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
