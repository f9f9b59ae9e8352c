using System.Globalization;
using Npgsql;
using Roadblock.TestKit;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Figures;

/// <summary>A benchmark game kept between runs: building 100,000s of players takes minutes, so a database built
/// earlier is used again (measured on a clock set to when its reports ended). SQLite keeps its file in the
/// cache folder; PostgreSQL keeps a dump that is restored into a fresh database.</summary>
internal sealed class BuiltGame(string folder)
{
    /// <summary>The cache folder of one storage and size.</summary>
    public static BuiltGame In(string cache, StorageProvider provider, int players, int days)
    {
        var folder = Path.Combine(cache, string.Create(CultureInfo.InvariantCulture,
            $"{provider.ToString().ToLowerInvariant()}-{players}p-{days}d"));
        Directory.CreateDirectory(folder);
        return new BuiltGame(folder);
    }

    /// <summary>The SQLite database file.</summary>
    public string SqlitePath => Path.Combine(folder, "tracker.db");

    private string BuiltFile => Path.Combine(folder, "built-at.txt");

    private string DumpFile => Path.Combine(folder, "tracker.dump");

    /// <summary>When the kept game's reports end, or null when none is kept.</summary>
    public DateTimeOffset? KeptEnd()
    {
        if (!File.Exists(BuiltFile))
        {
            return null;
        }

        return DateTimeOffset.FromUnixTimeMilliseconds(long.Parse(File.ReadAllText(BuiltFile).Trim(), CultureInfo.InvariantCulture));
    }

    /// <summary>Copies the kept SQLite database (with its write-ahead log) into the folder; the copy's path.</summary>
    public string CopyTo(string target)
    {
        var copy = Path.Combine(target, "tracker.db");
        File.Copy(SqlitePath, copy, overwrite: true);
        if (File.Exists(SqlitePath + "-wal"))
        {
            File.Copy(SqlitePath + "-wal", copy + "-wal", overwrite: true);
        }

        return copy;
    }

    /// <summary>Forgets the kept game (its SQLite files and dump).</summary>
    public void Forget()
    {
        foreach (var file in new[] { BuiltFile, DumpFile, SqlitePath, SqlitePath + "-wal", SqlitePath + "-shm" })
        {
            File.Delete(file);
        }
    }

    /// <summary>Records a game that was just built with reports up to <paramref name="end"/>; a PostgreSQL game is
    /// dumped with the cluster's own tool.</summary>
    public async Task KeepAsync(DateTimeOffset end, string? bin, string? postgres)
    {
        if (bin is not null && postgres is not null)
        {
            await ChildProcess.RunAsync(Path.Combine(bin, "pg_dump"), [.. Connect(postgres), "-Fc", "-f", DumpFile]);
        }

        await File.WriteAllTextAsync(BuiltFile, end.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Restores the kept PostgreSQL dump into the empty database; false when there is no dump.</summary>
    public async Task<bool> RestoreAsync(string bin, string postgres)
    {
        if (!File.Exists(DumpFile))
        {
            return false;
        }

        await ChildProcess.RunAsync(Path.Combine(bin, "pg_restore"), [.. Connect(postgres), "--no-owner", "-j", "4", DumpFile]);
        return true;
    }

    private static string[] Connect(string postgres)
    {
        var c = new NpgsqlConnectionStringBuilder(postgres);
        return ["-h", c.Host!, "-p", c.Port.ToString(CultureInfo.InvariantCulture), "-U", c.Username!, "-d", c.Database!];
    }
}
