namespace Roadblock.Tracker.Cli;

/// <summary>
/// The settings a command runs the tracker with: defaults in the data directory, then the settings file, then
/// ROADBLOCK_ variables, then the command's own options. "serve" and "demo-data" read them alike, so both find the
/// same registry and database.
/// </summary>
internal static class TrackerSettings
{
    /// <summary>The options, or a one-line reason they cannot be read. Keys are those of the "Tracker" section; the
    /// command's defaults, made for the data directory, give way to the settings file and the environment.</summary>
    public static (TrackerOptions? Options, string? Error) Read(string? dataDir, FileInfo? settingsFile,
        IReadOnlyDictionary<string, string?> overrides, Func<string, Dictionary<string, string?>>? commandDefaults = null)
    {
        var (folder, refused) = TrackerDataDirectory.TryResolve(dataDir);
        if (folder is null)
        {
            return (null, refused);
        }

        if (settingsFile is { Exists: false })
        {
            return (null, "--settings expects an existing JSON file; " + settingsFile.FullName + " does not exist.");
        }

        var defaults = new Dictionary<string, string?>
        {
            ["Tracker:RegistryPath"] = Path.Combine(folder, TrackerCommandLine.RegistryFileName),
            ["Tracker:Storage:SqlitePath"] = Path.Combine(folder, "tracker.db"),
            ["Tracker:KeysPath"] = Path.Combine(folder, "keys"),
        };
        foreach (var (key, value) in commandDefaults?.Invoke(folder) ?? [])
        {
            defaults["Tracker:" + key] = value;
        }

        try
        {
            var configuration = new ConfigurationBuilder()
                .AddInMemoryCollection(defaults)
                .AddJsonFile(settingsFile?.FullName ?? Path.Combine(folder, "tracker.settings.json"), optional: settingsFile is null)
                .AddEnvironmentVariables("ROADBLOCK_")
                .AddInMemoryCollection(overrides.Where(o => o.Value is not null).ToDictionary(o => "Tracker:" + o.Key, o => o.Value))
                .Build();
            return (configuration.GetSection(TrackerOptions.SectionName).Get<TrackerOptions>() ?? new TrackerOptions(), null);
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException or FormatException)
        {
            return (null, "the settings cannot be read: " + (e.InnerException ?? e).Message);
        }
    }
}
