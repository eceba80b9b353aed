using Engine.Diagnostics;

namespace Engine.Platform.Device;

/// <summary>Decides which addresses may be handed to the browser: absolute http and https only.</summary>
internal static class BrowserAddress
{
    /// <summary>The address to open, or null (with a warning logged) when it is refused.</summary>
    public static Uri? Check(string? url, Log log)
    {
        if (url is not null
            && Uri.TryCreate(url, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && !string.IsNullOrEmpty(uri.Host))
        {
            return uri;
        }
        log.Warning("Device: refused to open an address that is not an absolute http or https address.");
        return null;
    }
}
