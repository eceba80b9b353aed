using System.Text;

namespace Vorlane.Network;

/// <summary>
/// The build's settings for the children's portal, read from the program's configuration (never
/// constants in code). The host registers one on the runtime; <see cref="RestAPI"/> and the services
/// read it from there.
/// </summary>
public sealed record PortalSettings
{
    /// <summary>Host name (optionally with a port) of the portal's production API server.</summary>
    public string ProductionHost { get; init; } = "";

    /// <summary>Host name (optionally with a port) of the portal's test API server.</summary>
    public string TestHost { get; init; } = "";

    /// <summary>The UUID that identifies the application to the portal.</summary>
    public string ApplicationUuid { get; init; } = "";

    /// <summary>The portal's web address, opened by the settings menu's register button.</summary>
    public string PortalWebAddress { get; init; } = "";

    /// <summary>The application constant shared with the server and mixed into the signature of every counter increment.</summary>
    public int CounterApplicationConstant { get; init; }

    /// <summary>Whether the template's network services may call the server.</summary>
    public bool NetworkServicesEnabled { get; init; }

    /// <summary>The saved-state slot the game keeps the children's progress in, where a grown-up chose to (1 to 1000).</summary>
    public int ProgressSlot { get; init; } = 5;

    /// <summary>What keeps the settings from being used, each as one sentence; empty when they are usable.</summary>
    public IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        if (!NetworkServicesEnabled) return problems;
        if (!IsHost(ProductionHost)) problems.Add($"Portal:ProductionHost must be a host name, optionally with a port (it is \"{ProductionHost}\").");
        if (!IsHost(TestHost)) problems.Add($"Portal:TestHost must be a host name, optionally with a port (it is \"{TestHost}\").");
        if (ProgressSlot is < 1 or > 1000) problems.Add($"Portal:ProgressSlot must be a slot number from 1 to 1000 (it is {ProgressSlot}).");
        return problems;
    }

    // A host with an optional port and nothing else: no scheme, path, query, user information or spaces.
    private static bool IsHost(string? host) =>
        !string.IsNullOrWhiteSpace(host)
        && host.AsSpan().IndexOfAny("/\\?#@ ") < 0
        && Uri.TryCreate("https://" + host + "/", UriKind.Absolute, out var uri)
        && uri.AbsolutePath == "/";

    // The application constant is part of the counter signature: text made from the settings masks it.
    private bool PrintMembers(StringBuilder builder)
    {
        builder.Append($"ProductionHost = {ProductionHost}, TestHost = {TestHost}, ApplicationUuid = {ApplicationUuid}, ");
        builder.Append($"PortalWebAddress = {PortalWebAddress}, CounterApplicationConstant = ***, NetworkServicesEnabled = {NetworkServicesEnabled}, ProgressSlot = {ProgressSlot}");
        return true;
    }
}
