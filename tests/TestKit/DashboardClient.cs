using System.Net;
using System.Text.RegularExpressions;

namespace Roadblock.TestKit;

/// <summary>A browser-like client of the tracker's dashboard over plain HTTP: it signs in with a token, keeps the session cookie
/// by hand, and posts the change forms with the token and version the page carried.</summary>
public sealed partial class DashboardClient : IDisposable
{
    private readonly HttpClient _http;

    private DashboardClient(Uri server, string cookie)
    {
        _http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false }) { BaseAddress = server };
        Cookie = cookie;
    }

    /// <summary>The session cookie's value.</summary>
    public string Cookie { get; }

    /// <summary>Signs in with the token; throws when the sign-in is refused.</summary>
    public static async Task<DashboardClient> SignInAsync(Uri server, string token)
    {
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false })
        {
            BaseAddress = server,
        };
        using var answer = await http.PostAsync("dashboard/signin", new FormUrlEncodedContent([new("token", token)]));
        if (answer.StatusCode != HttpStatusCode.Redirect)
        {
            throw new InvalidOperationException("sign-in refused (" + (int)answer.StatusCode + "): "
                + await answer.Content.ReadAsStringAsync());
        }

        var cookie = answer.Headers.GetValues("Set-Cookie").Single().Split(';')[0].Split('=', 2)[1];
        return new DashboardClient(server, cookie);
    }

    /// <summary>The same session against another server (an instance on the same database).</summary>
    public DashboardClient On(Uri server) => new(server, Cookie);

    /// <summary>Publishes remote settings through the settings form: its preview, then its publish button. Each row is
    /// a name, a type as the form names it (Bool, WholeNumber, Decimal, Text, Json) and a value.</summary>
    public async Task PublishRemoteAsync(int gameId, params (string Key, string Type, string Value)[] rows)
    {
        var (_, page) = await GetAsync("dashboard/settings?game=" + gameId);
        var preview = await PostChangeAsync("dashboard/settings/preview?game=" + gameId, page, Rows(rows));
        var config = ConfigField().Match(preview.Html);
        if (preview.Status != HttpStatusCode.OK || !config.Success)
        {
            throw new InvalidOperationException("the preview was refused (" + (int)preview.Status + ")");
        }

        var published = await PostChangeAsync("dashboard/settings/publish?game=" + gameId, preview.Html,
            ("config", WebUtility.HtmlDecode(config.Groups[1].Value)));
        if (published.Status != HttpStatusCode.Redirect)
        {
            throw new InvalidOperationException("the publish was refused (" + (int)published.Status + ")");
        }
    }

    /// <summary>The remote-settings rows of the settings form: one name, type and value per setting.</summary>
    public static (string Key, string Value)[] Rows(params (string Key, string Type, string Value)[] rows) =>
        rows.SelectMany(r => new[] { ("key", r.Key), ("type", r.Type), ("value", r.Value) }).ToArray();

    /// <summary>GETs a dashboard path with the session.</summary>
    public async Task<(HttpStatusCode Status, string Html)> GetAsync(string path)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Add("Cookie", "rb_dashboard=" + Cookie);
        using var answer = await _http.SendAsync(request);
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    /// <summary>Posts a form with the session, as it stands: no field is added.</summary>
    public async Task<(HttpStatusCode Status, string Html, string? Location)> PostRawAsync(string path,
        IEnumerable<KeyValuePair<string, string>> fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(fields) };
        request.Headers.Add("Cookie", "rb_dashboard=" + Cookie);
        using var answer = await _http.SendAsync(request);
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync(), answer.Headers.Location?.ToString());
    }

    /// <summary>Posts a change form with the anti-forgery token and the base version read from the page's HTML.</summary>
    public Task<(HttpStatusCode Status, string Html, string? Location)> PostChangeAsync(string path, string pageHtml,
        params (string Key, string Value)[] fields)
    {
        var form = new List<KeyValuePair<string, string>>
        {
            new("_antiforgery", AntiForgeryToken(pageHtml)),
            new("base", BaseVersion(pageHtml).ToString(System.Globalization.CultureInfo.InvariantCulture)),
        };
        form.AddRange(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));
        return PostRawAsync(path, form);
    }

    /// <summary>The anti-forgery token a page's forms carry.</summary>
    public static string AntiForgeryToken(string html) => TokenField().Match(html) is { Success: true } m
        ? m.Groups[1].Value
        : throw new InvalidOperationException("the page has no change form");

    /// <summary>The version a page's forms were made from.</summary>
    public static long BaseVersion(string html) => long.Parse(BaseField().Match(html).Groups[1].Value,
        System.Globalization.CultureInfo.InvariantCulture);

    public void Dispose() => _http.Dispose();

    [GeneratedRegex("name=\"_antiforgery\" value=\"([^\"]+)\"")]
    private static partial Regex TokenField();

    [GeneratedRegex("name=\"base\" value=\"(\\d+)\"")]
    private static partial Regex BaseField();

    [GeneratedRegex("name=\"config\" value=\"([^\"]*)\"")]
    private static partial Regex ConfigField();
}
