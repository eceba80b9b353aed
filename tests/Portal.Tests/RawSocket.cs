using System.Net.Security;
using System.Net.Sockets;
using System.Text;

namespace Portal.Tests;

/// <summary>A TLS connection to the portal that sends bytes as written, for requests an HTTP client would not send.</summary>
public sealed class RawSocket : IDisposable
{
    private readonly TcpClient tcp;
    private readonly SslStream tls;

    private RawSocket(TcpClient tcp, SslStream tls)
    {
        this.tcp = tcp;
        this.tls = tls;
    }

    public static async Task<RawSocket> OpenAsync(int port)
    {
        var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", port);
        var tls = new SslStream(tcp.GetStream(), false, (_, _, _, _) => true);
        await tls.AuthenticateAsClientAsync("localhost");
        return new RawSocket(tcp, tls);
    }

    public async Task SendAsync(string text)
    {
        await tls.WriteAsync(Encoding.UTF8.GetBytes(text));
        await tls.FlushAsync();
    }

    /// <summary>Everything the portal sends until it closes the connection or stays silent (a bounded wait).</summary>
    public async Task<string> ReadAllAsync()
    {
        var text = new StringBuilder();
        var buffer = new byte[4096];
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            int read;
            while ((read = await tls.ReadAsync(buffer, limit.Token)) > 0)
            {
                text.Append(Encoding.UTF8.GetString(buffer, 0, read));
                if (text.ToString().Contains("\r\n\r\n", StringComparison.Ordinal) && text.ToString().EndsWith('\n')) break;
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            // Closed or silent: what came is the answer.
        }
        return text.ToString();
    }

    public void Dispose()
    {
        tls.Dispose();
        tcp.Dispose();
    }
}
