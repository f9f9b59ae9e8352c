namespace Roadblock.Tracker.Common;

/// <summary>Values of the "ServerReturnCode" member of every answer.</summary>
public static class ServerReturnCodes
{
    /// <summary>The request was accepted (and stored, where it carries data).</summary>
    public const int Accepted = 0;

    /// <summary>The data could not be stored now; the client should keep it and send it again.</summary>
    public const int NotStored = -1;

    /// <summary>Unknown game, or a missing or wrong secret key (one code, so game ids cannot be probed).</summary>
    public const int Unauthorized = 1;

    /// <summary>The payment receipt was already reported for this game; nothing new was stored.</summary>
    public const int DuplicateReceipt = 2;

    /// <summary>The request is malformed: not a form, a missing, repeated or invalid field, or unreadable JSON.</summary>
    public const int Malformed = 3;

    /// <summary>The "playerId" is not a player of this game.</summary>
    public const int UnknownPlayer = 4;

    /// <summary>The body, a field, the number of fields or the number of records is over its limit.</summary>
    public const int TooLarge = 5;
}
