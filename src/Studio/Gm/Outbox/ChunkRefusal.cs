namespace Roadblock.Studio.Gm.Outbox;

/// <summary>Why the tracker refused a post of backlog records as a whole, when the refusal says something about its records.</summary>
internal enum ChunkRefusal
{
    /// <summary>Not a refusal of the records: accepted, or a failure to send again as it is.</summary>
    None,

    /// <summary>The post is over one of the tracker's limits (413, or code 5).</summary>
    TooLarge,

    /// <summary>A record in the post cannot be read (code 3).</summary>
    Malformed,
}
