namespace Roadblock.Studio.Tests;

/// <summary>Tests that touch the studio's static facades run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StudioStaticsCollection
{
    public const string Name = "Studio statics";
}
