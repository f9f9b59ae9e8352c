namespace Roadblock.EndToEnd;

/// <summary>The end-to-end tests share one tracker and run one at a time (the GM client is a static facade).</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TrackerCollection : ICollectionFixture<TrackerFixture>
{
    public const string Name = "Tracker";
}
