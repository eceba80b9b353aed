using Tests.Shared;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Vorlane.Tests.Network;

/// <summary>
/// A stand-in portal on 127.0.0.1 and a free port that speaks HTTPS with its own self-signed
/// certificate (for "127.0.0.1" and "localhost"), so the client's real https path is exercised with
/// that certificate as the extra trusted one. Each connection carries one request; the answers are
/// scripted in order, and every request is kept as it came off the wire.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentQueue<Scripted> replies = new();
    private readonly ConcurrentQueue<ReceivedRequest> received = new();

    public LoopbackServer()
    {
        Certificate = SelfSigned();
        listener.Start();
        _ = AcceptLoop();
    }

    public X509Certificate2 Certificate { get; }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>The requests received so far, in arrival order.</summary>
    public IReadOnlyList<ReceivedRequest> Requests => received.ToArray();

    /// <summary>Queues the answer to the next request: a status and a body.</summary>
    public void Reply(int code, string body) => replies.Enqueue(new Scripted(code, body, Hang: false));

    /// <summary>Queues an answer of status 200 with <paramref name="body"/>.</summary>
    public void Reply(string body) => Reply(200, body);

    /// <summary>The next request is read and then its connection is closed without an answer.</summary>
    public void Drop() => replies.Enqueue(new Scripted(0, "", Hang: false));

    /// <summary>The next request is read and never answered.</summary>
    public void Hang() => replies.Enqueue(new Scripted(0, "", Hang: true));

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        Certificate.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient connection;
            try
            {
                connection = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            _ = Serve(connection);
        }
    }

    private async Task Serve(TcpClient connection)
    {
        using (connection)
        {
            try
            {
                await using var tls = new SslStream(connection.GetStream());
                await tls.AuthenticateAsServerAsync(Certificate);
                var request = await ReceivedRequest.ReadAsync(tls, stop.Token);
                // The answer is taken before the request is published, so a test that saw the request sees its answer used.
                var reply = replies.TryDequeue(out var next) ? next : new Scripted(500, "no answer scripted", Hang: false);
                received.Enqueue(request);
                if (reply.Hang)
                {
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    return;
                }
                if (reply.Code == 0) return;
                await tls.WriteAsync(Encode(reply), stop.Token);
                await tls.FlushAsync(stop.Token);
            }
            catch (Exception)
            {
                // The client went away or the server stopped: nothing to answer.
            }
        }
    }

    private static byte[] Encode(Scripted reply)
    {
        var body = Encoding.UTF8.GetBytes(reply.Body);
        var head = $"HTTP/1.1 {reply.Code} {(reply.Code < 400 ? "OK" : "Failed")}\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
        return [.. Encoding.ASCII.GetBytes(head), .. body];
    }

    private static X509Certificate2 SelfSigned()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=portal stand-in", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        // TLS checks the validity period against the real clock.
        var now = DateTimeOffset.UtcNow;
        return request.CreateSelfSigned(now.AddDays(-1), now.AddDays(1));
    }

    private sealed record Scripted(int Code, string Body, bool Hang);
}
