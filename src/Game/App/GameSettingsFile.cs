using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Roadblock.Game.App;

/// <summary>
/// The game's settings file in the data directory: the game id, the secret key it shares with the tracker, and
/// the embedded tracker's admin token, each generated once. Written readable by its owner only.
/// </summary>
public sealed class GameSettingsFile
{
    /// <summary>The file's name in the data directory.</summary>
    public const string FileName = "settings.json";

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    /// <summary>The game id.</summary>
    [JsonPropertyName("gameId")]
    public int GameId { get; set; }

    /// <summary>The secret key.</summary>
    [JsonPropertyName("secretKey")]
    public string SecretKey { get; set; } = string.Empty;

    /// <summary>The embedded tracker's admin token for its read API.</summary>
    [JsonPropertyName("adminToken")]
    public string AdminToken { get; set; } = string.Empty;

    /// <summary>Reads the file, filling in and saving whatever is missing.</summary>
    public static GameSettingsFile LoadOrCreate(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, FileName);
        GameSettingsFile settings;
        try
        {
            settings = File.Exists(path) ? JsonSerializer.Deserialize<GameSettingsFile>(File.ReadAllText(path), Json) ?? new() : new();
        }
        catch (JsonException e)
        {
            throw new InvalidOperationException($"The settings file {path} cannot be read: {e.Message}. Fix or remove it.", e);
        }

        var changed = false;
        if (settings.GameId <= 0)
        {
            settings.GameId = 1;
            changed = true;
        }

        if (settings.SecretKey.Length < 16)
        {
            settings.SecretKey = NewToken();
            changed = true;
        }

        if (settings.AdminToken.Length < 32)
        {
            settings.AdminToken = NewToken();
            changed = true;
        }

        if (changed)
        {
            settings.Save(path);
        }

        return settings;
    }

    private static string NewToken() => Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();

    private void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temporary = path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(temporary, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }

            JsonSerializer.Serialize(stream, this, Json);
        }

        File.Move(temporary, path, overwrite: true);
    }
}
