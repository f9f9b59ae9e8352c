using System.Diagnostics;
using System.Globalization;
using System.Net.NetworkInformation;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Roadblock.Engine.Platform;

/// <summary>
/// Application and device information. On the desktop every value is honest; each one can be set
/// (by tests, or to act as Android or iOS).
/// </summary>
public sealed class DeviceInfo
{
    /// <summary>The product name unless one is set.</summary>
    public const string DefaultProductName = "Roadblock";

    /// <summary>The all-zero advertising identifier desktops answer with.</summary>
    public const string ZeroAdvertisingId = "00000000-0000-0000-0000-000000000000";

    /// <summary>Creates desktop values for this machine.</summary>
    public DeviceInfo()
    {
        Platform = OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
            : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
            : RuntimePlatform.LinuxPlayer;
        var entry = Assembly.GetEntryAssembly();
        Identifier = "com.roadblock." + (entry?.GetName().Name ?? "app").ToLowerInvariant();
        Version = entry?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion?.Split('+')[0]
            ?? entry?.GetName().Version?.ToString(3) ?? "1.0.0";
        SystemLanguage = CultureInfo.CurrentUICulture.EnglishName.Split(' ')[0];
        OperatingSystemText = RuntimeInformation.OSDescription;
        DeviceModel = $"{Environment.MachineName} ({RuntimeInformation.OSArchitecture})";
        ReachabilityProvider = DesktopReachability;
    }

    /// <summary>The running platform.</summary>
    public RuntimePlatform Platform { get; set; }

    /// <summary>The package identifier.</summary>
    public string Identifier { get; set; }

    /// <summary>The application's version text.</summary>
    public string Version { get; set; }

    /// <summary>The product name (window title).</summary>
    public string ProductName { get; set; } = DefaultProductName;

    /// <summary>The system language's English name ("English", "German", ...).</summary>
    public string SystemLanguage { get; set; }

    /// <summary>The device model text.</summary>
    public string DeviceModel { get; set; }

    /// <summary>The operating system's description text.</summary>
    public string OperatingSystemText { get; set; }

    /// <summary>A stable identifier of this installation (set by the host from its data directory).</summary>
    public string DeviceUniqueIdentifier { get; set; } = string.Empty;

    /// <summary>Answers the current network reachability.</summary>
    public Func<NetworkReachability> ReachabilityProvider { get; set; }

    /// <summary>The current network reachability.</summary>
    public NetworkReachability InternetReachability => ReachabilityProvider();

    /// <summary>Display width in pixels.</summary>
    public int DisplayWidth { get; set; } = 540;

    /// <summary>Display height in pixels.</summary>
    public int DisplayHeight { get; set; } = 960;

    /// <summary>Requested frames per second; -1 for the platform default.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Vertical blanks to wait per frame (0 off, 1 every blank).</summary>
    public int VSyncCount { get; set; } = 1;

    /// <summary>
    /// Answers the advertising-identifier request; the desktop answers later, on the main thread, with the
    /// all-zero id and tracking off. Returns false when the platform does not support the request.
    /// </summary>
    public Func<AdvertisingIdentifierCallback, bool>? AdvertisingIdentifierProvider { get; set; }

    /// <summary>The tracking-authorization status and prompt; none where the platform does not ask (everywhere but iOS).</summary>
    public ITrackingAuthorization? TrackingAuthorization { get; set; }

    /// <summary>Opens an http or https address (overridable); the default starts the desktop's opener without a shell.</summary>
    public Func<Uri, bool>? UrlOpener { get; set; }

    /// <summary>Addresses passed to <see cref="OpenUrl"/>, most recent last (for tools and tests).</summary>
    public List<string> OpenedUrls { get; } = [];

    /// <summary>Opens an http or https address; anything else is refused.</summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return false;
        }

        OpenedUrls.Add(uri.AbsoluteUri);
        return (UrlOpener ?? OpenWithDesktop)(uri);
    }

    private static bool OpenWithDesktop(Uri uri)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }

    private static NetworkReachability DesktopReachability()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable()
                ? NetworkReachability.ReachableViaLocalAreaNetwork
                : NetworkReachability.NotReachable;
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
    }
}
