namespace Engine.Platform.Net;

/// <summary>Settings of the <see cref="HttpService"/>, taken from the build's configuration.</summary>
public sealed record HttpSettings
{
    /// <summary>How long a request may take in all (connect, send, answer) before it ends as a network error.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The default of <see cref="MaxAnswerBytes"/>: 4 MiB.</summary>
    public const int DefaultMaxAnswerBytes = 4 * 1024 * 1024;

    /// <summary>The largest answer body taken, in bytes; a longer one ends the request as a network error.</summary>
    public int MaxAnswerBytes { get; init; } = DefaultMaxAnswerBytes;

    /// <summary>
    /// Path of a certificate (PEM or DER) trusted in addition to the system's roots, for a local
    /// server with its own certificate; null for the system's roots only. The host name is still checked.
    /// </summary>
    public string? ExtraTrustedCertificatePath { get; init; }

    /// <summary>The portal's device cookies, taken from its answers and sent with its requests; null for no cookies at all.</summary>
    public DeviceCookies? DeviceCookies { get; init; }
}
