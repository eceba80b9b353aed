namespace Engine.Platform.Net;

/// <summary>Settings of the <see cref="HttpService"/>, taken from the build's configuration.</summary>
public sealed record HttpSettings
{
    /// <summary>How long a request may take in all (connect, send, answer) before it ends as a network error.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Path of a certificate (PEM or DER) trusted in addition to the system's roots, for a local
    /// server with its own certificate; null for the system's roots only. The host name is still checked.
    /// </summary>
    public string? ExtraTrustedCertificatePath { get; init; }
}
