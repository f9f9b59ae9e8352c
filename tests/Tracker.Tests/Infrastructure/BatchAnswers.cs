namespace Roadblock.Tracker.Tests.Infrastructure;

/// <summary>How a write of a test batch fails.</summary>
public enum WriteFailure
{
    // The statement itself fails.
    BadStatement,

    // The write stores a row, then fails: its row must go with it.
    ThrowsAfterStoring,
}

/// <summary>The answers of a batch of writes that each store one row and answer its id.</summary>
internal static class BatchAnswers
{
    /// <summary>Batches of a few writes, with the index of the one that fails and how (-1: none fails).</summary>
    public static TheoryData<int, int, WriteFailure> Cases => new()
    {
        { 1, 0, WriteFailure.BadStatement },
        { 1, 0, WriteFailure.ThrowsAfterStoring },
        { 5, 0, WriteFailure.BadStatement },
        { 5, 2, WriteFailure.ThrowsAfterStoring },
        { 5, 4, WriteFailure.BadStatement },
        { 5, 4, WriteFailure.ThrowsAfterStoring },
        { 5, -1, WriteFailure.BadStatement },
    };

    /// <summary>Waits for every write: the one at <paramref name="failing"/> must fail with an error of
    /// <paramref name="error"/>, the others answer their ids. Answers each id with the index of its write.</summary>
    public static async Task<Dictionary<long, long>> CollectAsync(IReadOnlyList<Task<long>> writes, int failing,
        Type error, TimeSpan within)
    {
        var answered = new Dictionary<long, long>();
        for (var i = 0; i < writes.Count; i++)
        {
            if (i == failing)
            {
                var thrown = await Assert.ThrowsAnyAsync<Exception>(() => writes[i].WaitAsync(within));
                Assert.IsType(error, thrown);
            }
            else
            {
                answered[await writes[i].WaitAsync(within)] = i;
            }
        }

        return answered;
    }
}
