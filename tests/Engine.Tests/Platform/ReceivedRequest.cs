using System.Text;

namespace Engine.Tests.Platform;

/// <summary>A request as the loopback server read it off the wire.</summary>
public sealed record ReceivedRequest(string RequestLine, IReadOnlyList<string> HeaderLines, byte[] Body)
{
    public string? Header(string name) =>
        HeaderLines.Where(l => l.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase))
            .Select(l => l[(name.Length + 1)..].Trim())
            .SingleOrDefault();

    public string BodyText => Encoding.UTF8.GetString(Body);
}
