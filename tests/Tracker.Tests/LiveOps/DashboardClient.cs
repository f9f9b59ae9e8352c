using System.Net;
using System.Text.RegularExpressions;
using Roadblock.Tracker.Tests.Infrastructure;

namespace Roadblock.Tracker.Tests.LiveOps;

/// <summary>A browser-like client of the dashboard over plain HTTP: it signs in with a token, keeps the session cookie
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
    public static async Task<DashboardClient> SignInAsync(TestServer server, string token)
    {
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false })
        {
            BaseAddress = server.Handle.ServerAddress,
        };
        using var answer = await http.PostAsync("dashboard/signin", new FormUrlEncodedContent([new("token", token)]));
        Assert.True(answer.StatusCode == HttpStatusCode.Redirect, await answer.Content.ReadAsStringAsync());
        var cookie = answer.Headers.GetValues("Set-Cookie").Single().Split(';')[0].Split('=', 2)[1];
        return new DashboardClient(server.Handle.ServerAddress, cookie);
    }

    /// <summary>The same session against another server (an instance on the same database).</summary>
    public DashboardClient On(TestServer server) => new(server.Handle.ServerAddress, Cookie);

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
}
