using Roadblock.Tracker.Storage.Postgres;
using Roadblock.Tracker.Storage.Sqlite;

namespace Roadblock.Tracker.Storage;

/// <summary>Registers the ingest store with the dialect of the configured database.</summary>
internal static class StorageRegistration
{
    /// <summary>Adds the dialect and the ingest store.</summary>
    public static IServiceCollection AddTrackerStorage(this IServiceCollection services, StorageOptions options)
    {
        // Registered by factory so the container disposes the dialect (writer loop, data source) with the server.
        switch (options.Provider)
        {
            case StorageProvider.Sqlite:
                services.AddSingleton(_ => new SqliteDialect(options));
                services.AddSingleton<SqlDialect>(provider => provider.GetRequiredService<SqliteDialect>());
                break;
            case StorageProvider.Postgres:
                services.AddSingleton(_ => new PostgresDialect(options));
                services.AddSingleton<SqlDialect>(provider => provider.GetRequiredService<PostgresDialect>());
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(options), "unknown storage provider " + options.Provider);
        }
        services.AddSingleton<IIngestStore, IngestStore>();
        return services;
    }
}
