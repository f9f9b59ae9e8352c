using Roadblock.Tracker.Features.ReadApi.Figures;

namespace Roadblock.Tracker.Tests.Figures;

/// <summary>Distinct players over a range added up from each day's players by the days since their previous active
/// day. A is active on days 0, 2 and 5; B on days 1 and 2; C on day 5.</summary>
public sealed class ActivityTests
{
    private static readonly Activity Days = new(new Dictionary<long, ActivityPart>
    {
        [0] = Part((ActivityPart.FirstActive, 1)),
        [1] = Part((ActivityPart.FirstActive, 1)),
        [2] = Part((2, 1), (1, 1)),
        [5] = Part((3, 1), (ActivityPart.FirstActive, 1)),
    });

    [Theory]
    [InlineData(0, 6, 3)]
    [InlineData(2, 6, 3)]
    [InlineData(2, 3, 2)]
    [InlineData(3, 6, 2)]
    [InlineData(1, 3, 2)]
    [InlineData(1, 2, 1)]
    [InlineData(3, 5, 0)]
    [InlineData(5, 6, 2)]
    [InlineData(-10, 0, 0)]
    public void Each_player_counts_once_on_the_first_day_of_the_range_they_were_active(long from, long to, long players) =>
        Assert.Equal(players, Days.Distinct(new DayRange(from, to)));

    [Fact]
    public void Parts_of_a_day_add_up_with_their_medians_from_the_counts()
    {
        var a = new ActivityPart();
        a.AddActive(ActivityPart.FirstActive, true, 10, 1, 1, 10);
        a.AddActive(4, true, 30, 2, 3, 60);
        var b = new ActivityPart { Installs = 1 };
        b.AddActive(1, false, 0, 1, 0, 0);
        b.AddActive(4, true, 25, 1, 1, 25);
        a.Add(b);

        Assert.Equal((5L, 5L, 95L, 1L), (a.Players, a.Entries, a.Seconds, a.Installs));
        Assert.Equal((5L, 4L, 1L), (a.NotActiveWithin(0), a.NotActiveWithin(1), a.NotActiveWithin(4)));
        // Reported seconds 10, 25, 30, 30: the mean of the middle two. The player who reported nothing is left out.
        Assert.Equal(27.5, a.MedianSeconds());
    }

    private static ActivityPart Part(params (int Gap, long Players)[] gaps)
    {
        var part = new ActivityPart();
        foreach (var (gap, players) in gaps)
        {
            part.AddActive(gap, false, 0, players, 0, 0);
        }

        return part;
    }
}
