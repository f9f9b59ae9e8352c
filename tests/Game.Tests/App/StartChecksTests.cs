/*
 * Feeds made-up environments and addresses to DisplayCheck and TrackerUrlCheck and reads their
 * answers. Both return null when nothing stands in the way and a message otherwise;
 * TrackerUrlCheck also throws a UsageException for an address it cannot use at all. The display
 * check takes its environment and file lookups as functions, so the result does not depend on the
 * machine's own display.
 */
using Roadblock.Game.App;

namespace Roadblock.Game.Tests.App;

/// <summary>What the game checks before it opens a window or reports: the display and the tracker's address.</summary>
public sealed class StartChecksTests
{
    /// <summary>
    /// A screen suffix is ignored: :99.0 is served by the socket X99. With no socket folder, or
    /// with a host name before the colon, the answer is null, as the local sockets cannot show that
    /// the display is missing.
    /// </summary>
    public static TheoryData<string?, string, string?> Displays => new()
    {
        // DISPLAY, the X socket folder's contents ("-" when the folder is not there), expected start of the refusal
        // (null: a window can open)
        { null, "X99", "no display found (DISPLAY is not set)" },
        { "  ", "X99", "no display found (DISPLAY is not set)" },
        { ":98", "X99", "no display server answers on DISPLAY=:98" },
        { ":98.0", "X99", "no display server answers on DISPLAY=:98.0" },
        { ":99", "X99", null },
        { ":99.0", "X99", null },
        { ":98", "-", null },
        { "remote-host:0", "", null },
    };

    public static TheoryData<string, string?> UsableAddresses => new()
    {
        { "https://tracker.example.com/api", null },
        { "http://127.0.0.1:5080/api", null },
        { "http://localhost:5080/api", null },
        { "http://tracker.example.com/api", "plain http to another machine" },
    };

    [SkippableTheory]
    [MemberData(nameof(Displays))]
    public void A_missing_display_is_found_before_the_window_opens(string? display, string sockets, string? expected)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "displays are checked on Linux");
        // Stands in for the file system: "-" means nothing exists, an empty string means the
        // folder is there without sockets, and X99 adds that one socket.
        bool Exists(string path) => sockets != "-" && (path == "/tmp/.X11-unix" || (sockets.Length > 0 && path == "/tmp/.X11-unix/" + sockets));
        var why = DisplayCheck.WhyNoWindow(name => name == "DISPLAY" ? display : null, Exists);

        if (expected is null)
        {
            Assert.Null(why);
        }
        else
        {
            Assert.StartsWith(expected, why);
            Assert.Contains("--headless", why, StringComparison.Ordinal);
        }
    }

    [Theory]
    [MemberData(nameof(UsableAddresses))]
    public void A_tracker_address_the_client_will_not_report_to_is_a_warning(string url, string? warning)
    {
        var answer = TrackerUrlCheck.Check(url, "--tracker-url");

        if (warning is null)
        {
            Assert.Null(answer);
        }
        else
        {
            Assert.Contains(warning, answer, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("notaurl")]
    [InlineData("ftp://x/api")]
    [InlineData("/api")]
    [InlineData("mailto:ops@example.com")]
    public void An_address_that_is_not_http_or_https_is_refused_naming_its_source(string url)
    {
        // The second argument names where the address came from and has to open the message, so
        // the user knows which setting to change.
        var refusal = Assert.Throws<UsageException>(() => TrackerUrlCheck.Check(url, "ROADBLOCK_TRACKER_URL"));

        Assert.StartsWith("ROADBLOCK_TRACKER_URL expects an http or https address", refusal.Message, StringComparison.Ordinal);
    }
}
