namespace Roadblock.Tracker.Common;

/// <summary>Size limits applied to every client request before anything is parsed or stored.</summary>
public sealed class LimitsOptions
{
    /// <summary>Largest accepted request body in bytes.</summary>
    public long MaxBodyBytes { get; set; } = 1024 * 1024;

    /// <summary>Most bytes of large bodies being read and handled at once (0: a 64th of the memory the process may use,
    /// at most 64 MiB). A body over this budget's room waits for room, then is answered 503, code -1.</summary>
    public long MaxBodyBytesInFlight { get; set; }

    /// <summary>Bodies up to this size pass without taking room in the budget: their memory is small beside a large
    /// body's, and counting every small post would cost each request a wait on a shared counter.</summary>
    public long SmallBodyBytes { get; set; } = 16 * 1024;

    /// <summary>Longest a large body waits for room in the budget.</summary>
    public double BodyBudgetWaitSeconds { get; set; } = 2;

    /// <summary>Most form fields in one request.</summary>
    public int MaxFields { get; set; } = 32;

    /// <summary>Longest value of an ordinary form field, in characters.</summary>
    public int MaxFieldLength { get; set; } = 512;

    /// <summary>Longest value of the JSON fields "sessionData" and "progress", in characters.</summary>
    public int MaxJsonFieldLength { get; set; } = 512 * 1024;

    /// <summary>Longest payment receipt, in characters.</summary>
    public int MaxReceiptLength { get; set; } = 64 * 1024;

    /// <summary>Most records in one "sessionData", "progress" or "keys" field.</summary>
    public int MaxRecords { get; set; } = 2000;
}
