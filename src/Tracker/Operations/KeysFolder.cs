using Microsoft.AspNetCore.DataProtection;

namespace Roadblock.Tracker.Operations;

/// <summary>The data-protection keys (they sign the dashboard's form tokens) in a folder of the tracker's own.</summary>
internal static class KeysFolder
{
    /// <summary>Keeps the keys in <paramref name="path"/>, a folder only this user may read.</summary>
    public static IServiceCollection AddKeysFolder(this IServiceCollection services, string path)
    {
        var folder = Directory.CreateDirectory(path);
        if (!OperatingSystem.IsWindows())
        {
            // There is no key-encryption service here, so the folder's mode is what keeps the keys private.
            folder.UnixFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        }

        services.AddDataProtection()
            .SetApplicationName("roadblock-tracker")
            .PersistKeysToFileSystem(folder);
        return services;
    }
}
