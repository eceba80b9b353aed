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

    /// <summary>
    /// Queues raw answer bytes for the next request, sent in <paramref name="chunks"/> pieces with a short
    /// pause between them (a slow drip); then the connection is reset (<paramref name="reset"/>), held open
    /// without a further byte (<paramref name="hold"/>), or closed.
    /// </summary>
    public void ReplyRaw(byte[] bytes, int chunks = 1, bool reset = false, bool hold = false) =>
        replies.Enqueue(new Scripted(-1, "", Hang: false) { Raw = bytes, Chunks = Math.Max(1, chunks), Reset = reset, Hold = hold });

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
                if (reply.Raw is { } raw)
                {
                    var size = (raw.Length + reply.Chunks - 1) / reply.Chunks;
                    for (var at = 0; at < raw.Length; at += Math.Max(1, size))
                    {
                        if (at > 0) await Task.Delay(2, stop.Token);
                        await tls.WriteAsync(raw.AsMemory(at, Math.Min(Math.Max(1, size), raw.Length - at)), stop.Token);
                        await tls.FlushAsync(stop.Token);
                    }
                    if (reply.Reset) connection.Client.LingerState = new LingerOption(true, 0);
                    else if (reply.Hold) await Task.Delay(Timeout.Infinite, stop.Token);
                    return;
                }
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

    private sealed record Scripted(int Code, string Body, bool Hang)
    {
        public byte[]? Raw { get; init; }
        public int Chunks { get; init; } = 1;
        public bool Reset { get; init; }
        public bool Hold { get; init; }
    }
}
