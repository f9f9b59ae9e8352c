/*
 * Checks the reload flag on the file-backed providers in the running server's configuration, so no
 * file has to be edited and no wait is needed.
 */
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Roadblock.Tracker.Tests.Infrastructure;

namespace Roadblock.Tracker.Tests;

/// <summary>The tracker reads its settings at start and watches no file for changes.</summary>
[Collection("sqlite")]
public sealed class ConfigurationWatchTests(SqliteHarness harness)
{
    [SkippableFact]
    public void No_configuration_file_of_the_running_tracker_is_watched_for_changes()
    {
        // The cast is needed because only the root interface exposes Providers.
        var configuration = (IConfigurationRoot)harness.Server.Handle.Services.GetRequiredService<IConfiguration>();
        var files = configuration.Providers.OfType<FileConfigurationProvider>().ToList();

        Assert.DoesNotContain(files, f => f.Source.ReloadOnChange);
    }
}
