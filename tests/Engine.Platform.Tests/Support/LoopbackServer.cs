using Tests.Shared;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Engine.Platform.Tests.Support;

/// <summary>
/// A raw HTTP/1.1 server on 127.0.0.1 and a free port, for one request per connection. The answer
/// function returns the response bytes, or null to accept the request and never answer. With a
/// certificate it speaks TLS.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<ReceivedRequest, byte[]?> answer;
    private readonly X509Certificate2? certificate;
    private readonly CancellationTokenSource stop = new();
    private readonly TaskCompletionSource<ReceivedRequest> first = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public LoopbackServer(Func<ReceivedRequest, byte[]?> answer, X509Certificate2? certificate = null)
    {
        this.answer = answer;
        this.certificate = certificate;
        listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public string Url(string path) => $"{(certificate is null ? "http" : "https")}://127.0.0.1:{Port}{path}";

    /// <summary>The first request received (the test waits on it with a bound).</summary>
    public Task<ReceivedRequest> FirstRequest => first.Task;

    public static byte[] Response(int code, string reason, string body, string contentType = "application/json")
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = $"HTTP/1.1 {code} {reason}\r\nContent-Type: {contentType}\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
        return [.. Encoding.ASCII.GetBytes(head), .. bytes];
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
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
                Stream stream = connection.GetStream();
                if (certificate is not null)
                {
                    var tls = new SslStream(stream);
                    await tls.AuthenticateAsServerAsync(certificate);
                    stream = tls;
                }
                var request = await ReceivedRequest.ReadAsync(stream, stop.Token);
                first.TrySetResult(request);
                var reply = answer(request);
                if (reply is null)
                {
                    // Accept and never answer: hold the connection until the server stops.
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    return;
                }
                await stream.WriteAsync(reply, stop.Token);
                await stream.FlushAsync(stop.Token);
            }
            catch (Exception)
            {
                // The client went away or the handshake failed: nothing to answer.
            }
        }
    }
}
