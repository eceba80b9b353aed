using System.Text;

namespace Vorlane.Tests.Network;

/// <summary>A request as the stand-in portal read it off the wire.</summary>
public sealed record ReceivedRequest(string RequestLine, IReadOnlyList<string> HeaderLines, byte[] Body)
{
    /// <summary>The value of the one header named <paramref name="name"/>, or null.</summary>
    public string? Header(string name) =>
        HeaderLines.Where(l => l.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase))
            .Select(l => l[(name.Length + 1)..].Trim())
            .SingleOrDefault();

    public string BodyText => Encoding.UTF8.GetString(Body);
}
