using Tests.Shared;
using System.Security.Cryptography.X509Certificates;

namespace Engine.Platform.Tests.Support;

/// <summary>
/// A raw HTTP/1.1 server on 127.0.0.1 and a free port, for one request per connection. The answer
/// function returns the response bytes, or null to accept the request and never answer. With a
/// certificate it speaks TLS.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly LoopbackListener listener;
    private readonly X509Certificate2? certificate;
    private readonly TaskCompletionSource<ReceivedRequest> first = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>With <paramref name="holdAfterAnswer"/> the connection stays open after the answer's bytes, as a stalled sender's does.</summary>
    public LoopbackServer(Func<ReceivedRequest, byte[]?> answer, X509Certificate2? certificate = null, bool holdAfterAnswer = false)
    {
        this.certificate = certificate;
        listener = new LoopbackListener(request =>
        {
            first.TrySetResult(request);
            if (answer(request) is not { } reply) return LoopbackReply.Never;
            return holdAfterAnswer ? LoopbackReply.SendAndHold(reply) : LoopbackReply.Send(reply);
        }, certificate);
    }

    public int Port => listener.Port;

    public string Url(string path) => $"{(certificate is null ? "http" : "https")}://127.0.0.1:{Port}{path}";

    /// <summary>The first request received (the test waits on it with a bound).</summary>
    public Task<ReceivedRequest> FirstRequest => first.Task;

    public static byte[] Response(int code, string reason, string body, string contentType = "application/json") =>
        LoopbackListener.Response(code, reason, body, contentType);

    public void Dispose() => listener.Dispose();
}
