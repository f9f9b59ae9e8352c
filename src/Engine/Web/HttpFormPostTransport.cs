/*
 * Turns a FormPostRequest into one HTTP POST and its outcome into a FormPostResult. An answer of
 * whatever status keeps its code and body, while a bad address, a timeout, a cancellation or a
 * failed connection becomes code 0 with a message. One client carries the posts, so limits that
 * differ from post to post sit on the message or its token, not on the client. The certificate
 * callback is wired in before the client is built but reads ServerCertificateCheck when it runs,
 * so the hook can be set after construction.
 */
using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Roadblock.Engine.Web;

/// <summary>Form posts over one shared <see cref="HttpClient"/>.</summary>
public sealed class HttpFormPostTransport : IFormPostTransport, IDisposable
{
    private readonly HttpClient _client;

    /// <summary>Creates the transport with the platform's certificate checks.</summary>
    public HttpFormPostTransport()
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.All,
            Expect100ContinueTimeout = TimeSpan.FromSeconds(1),
        };
        handler.SslOptions.RemoteCertificateValidationCallback = ValidateCertificate;
        // The client's own limit would otherwise cut off every post, even one whose TimeoutSeconds
        // is 0 or longer than that limit.
        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>
    /// An extra check of the server certificate. It can only reject: a certificate that fails the platform's
    /// standard checks is refused whatever the hook says.
    /// </summary>
    public Func<X509Certificate?, X509Chain?, bool>? ServerCertificateCheck { get; set; }

    /// <inheritdoc />
    public async Task<FormPostResult> SendAsync(FormPostRequest request, CancellationToken cancellationToken)
    {
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return FormPostResult.NoAnswer($"Not an http or https address: {request.Url}");
        }

        // Cancelled by the caller's token or by the timer below, whichever comes first.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        if (request.TimeoutSeconds > 0)
        {
            timeout.CancelAfter(TimeSpan.FromSeconds(request.TimeoutSeconds));
        }

        using var message = new HttpRequestMessage(HttpMethod.Post, uri)
        {
            Content = new FormUrlEncodedContent(request.Fields),
        };
        message.Headers.ExpectContinue = request.UseExpectContinue;
        if (request.ChunkedTransfer)
        {
            message.Headers.TransferEncodingChunked = true;
        }

        try
        {
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
            var code = (long)response.StatusCode;
            // A 404 gives code 404 and an error such as "HTTP/1.1 404 Not Found", with the body
            // still returned as text.
            var error = response.IsSuccessStatusCode ? null : $"HTTP/{response.Version} {code} {response.ReasonPhrase}";
            return new FormPostResult(code, error, text);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            // The caller's token is untouched, so the timer ended the post; if both have fired, it
            // counts as aborted.
            return FormPostResult.NoAnswer("Request timeout");
        }
        catch (OperationCanceledException)
        {
            return FormPostResult.NoAnswer("Request aborted");
        }
        catch (HttpRequestException e)
        {
            // The inner exception, when there is one, names the cause more closely than the outer
            // message.
            return FormPostResult.NoAnswer(e.InnerException?.Message ?? e.Message);
        }
    }

    /// <inheritdoc />
    public void Dispose() => _client.Dispose();

    private bool ValidateCertificate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors != SslPolicyErrors.None)
        {
            return false;
        }

        // Read once, so the null test and the call see the same delegate even if the property
        // changes meanwhile.
        var check = ServerCertificateCheck;
        return check is null || check(certificate, chain);
    }
}
