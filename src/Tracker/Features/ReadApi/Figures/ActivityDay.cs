namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>One day's activity: of every player, or apart for each combination of the players' attributes (which
/// serves segments and device shares by adding up the matching parts).</summary>
internal sealed class ActivityDay
{
    /// <summary>The day of every player; empty when the day is kept per attributes.</summary>
    public ActivityPart All { get; } = new();

    /// <summary>The day per combination of attributes; null when kept for every player only.</summary>
    public Dictionary<PlayerAttributes, ActivityPart>? ByAttributes { get; init; }

    /// <summary>The part of the players in the segment.</summary>
    public ActivityPart Of(Segment segment)
    {
        if (ByAttributes is null)
        {
            return segment.IsAll ? All : throw new InvalidOperationException("the day is not kept per attributes");
        }

        var part = new ActivityPart();
        foreach (var (attributes, p) in ByAttributes)
        {
            if (attributes.In(segment))
            {
                part.Add(p);
            }
        }

        return part;
    }

    /// <summary>The part to add a row of players to: their attributes' own, or the whole day's.</summary>
    public ActivityPart For(PlayerAttributes? attributes)
    {
        if (ByAttributes is null || attributes is null)
        {
            return All;
        }

        if (!ByAttributes.TryGetValue(attributes, out var part))
        {
            ByAttributes[attributes] = part = new ActivityPart();
        }

        return part;
    }
}
