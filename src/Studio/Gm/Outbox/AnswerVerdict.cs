namespace Roadblock.Studio.Gm.Outbox;

/// <summary>What an answer means for the records of the post, by the rule of its report.</summary>
internal enum AnswerVerdict
{
    /// <summary>The tracker took the records; they leave the outbox.</summary>
    Accepted,

    /// <summary>No answer, or one to send the same records again on after the retry interval.</summary>
    RetryLater,

    /// <summary>Refused whole as too large or unreadable: shorter posts next, and a lone record is set aside.</summary>
    Refused,
}
