/*
 * Checks a BodyBudget of 100 bytes through TakeAsync, Give and Free. A take with zero patience
 * must succeed at once or not at all, while a patient one stays pending until room is given back,
 * which lets the tests observe the waiting line.
 */
using Roadblock.Tracker.Common;

namespace Roadblock.Tracker.Tests;

/// <summary>The room for bodies in flight: taken up to the capacity, waited for in arrival order, given back.</summary>
public sealed class BodyBudgetTests
{
    // Long enough never to end in a test that gives the room back; not a measure of speed.
    private static readonly TimeSpan Patient = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The last column is the room left of 100. A body of 250 is let in when nothing else is in
    /// flight and leaves 0; an empty body still takes 1, so 0 and 1 together leave 98.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 40, 60 }, 0)]
    [InlineData(new long[] { 40, 40 }, 20)]
    [InlineData(new long[] { 250 }, 0)]
    [InlineData(new long[] { 0, 1 }, 98)]
    public async Task Bodies_that_fit_take_their_room_at_once(long[] bodies, long free)
    {
        var budget = new BodyBudget(100);
        foreach (var bytes in bodies)
        {
            Assert.True(await budget.TakeAsync(bytes, TimeSpan.Zero, CancellationToken.None));
        }

        Assert.Equal(free, budget.Free);
    }

    [Fact]
    public async Task A_body_without_room_waits_for_it_and_is_served_before_later_smaller_ones()
    {
        var budget = new BodyBudget(100);
        Assert.True(await budget.TakeAsync(80, TimeSpan.Zero, CancellationToken.None));
        var large = budget.TakeAsync(60, Patient, CancellationToken.None);
        // Room enough for this one, but the large body came first.
        var small = budget.TakeAsync(10, Patient, CancellationToken.None);
        Assert.False(large.IsCompleted);
        Assert.False(small.IsCompleted);

        budget.Give(80);
        Assert.True(await large);
        Assert.True(await small);
        // 100 - 60 - 10: the 80 given back served both waiters.
        Assert.Equal(30, budget.Free);
    }

    [Fact]
    public async Task A_body_that_waited_in_vain_is_refused_and_leaves_the_room_and_the_line_as_they_were()
    {
        var budget = new BodyBudget(100);
        Assert.True(await budget.TakeAsync(90, TimeSpan.Zero, CancellationToken.None));

        Assert.False(await budget.TakeAsync(50, TimeSpan.FromMilliseconds(1), CancellationToken.None));
        // Exactly fills the 10 left. Had the refused body kept its place in line, this one would
        // wait behind it.
        var next = budget.TakeAsync(10, Patient, CancellationToken.None);
        Assert.True(await next);
        Assert.Equal(0, budget.Free);

        budget.Give(90);
        budget.Give(10);
        Assert.Equal(100, budget.Free);
    }

    [Fact]
    public async Task A_request_that_goes_away_while_waiting_leaves_the_line()
    {
        var budget = new BodyBudget(100);
        Assert.True(await budget.TakeAsync(100, TimeSpan.Zero, CancellationToken.None));
        using var gone = new CancellationTokenSource();
        var waiting = budget.TakeAsync(100, Patient, gone.Token);
        await gone.CancelAsync();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => waiting);
        // If the cancelled request were still in line, it would take this room and Free would be
        // 0.
        budget.Give(100);
        Assert.Equal(100, budget.Free);
    }
}
