/*
 * Checks WebRequest.Get over real loopback sockets: good answers, error statuses, silence, a
 * refused connection, an untrusted certificate and unusable addresses. Get returns before the
 * answer arrives, so the tests poll isDone through Finish and then read error, responseCode and
 * text. LoopbackServer plays the plain HTTP side, while the certificate and refused-port tests
 * open listeners of their own. Failures are expected in the error field and not as exceptions.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using CountAlong.Engine;
using WebRequest = CountAlong.Engine.WebRequest;
using Xunit;

namespace CountAlong.Tests.Services;

/// <summary>
/// A loopback server that answers every request with one fixed raw response, or, with a null
/// response, accepts and never answers.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which Url reads back from the listener.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Locked at each use, because the accept loop adds to it while Dispose may be walking through
    /// it.
    /// </summary>
    private readonly List<TcpClient> _clients = new();

    public LoopbackServer(string? rawResponse)
    {
        // Must come before anything calls Url, since the real port is known only once the listener
        // has started.
        _listener.Start();
        _ = AcceptLoop(rawResponse);
    }

    public string Url(string path) => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + path;

    /// <summary>
    /// Counts accepted connections, before any request text is read, so it also rises when the
    /// server stays silent.
    /// </summary>
    public int Requests;

    /// <summary>
    /// Content-Length counts bytes, not characters: the four Arabic letters in the test body take 8
    /// bytes in UTF-8, so the string length would cut the body short.
    /// </summary>
    public static string Response(int code, string reason, string body) =>
        "HTTP/1.1 " + code + " " + reason + "\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: " +
        Encoding.UTF8.GetByteCount(body) + "\r\nConnection: close\r\n\r\n" + body;

    private async Task AcceptLoop(string? rawResponse)
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                lock (_clients) _clients.Add(client);
                Interlocked.Increment(ref Requests);
                // Answer is not awaited, so the loop can accept the next client at once. With a
                // null response the connection stays open in _clients and the caller has to run
                // into its own timeout.
                if (rawResponse != null) _ = Answer(client, rawResponse);
            }
        }
        catch (Exception) when (_stop.IsCancellationRequested)
        {
        }
    }

    private static async Task Answer(TcpClient client, string rawResponse)
    {
        var stream = client.GetStream();
        var buffer = new byte[4096];
        var request = new StringBuilder();
        // The headers may arrive in several reads, so reading goes on until the blank line that
        // ends them. A read of 0 bytes means the client has closed the connection.
        while (!request.ToString().Contains("\r\n\r\n"))
        {
            int n = await stream.ReadAsync(buffer);
            if (n == 0) return;
            request.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        await stream.WriteAsync(Encoding.UTF8.GetBytes(rawResponse));
        client.Close();
    }

    public void Dispose()
    {
        // Cancelling comes first, because AcceptLoop swallows the exception from the interrupted
        // accept only when stopping has been requested.
        _stop.Cancel();
        _listener.Stop();
        lock (_clients) foreach (var c in _clients) c.Dispose();
    }
}

public class WebRequestTests
{
    // Polls the way a frame loop does, with a deadline so a hung request fails the test instead of the run.
    private static WebRequest Finish(WebRequest request, double seconds = 10)
    {
        // Finish allows 10 seconds by default, far more than the 300 ms timeout used below, so a
        // request with a working timeout ends well before this deadline.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!request.isDone && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Assert.True(request.isDone, "the request did not complete");
        return request;
    }

    [Fact]
    public void SuccessfulGetGivesTheBodyAndCode()
    {
        string body = "{\"NumMinutesBetweenAds\":4,\"name\":\"عربي\"}";
        using var server = new LoopbackServer(LoopbackServer.Response(200, "OK", body));

        var request = Finish(WebRequest.Get(server.Url("/services/settings.php")));

        Assert.Null(request.error);
        Assert.Equal(200, request.responseCode);
        Assert.Equal(body, request.text);
    }

    [Theory]
    [InlineData(404, "Not Found")]
    [InlineData(500, "Internal Server Error")]
    public void StatusOutsideTwoHundredsIsAnError(int code, string reason)
    {
        using var server = new LoopbackServer(LoopbackServer.Response(code, reason, "nothing here"));

        var request = Finish(WebRequest.Get(server.Url("/missing")));

        // An error status still delivers the code and the body, unlike a failure to connect, which
        // leaves the code at 0.
        Assert.Equal("HTTP " + code + " " + reason, request.error);
        Assert.Equal(code, request.responseCode);
        Assert.Equal("nothing here", request.text);
    }

    [Fact]
    public void ServerThatNeverAnswersEndsWithATimeoutError()
    {
        using var server = new LoopbackServer(null);

        var request = WebRequest.Get(server.Url("/slow"), TimeSpan.FromMilliseconds(300));
        Assert.False(request.isDone);
        Assert.Null(request.error);
        Finish(request);

        Assert.StartsWith("timeout", request.error);
        Assert.Equal(0, request.responseCode);
        Assert.Equal("", request.text);
        Assert.Equal(1, server.Requests);
    }

    [Fact]
    public void RefusedConnectionIsAnError()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        // Read before Stop, while the listener still has its endpoint.
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop(); // nothing listens there now

        var request = Finish(WebRequest.Get("http://127.0.0.1:" + port + "/"));

        Assert.NotNull(request.error);
        Assert.Equal(0, request.responseCode);
    }

    [Fact]
    public async Task UntrustedCertificateIsRefused()
    {
        using var key = RSA.Create(2048);
        var csr = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddDnsName("localhost");
        san.AddIpAddress(IPAddress.Loopback);
        csr.CertificateExtensions.Add(san.Build());
        using var selfSigned = csr.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Loading from PFX brings the private key along, which the server side of TLS needs.
        using var cert = X509CertificateLoader.LoadPkcs12(selfSigned.Export(X509ContentType.Pfx), null);

        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var serve = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            using var tls = new SslStream(client.GetStream());
            try
            {
                await tls.AuthenticateAsServerAsync(cert);
                // If the client accepted the certificate, this body would appear in request.text
                // and fail the test.
                await tls.WriteAsync(Encoding.ASCII.GetBytes(LoopbackServer.Response(200, "OK", "should not be read")));
            }
            catch (Exception)
            {
                // The client hangs up once it has seen the certificate.
            }
        });

        try
        {
            var request = Finish(WebRequest.Get("https://127.0.0.1:" + port + "/"));

            Assert.NotNull(request.error);
            Assert.Equal(0, request.responseCode);
            Assert.Equal("", request.text);
            // Waits for the server task to end before the listener is stopped and the certificate
            // disposed.
            await serve.WaitAsync(TimeSpan.FromSeconds(10));
        }
        finally
        {
            listener.Stop();
        }
    }

    /// <summary>
    /// The ftp and file addresses are well-formed absolute URLs but are refused for their scheme.
    /// Finish is not used, because the request must already be done when Get returns.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not a url")]
    [InlineData("/relative/path")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///settings.json")]
    [InlineData(null)]
    public void UnusableAddressCompletesAtOnceWithAnError(string? url)
    {
        var request = WebRequest.Get(url!);

        Assert.True(request.isDone);
        Assert.Equal("invalid URL", request.error);
        Assert.Equal("", request.text);
    }
}
