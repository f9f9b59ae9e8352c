using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Roadblock.EndToEnd.Startup;

/// <summary>
/// An https endpoint on a free loopback port that presents a self-signed certificate and, once a client has
/// accepted it, forwards the decrypted bytes to a plain http server on loopback. It counts connections and the
/// connections that carried any request bytes, so a test sees whether a client went past the certificate.
/// </summary>
internal sealed class TlsForwarder : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _open = [];
    private readonly int _targetPort;
    private readonly Task _accepting;
    private int _connections;
    private int _forwarded;

    private TlsForwarder(int targetPort, X509Certificate2 certificate)
    {
        _targetPort = targetPort;
        Certificate = certificate;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = AcceptAsync();
    }

    /// <summary>The certificate the endpoint presents.</summary>
    public X509Certificate2 Certificate { get; }

    /// <summary>The endpoint's port on 127.0.0.1.</summary>
    public int Port { get; }

    /// <summary>Connections accepted so far.</summary>
    public int Connections => Volatile.Read(ref _connections);

    /// <summary>Connections over which the client sent request bytes (it accepted the certificate).</summary>
    public int Forwarded => Volatile.Read(ref _forwarded);

    /// <summary>Starts forwarding to http://127.0.0.1:<paramref name="targetPort"/> behind a new self-signed certificate.</summary>
    public static TlsForwarder Start(int targetPort) => new(targetPort, SelfSignedForLoopback());

    /// <summary>
    /// A certificate that is right in every way but trust: current, for 127.0.0.1 and localhost, for server
    /// authentication, but signed by itself.
    /// </summary>
    private static X509Certificate2 SelfSignedForLoopback()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], critical: false));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, critical: false));
        var now = DateTimeOffset.UtcNow;
        using var created = request.CreateSelfSigned(now.AddDays(-1), now.AddDays(1));

        // A copy through PKCS#12 gives a key that the TLS stack can use on every platform.
        return X509CertificateLoader.LoadPkcs12(created.Export(X509ContentType.Pkcs12), null);
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _listener.Stop();
        lock (_open)
        {
            foreach (var client in _open)
            {
                client.Dispose();
            }
        }

        try
        {
            await _accepting;
        }
        catch (OperationCanceledException)
        {
        }
        catch (SocketException)
        {
        }

        Certificate.Dispose();
        _stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            var client = await _listener.AcceptTcpClientAsync(_stop.Token);
            Interlocked.Increment(ref _connections);
            lock (_open)
            {
                _open.Add(client);
            }

            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        try
        {
            await using var tls = new SslStream(client.GetStream(), leaveInnerStreamOpen: false);
            using var handshakeLimit = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            handshakeLimit.CancelAfter(TimeSpan.FromSeconds(10));
            await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = Certificate }, handshakeLimit.Token);

            // Depending on the TLS version the server may finish its handshake before the client has judged the
            // certificate, so what tells is whether any request bytes follow.
            var buffer = new byte[16 * 1024];
            var read = await tls.ReadAsync(buffer, _stop.Token);
            if (read == 0)
            {
                return;
            }

            Interlocked.Increment(ref _forwarded);
            using var upstream = new TcpClient();
            await upstream.ConnectAsync(IPAddress.Loopback, _targetPort, _stop.Token);
            var plain = upstream.GetStream();
            await plain.WriteAsync(buffer.AsMemory(0, read), _stop.Token);
            await Task.WhenAny(tls.CopyToAsync(plain, _stop.Token), plain.CopyToAsync(tls, _stop.Token));
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or AuthenticationException or ObjectDisposedException)
        {
            // A client that refuses the certificate ends the connection; that is the case under test.
        }
        finally
        {
            lock (_open)
            {
                _open.Remove(client);
            }

            client.Dispose();
        }
    }
}
