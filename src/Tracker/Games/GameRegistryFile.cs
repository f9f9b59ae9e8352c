using System.Text.Json;

namespace Roadblock.Tracker.Games;

/// <summary>Reads and writes the game registry file; adding a game keeps only the hash of its secret.</summary>
public static class GameRegistryFile
{
    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };

    /// <summary>Adds a game to the registry file (created when missing); replaces an existing id only when asked. A
    /// replacement that changes nothing (same secret, iterations and settings) leaves the file alone and hashes nothing.</summary>
    public static async Task AddAsync(string path, GameRegistration registration, bool replace = false,
        CancellationToken cancellationToken = default)
    {
        CheckRegistration(registration);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        await using var fileLock = await AcquireLockAsync(full + ".lock", cancellationToken);
        var document = Read(full);
        var existing = document.Games.FindIndex(g => g.GameId == registration.GameId);
        if (existing >= 0 && !replace)
        {
            throw new InvalidOperationException("game " + registration.GameId + " is already registered");
        }

        var key = SecretTag.ReadOrCreateKey(full);
        if (existing >= 0 && IsUnchanged(document.Games[existing], registration, key))
        {
            return;
        }

        var hash = SecretHash.Create(registration.Secret, registration.HashIterations);
        var entry = ToEntry(registration, hash, SecretTag.Format(SecretTag.Compute(key, hash, registration.Secret)));
        // Build it once to refuse a bad registration before the file is touched.
        GameDefinition.From(entry);
        if (existing >= 0)
        {
            document.Games[existing] = entry;
        }
        else
        {
            document.Games.Add(entry);
        }

        await WriteAsync(full, document, cancellationToken);
    }

    // Whole or not at all: a reader never sees half a file.
    private static async Task WriteAsync(string full, RegistryDocument document, CancellationToken cancellationToken)
    {
        var temp = full + ".tmp";
        await File.WriteAllTextAsync(temp, JsonSerializer.Serialize(document, WriteOptions), cancellationToken);
        File.Move(temp, full, overwrite: true);
    }

    /// <summary>Stores the tag of a game registered without one, now that its secret passed the slow check; nothing
    /// changes when the game is gone, its hash was replaced, or it has a tag meanwhile. True when the file changed.</summary>
    internal static async Task<bool> AddTagAsync(string path, int gameId, string secretHash, string secret,
        CancellationToken cancellationToken)
    {
        var full = Path.GetFullPath(path);
        await using var fileLock = await AcquireLockAsync(full + ".lock", cancellationToken);
        var document = Read(full);
        var entry = document.Games.Find(g => g.GameId == gameId);
        if (entry is null || entry.SecretHash != secretHash
            || (SecretTag.ReadKey(full) is not null && SecretTag.Parse(entry.SecretTag) is not null))
        {
            return false;
        }

        var key = SecretTag.ReadOrCreateKey(full);
        entry.SecretTag = SecretTag.Format(SecretTag.Compute(key, secretHash, secret));
        await WriteAsync(full, document, cancellationToken);
        return true;
    }

    /// <summary>Reads the registry file; a missing file is an empty registry.</summary>
    internal static RegistryDocument Read(string path)
    {
        if (!File.Exists(path))
        {
            return new RegistryDocument();
        }

        var text = File.ReadAllText(path);
        if (string.IsNullOrWhiteSpace(text))
        {
            return new RegistryDocument();
        }

        var document = JsonSerializer.Deserialize<RegistryDocument>(text) ?? new RegistryDocument();
        document.Games ??= [];
        return document;
    }

    private static void CheckRegistration(GameRegistration registration)
    {
        if (registration.GameId <= 0)
        {
            throw new ArgumentException("the game id must be positive");
        }

        if (string.IsNullOrEmpty(registration.Secret) || registration.Secret.Length < 16)
        {
            throw new ArgumentException("the secret key must have at least 16 characters");
        }
    }

    // The fast tag tells whether the secret is the stored one without PBKDF2; the rest is compared as written.
    private static bool IsUnchanged(RegistryEntry stored, GameRegistration registration, byte[] key)
    {
        var tag = SecretTag.Parse(stored.SecretTag);
        if (tag is null || SecretHash.IterationsOf(stored.SecretHash) != registration.HashIterations
            || !System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(tag,
                SecretTag.Compute(key, stored.SecretHash, registration.Secret)))
        {
            return false;
        }

        var wanted = ToEntry(registration, stored.SecretHash, stored.SecretTag);
        return JsonSerializer.Serialize(wanted) == JsonSerializer.Serialize(stored);
    }

    private static RegistryEntry ToEntry(GameRegistration registration, string secretHash, string? secretTag) => new()
    {
        GameId = registration.GameId,
        SecretHash = secretHash,
        SecretTag = secretTag,
        MinClientVersion = registration.MinClientVersion,
        GameSettings = registration.GameSettings ?? new GameSettingsRecord(),
        RemoteSettings = registration.RemoteSettings ?? [],
        AbTest = registration.AbTest,
        QualityFromReports = registration.QualityFromReports,
        SessionTimeoutSeconds = registration.SessionTimeoutSeconds,
    };

    private static async Task<FileStream> AcquireLockAsync(string lockPath, CancellationToken cancellationToken)
    {
        // An exclusive sidecar file keeps two writers (a CLI and a running server) from losing each other's game.
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1,
                    FileOptions.DeleteOnClose);
            }
            catch (IOException) when (attempt < 200)
            {
                await Task.Delay(25, cancellationToken);
            }
        }
    }
}
