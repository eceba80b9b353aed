using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Tests.Shared;

/// <summary>
/// The connection loop of the tests' loopback HTTP servers: listens on 127.0.0.1 and a free port, reads
/// one request per connection (over TLS when given a certificate) and does what the answer function says:
/// write the response bytes, close the connection without an answer, or hold it until the server stops.
/// Lifecycle: listens from the constructor until <see cref="Dispose"/>.
/// </summary>
public sealed class LoopbackListener : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Func<ReceivedRequest, LoopbackReply> answer;
    private readonly X509Certificate2? certificate;

    /// <summary>Starts listening; <paramref name="answer"/> runs on a pool thread for each request read.</summary>
    public LoopbackListener(Func<ReceivedRequest, LoopbackReply> answer, X509Certificate2? certificate = null)
    {
        this.answer = answer;
        this.certificate = certificate;
        listener.Start();
        _ = AcceptLoop();
    }

    /// <summary>The port listened on.</summary>
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>An HTTP/1.1 response that closes its connection.</summary>
    public static byte[] Response(int code, string reason, string body, string contentType = "application/json")
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = $"HTTP/1.1 {code} {reason}\r\nContent-Type: {contentType}\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
        return [.. Encoding.ASCII.GetBytes(head), .. bytes];
    }

    /// <summary>Stops listening and lets every held connection go.</summary>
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
                await using (stream)
                {
                    var request = await ReceivedRequest.ReadAsync(stream, stop.Token);
                    var reply = answer(request);
                    if (reply.Bytes is { } bytes)
                    {
                        var size = Math.Max(1, (bytes.Length + reply.Chunks - 1) / reply.Chunks);
                        for (var at = 0; at < bytes.Length; at += size)
                        {
                            if (at > 0) await Task.Delay(2, stop.Token);
                            await stream.WriteAsync(bytes.AsMemory(at, Math.Min(size, bytes.Length - at)), stop.Token);
                            await stream.FlushAsync(stop.Token);
                        }
                        if (reply.Reset)
                        {
                            connection.Client.LingerState = new LingerOption(true, 0);
                            return;
                        }
                    }
                    if (reply.Hang) await Task.Delay(Timeout.Infinite, stop.Token);
                }
            }
            catch (Exception)
            {
                // The client went away, the handshake failed or the server stopped: nothing to answer.
            }
        }
    }
}
