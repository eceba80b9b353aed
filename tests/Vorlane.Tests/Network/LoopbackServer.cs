using Tests.Shared;
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Vorlane.Tests.Network;

/// <summary>
/// A stand-in portal on 127.0.0.1 and a free port that speaks HTTPS with its own self-signed
/// certificate (for "127.0.0.1" and "localhost"), so the client's real https path is exercised with
/// that certificate as the extra trusted one. Each connection carries one request; the answers are
/// scripted in order, and every request is kept as it came off the wire.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly LoopbackListener listener;
    private readonly ConcurrentQueue<LoopbackReply> replies = new();
    private readonly ConcurrentQueue<ReceivedRequest> received = new();

    public LoopbackServer()
    {
        Certificate = SelfSigned();
        listener = new LoopbackListener(request =>
        {
            // The answer is taken before the request is published, so a test that saw the request sees its answer used.
            var reply = replies.TryDequeue(out var next) ? next : LoopbackReply.Send(Encode(500, "no answer scripted"));
            received.Enqueue(request);
            return reply;
        }, Certificate);
    }

    public X509Certificate2 Certificate { get; }

    public int Port => listener.Port;

    /// <summary>The requests received so far, in arrival order.</summary>
    public IReadOnlyList<ReceivedRequest> Requests => received.ToArray();

    /// <summary>Queues the answer to the next request: a status and a body.</summary>
    public void Reply(int code, string body) => replies.Enqueue(LoopbackReply.Send(Encode(code, body)));

    /// <summary>Queues an answer of status 200 with <paramref name="body"/>.</summary>
    public void Reply(string body) => Reply(200, body);

    /// <summary>The next request is read and then its connection is closed without an answer.</summary>
    public void Drop() => replies.Enqueue(LoopbackReply.Close);

    /// <summary>The next request is read and never answered.</summary>
    public void Hang() => replies.Enqueue(LoopbackReply.Never);

    /// <summary>
    /// Queues raw answer bytes for the next request, sent in <paramref name="chunks"/> pieces with a short
    /// pause between them (a slow drip); then the connection is reset (<paramref name="reset"/>), held open
    /// without a further byte (<paramref name="hold"/>), or closed.
    /// </summary>
    public void ReplyRaw(byte[] bytes, int chunks = 1, bool reset = false, bool hold = false) =>
        replies.Enqueue(LoopbackReply.Drip(bytes, chunks, reset, hold));

    public void Dispose()
    {
        listener.Dispose();
        Certificate.Dispose();
    }

    private static byte[] Encode(int code, string body) => LoopbackListener.Response(code, code < 400 ? "OK" : "Failed", body);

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
}
