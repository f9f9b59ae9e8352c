namespace Roadblock.Tracker.Features.ReadApi.Figures;

/// <summary>Sessions whose length falls in one bucket.</summary>
public sealed class SessionLengthBucket
{
    /// <summary>The bucket's label, e.g. "1-2 min".</summary>
    public string Length { get; set; } = "";

    /// <summary>The shortest length in the bucket, in seconds.</summary>
    public long FromSeconds { get; set; }

    /// <summary>Sessions in the bucket.</summary>
    public long Sessions { get; set; }
}
