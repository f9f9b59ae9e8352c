namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>A sample kept as its count, sum and sum of squares, so a database can add it up.</summary>
public readonly record struct Sample(long Count, double Sum, double SumOfSquares)
{
    /// <summary>The sample of values in memory.</summary>
    public static Sample Of(IEnumerable<double> values)
    {
        long count = 0;
        double sum = 0, squares = 0;
        foreach (var v in values)
        {
            count++;
            sum += v;
            squares += v * v;
        }

        return new Sample(count, sum, squares);
    }

    /// <summary>The mean; 0 for an empty sample.</summary>
    public double Mean => Count == 0 ? 0 : Sum / Count;

    /// <summary>The unbiased variance; 0 under two values.</summary>
    public double Variance => Count < 2 ? 0 : Math.Max(0, (SumOfSquares - Sum * Sum / Count) / (Count - 1));
}
