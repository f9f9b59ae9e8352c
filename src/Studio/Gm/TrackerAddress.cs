namespace Roadblock.Studio.Gm;

/// <summary>Checks and normalises the tracker's base address.</summary>
internal static class TrackerAddress
{
    /// <summary>
    /// True for an absolute https address, or an http address of this machine (the embedded tracker), without
    /// user info, query or fragment; the result has no trailing slash.
    /// </summary>
    public static bool TryNormalize(string? text, out string normalized)
    {
        normalized = string.Empty;
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri))
        {
            return false;
        }

        var secure = uri.Scheme == Uri.UriSchemeHttps;
        var local = uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
        if (!(secure || local) || uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            return false;
        }

        normalized = uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
        return true;
    }
}
