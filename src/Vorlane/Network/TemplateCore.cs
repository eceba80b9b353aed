using System.Text.RegularExpressions;

namespace Vorlane.Network;

/// <summary>
/// What the server API client reads from the template core: the configured platform, whether the
/// network services may call out, the registered API component and the UUID check.
/// </summary>
internal static partial class TemplateCore
{
    /// <summary>True when the configured target platform is the mobile one (absolute "https" addresses).</summary>
    public static bool IsMobilePlatform { get; set; }

    /// <summary>Whether the network services may call the server.</summary>
    public static bool NetworkServicesEnabled { get; set; }

    /// <summary>The registered <see cref="RestAPI"/> component.</summary>
    public static RestAPI? RestApi { get; set; }

    /// <summary>Whether <paramref name="uuid"/> is a UUID, optionally in braces.</summary>
    public static bool IsUuid(string? uuid) => uuid is not null && UuidPattern().IsMatch(uuid);

    [GeneratedRegex(@"^(\{{0,1}([0-9a-fA-F]){8}-([0-9a-fA-F]){4}-([0-9a-fA-F]){4}-([0-9a-fA-F]){4}-([0-9a-fA-F]){12}\}{0,1})$")]
    private static partial Regex UuidPattern();
}
