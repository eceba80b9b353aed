using Vorlane.Tools;

namespace Vorlane.Network;

/// <summary>
/// What the server API client reads from the template core (<see cref="Plumo"/>): the configured
/// platform, whether the network services may call out, the registered API component and the UUID check.
/// The setters write the core's class-wide settings; the core's first initialisation is their one writer
/// at run time.
/// </summary>
internal static class TemplateCore
{
    /// <summary>True when the configured target platform is the mobile one (absolute "https" addresses).</summary>
    public static bool IsMobilePlatform
    {
        get => Plumo.Platform == Plumo.TargetPlatform.MOBILE;
        set => Plumo.Platform = value ? Plumo.TargetPlatform.MOBILE : Plumo.TargetPlatform.WEBGL;
    }

    /// <summary>Whether the network services may call the server.</summary>
    public static bool NetworkServicesEnabled
    {
        get => Plumo.NetworkServices == Plumo.NetworkServicesStatus.ENABLED;
        set => Plumo.NetworkServices = value ? Plumo.NetworkServicesStatus.ENABLED : Plumo.NetworkServicesStatus.DISABLED;
    }

    /// <summary>The registered <see cref="RestAPI"/> component (the core's <c>restApi</c>).</summary>
    public static RestAPI? RestApi
    {
        get => Plumo.restApi;
        set => Plumo.restApi = value;
    }

    /// <summary>Whether <paramref name="uuid"/> is a UUID, optionally in braces.</summary>
    public static bool IsUuid(string? uuid) => Validator.IsUuid(uuid);

    /// <summary>The UTF-8 text of the Base64 <paramref name="value"/>; absent for an absent value.</summary>
    /// <exception cref="FormatException">The value is not valid Base64.</exception>
    public static string? DecodeBase64(string? value) => Coder.DecodeBase64(value);
}
