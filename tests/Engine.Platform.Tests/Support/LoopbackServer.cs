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

    public LoopbackServer(Func<ReceivedRequest, byte[]?> answer, X509Certificate2? certificate = null)
    {
        this.certificate = certificate;
        listener = new LoopbackListener(request =>
        {
            first.TrySetResult(request);
            return answer(request) is { } reply ? LoopbackReply.Send(reply) : LoopbackReply.Never;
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
