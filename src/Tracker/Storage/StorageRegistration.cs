namespace Roadblock.Tracker.Storage;

/// <summary>Registers the store with the dialect of the configured database.</summary>
internal static class StorageRegistration
{
    /// <summary>Adds the dialect and the store.</summary>
    public static IServiceCollection AddTrackerStorage(this IServiceCollection services, StorageOptions options)
    {
        switch (options.Provider)
        {
            case StorageProvider.Sqlite:
                services.AddSingleton<SqlDialect>(new SqliteDialect(options));
                break;
            case StorageProvider.Postgres:
                // Registered by factory so the container disposes the data source with the server.
                services.AddSingleton(_ => new PostgresDialect(options));
                services.AddSingleton<SqlDialect>(provider => provider.GetRequiredService<PostgresDialect>());
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(options), "unknown storage provider " + options.Provider);
        }
        services.AddSingleton<ITrackerStore, DbTrackerStore>();
        return services;
    }
}
