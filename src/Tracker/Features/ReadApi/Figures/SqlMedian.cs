namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>A median per group in plain window-function SQL, so SQLite (which has no percentile function) and
/// PostgreSQL give the same answer: the middle value, or the mean of the two middle values.</summary>
internal static class SqlMedian
{
    /// <summary>SQL answering GroupKey and Median for a source query that selects "g" and "v"; the source is
    /// our own SQL text, never input.</summary>
    public static string Of(string source) => $"""
        SELECT g AS GroupKey, AVG(CAST(v AS DOUBLE PRECISION)) AS Median
        FROM (
            SELECT g, v, ROW_NUMBER() OVER (PARTITION BY g ORDER BY v) AS rn, COUNT(*) OVER (PARTITION BY g) AS n
            FROM ({source}) AS s
        ) AS r
        WHERE rn = (n + 1) / 2 OR rn = (n + 2) / 2
        GROUP BY g
        """;
}
