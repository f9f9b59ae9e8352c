namespace Roadblock.Tracker.Common;

/// <summary>Size limits applied to every client request before anything is parsed or stored.</summary>
public sealed class LimitsOptions
{
    /// <summary>Largest accepted request body in bytes.</summary>
    public long MaxBodyBytes { get; set; } = 1024 * 1024;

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
