namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>The names of the platform codes the client sends: 1 iOS, 2 Android; other platforms report the code they
/// simulate, 0 by default (the desktop build).</summary>
internal static class PlatformNames
{
    /// <summary>Code and name of every named platform.</summary>
    public static readonly (int Code, string Name)[] Known = [(0, "desktop"), (1, "iOS"), (2, "Android")];

    /// <summary>The name of a code; an unnamed one as "other (n)".</summary>
    public static string Of(long code) =>
        Known.FirstOrDefault(k => k.Code == code).Name is { } name ? name : "other (" + code + ")";

    /// <summary>The code of a name (any case), or null.</summary>
    public static int? CodeOf(string name) =>
        Known.Where(k => string.Equals(k.Name, name, StringComparison.OrdinalIgnoreCase)).Select(k => (int?)k.Code)
            .FirstOrDefault();

    /// <summary>SQL naming a platform column; the names are ours, never input.</summary>
    public static string Sql(string column) =>
        "CASE " + string.Join(" ", Known.Select(k => $"WHEN {column} = {k.Code} THEN '{k.Name}'"))
        + $" ELSE 'other (' || CAST({column} AS TEXT) || ')' END";
}
