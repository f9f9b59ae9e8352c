/*
 * Requests the overview page with a range in its query and reads the HTML that comes back. Error
 * texts are looked up in the whole page, and FieldValue uses the generated regex to read what the
 * two date inputs hold.
 */
using System.Text.RegularExpressions;
using Roadblock.Tracker.Tests.Infrastructure;

namespace Roadblock.Tracker.Tests.Dashboard;

/// <summary>The dashboard's range form: its errors speak of its own fields, From and To, and it keeps what was typed.</summary>
[Collection("sqlite")]
public sealed partial class DashboardRangeTests(SqliteHarness harness)
{
    /// <summary>
    /// One case for each rule: order, format of From, format of To, and length. 2025-3-1 fails for
    /// its missing zeros, and 2023-01-01 to 2025-03-01 is about 790 days, far over 400.
    /// </summary>
    [SkippableTheory]
    [InlineData("2025-03-10", "2025-03-01", "From must be on or before To.")]
    [InlineData("2025-3-1", "2025-03-05", "From must be a date (yyyy-MM-dd).")]
    [InlineData("2025-03-01", "soon", "To must be a date (yyyy-MM-dd).")]
    [InlineData("2023-01-01", "2025-03-01", "From and To may span at most 400 days.")]
    public async Task A_refused_range_names_the_forms_fields_and_keeps_what_was_typed(string from, string last, string expected)
    {
        var game = await harness.Server.NewGameAsync();

        var page = await PageAsync($"dashboard/overview?game={game.Id}&from={from}&last={last}");

        Assert.Contains(expected, page, StringComparison.Ordinal);
        Assert.DoesNotContain("first day after", page, StringComparison.Ordinal);
        Assert.Equal(from, FieldValue(page, "from"));
        Assert.Equal(last, FieldValue(page, "last"));
    }

    [SkippableFact]
    public async Task A_good_range_shows_its_first_and_last_day()
    {
        var game = await harness.Server.NewGameAsync();

        var page = await PageAsync($"dashboard/overview?game={game.Id}&from=2025-03-01&last=2025-03-01");

        Assert.DoesNotContain("role=\"alert\"", page, StringComparison.Ordinal);
        Assert.Equal("2025-03-01", FieldValue(page, "from"));
        Assert.Equal("2025-03-01", FieldValue(page, "last"));
    }

    private Task<string> PageAsync(string path) => harness.Server.DashboardPageAsync(path);

    /// <summary>
    /// Gives null when no date input has that name, so the comparison fails instead of throwing.
    /// The pattern needs type, name and value in exactly this order.
    /// </summary>
    private static string? FieldValue(string page, string name) =>
        Input().Matches(page).Select(m => m.Groups).FirstOrDefault(g => g["name"].Value == name)?["value"].Value;

    [GeneratedRegex("<input type=\"date\" name=\"(?<name>\\w+)\" value=\"(?<value>[^\"]*)\"")]
    private static partial Regex Input();
}
