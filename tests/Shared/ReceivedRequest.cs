using System.Text;

namespace Tests.Shared;

/// <summary>
/// A request as a loopback test server read it off the wire: the request line, the header lines and
/// the body. Shared by the test projects that stand up their own HTTP servers.
/// </summary>
public sealed record ReceivedRequest(string RequestLine, IReadOnlyList<string> HeaderLines, byte[] Body)
{
    /// <summary>The value of the one header named <paramref name="name"/>, or null.</summary>
    public string? Header(string name) =>
        HeaderLines.Where(l => l.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase))
            .Select(l => l[(name.Length + 1)..].Trim())
            .SingleOrDefault();

    /// <summary>The body as UTF-8 text.</summary>
    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>Reads one HTTP/1.1 request (head, then a body of its Content-Length) from a stream.</summary>
    public static async Task<ReceivedRequest> ReadAsync(Stream stream, CancellationToken cancel)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one, cancel) == 0) throw new EndOfStreamException();
            head.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var request = new ReceivedRequest(lines[0], lines[1..], []);
        var body = new byte[int.Parse(request.Header("Content-Length") ?? "0")];
        await stream.ReadExactlyAsync(body, cancel);
        return request with { Body = body };
    }
}
