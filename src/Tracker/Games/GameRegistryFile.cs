using System.Text.Json;

namespace Roadblock.Tracker.Games;

/// <summary>Reads and writes the game registry file; adding a game keeps only the hash of its secret.</summary>
public static class GameRegistryFile
{
    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };

    /// <summary>Adds a game to the registry file (created when missing); replaces an existing id only when asked.</summary>
    public static async Task AddAsync(string path, GameRegistration registration, bool replace = false,
        CancellationToken cancellationToken = default)
    {
        var entry = ToEntry(registration);
        // Build it once to refuse a bad registration before the file is touched.
        GameDefinition.From(entry);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        await using var fileLock = await AcquireLockAsync(full + ".lock", cancellationToken);
        var document = Read(full);
        var existing = document.Games.FindIndex(g => g.GameId == entry.GameId);
        if (existing >= 0 && !replace)
        {
            throw new InvalidOperationException("game " + entry.GameId + " is already registered");
        }

        if (existing >= 0)
        {
            document.Games[existing] = entry;
        }
        else
        {
            document.Games.Add(entry);
        }

        var temp = full + ".tmp";
        await File.WriteAllTextAsync(temp, JsonSerializer.Serialize(document, WriteOptions), cancellationToken);
        File.Move(temp, full, overwrite: true);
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

    private static RegistryEntry ToEntry(GameRegistration registration)
    {
        if (registration.GameId <= 0)
        {
            throw new ArgumentException("the game id must be positive");
        }

        if (string.IsNullOrEmpty(registration.Secret) || registration.Secret.Length < 16)
        {
            throw new ArgumentException("the secret key must have at least 16 characters");
        }

        return new RegistryEntry
        {
            GameId = registration.GameId,
            SecretHash = SecretHash.Create(registration.Secret, registration.HashIterations),
            MinClientVersion = registration.MinClientVersion,
            GameSettings = registration.GameSettings ?? new GameSettingsRecord(),
            RemoteSettings = registration.RemoteSettings ?? [],
            AbTest = registration.AbTest,
            QualityFromReports = registration.QualityFromReports,
        };
    }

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
