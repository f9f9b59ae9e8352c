namespace Roadblock.Studio.Gm.Utils;

/// <summary>What became of one post of backlog records.</summary>
internal enum ChunkOutcome
{
    /// <summary>The tracker took the records.</summary>
    Confirmed,

    /// <summary>No answer, or one to send the same post again on; the records stay.</summary>
    Failed,

    /// <summary>Refused whole: the records stay and go again in shorter posts.</summary>
    Split,

    /// <summary>The one record was refused and is kept aside; it leaves the backlog.</summary>
    SetAside,
}
