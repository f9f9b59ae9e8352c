using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Roadblock.Tracker.Games;

namespace Roadblock.Tracker.Features.Dashboard.LiveOps;

/// <summary>The form for a new A/B test: its id, name and groups as texts, each with its error.</summary>
public sealed class ExperimentDraft
{
    /// <summary>Group rows the form offers.</summary>
    public const int GroupRows = 4;

    /// <summary>The test id's text.</summary>
    public string Id { get; set; } = "";

    /// <summary>Why the id is refused, if it is.</summary>
    public string? IdError { get; set; }

    /// <summary>The test's name.</summary>
    public string Name { get; set; } = "";

    /// <summary>Why the name is refused, if it is.</summary>
    public string? NameError { get; set; }

    /// <summary>The group rows, filled or empty.</summary>
    public List<GroupRow> Groups { get; } = [];

    /// <summary>Why the groups as a whole are refused, if they are.</summary>
    public string? GroupsError { get; set; }

    /// <summary>Whether any field is refused.</summary>
    public bool HasErrors => IdError is not null || NameError is not null || GroupsError is not null
        || Groups.Exists(g => g.Error is not null);

    /// <summary>An empty form proposing the next free id and two groups of equal weight.</summary>
    public static ExperimentDraft Empty(GameConfig config)
    {
        var draft = new ExperimentDraft
        {
            Id = ((config.Experiments.Count == 0 ? 0 : config.Experiments.Max(e => e.Id)) + 1)
                .ToString(CultureInfo.InvariantCulture),
        };
        draft.Groups.Add(new GroupRow("1", "1", "{}"));
        draft.Groups.Add(new GroupRow("2", "1", "{}"));
        while (draft.Groups.Count < GroupRows)
        {
            draft.Groups.Add(new GroupRow("", "", ""));
        }

        return draft;
    }

    /// <summary>Reads a posted form; answers the new test (a draft, not started), or null when a field is refused.</summary>
    public static (ExperimentDraft Draft, Experiment? Test) Read(IFormCollection form, GameConfig config)
    {
        var draft = new ExperimentDraft { Id = form["id"].ToString().Trim(), Name = form["name"].ToString().Trim() };
        var test = new Experiment { Name = draft.Name, State = ExperimentState.Draft };
        if (!int.TryParse(draft.Id, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id <= 0)
        {
            draft.IdError = "Must be a positive whole number.";
        }
        else if (config.Experiments.Exists(e => e.Id == id))
        {
            draft.IdError = "Test " + id + " exists already; every test needs its own id.";
        }

        test.Id = id;
        if (draft.Name.Length is 0 or > 100)
        {
            draft.NameError = "A name of 1 to 100 characters.";
        }

        var numbers = form["group"];
        var weights = form["weight"];
        var overrides = form["overrides"];
        for (var i = 0; i < numbers.Count; i++)
        {
            var row = new GroupRow((numbers[i] ?? "").Trim(), At(weights, i).Trim(), At(overrides, i));
            if (row.Group.Length == 0 && row.Weight.Length == 0 && row.Settings.Trim() is "" or "{}")
            {
                draft.Groups.Add(row with { Settings = "" });
                continue;
            }

            var error = ReadGroup(row, test.Groups, out var group);
            draft.Groups.Add(row with { Error = error });
            if (group is not null)
            {
                test.Groups.Add(group);
            }
        }

        if (test.Groups.Count < 2 && !draft.Groups.Exists(g => g.Error is not null))
        {
            draft.GroupsError = "A test needs at least two groups.";
        }

        return (draft, draft.HasErrors ? null : test);
    }

    private static string? ReadGroup(GroupRow row, List<AbTestGroup> taken, out AbTestGroup? group)
    {
        group = null;
        if (!int.TryParse(row.Group, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number <= 0)
        {
            return "The group number must be a positive whole number.";
        }

        if (taken.Exists(g => g.Group == number))
        {
            return "Group " + number + " is there twice.";
        }

        if (!int.TryParse(row.Weight, NumberStyles.None, CultureInfo.InvariantCulture, out var weight) || weight <= 0
            || weight > 1_000_000)
        {
            return "The weight must be a whole number from 1 to 1000000.";
        }

        JsonObject? settings;
        try
        {
            settings = JsonNode.Parse(row.Settings.Trim().Length == 0 ? "{}" : row.Settings) as JsonObject;
        }
        catch (JsonException)
        {
            settings = null;
        }

        if (settings is null)
        {
            return "The overrides must be a JSON object, such as {\"lives\": 5}.";
        }

        group = new AbTestGroup { Group = number, Weight = weight, Settings = settings };
        return null;
    }

    private static string At(Microsoft.Extensions.Primitives.StringValues values, int i) =>
        i < values.Count ? values[i] ?? "" : "";
}
