using Engine.Platform.Net;

namespace App.Hosting;

/// <summary>The HTTP client (configuration section "Http").</summary>
public sealed class HttpOptions
{
    /// <summary>How long a request may take in all, in seconds.</summary>
    public double TimeoutSeconds { get; set; } = 30;

    /// <summary>A certificate file (PEM or DER) trusted besides the system's roots, for a local portal server; empty for none.</summary>
    public string? ExtraTrustedCertificate { get; set; }

    /// <summary>The engine's settings of the HTTP service.</summary>
    public HttpSettings ToHttpSettings() => new()
    {
        Timeout = TimeSpan.FromSeconds(TimeoutSeconds),
        ExtraTrustedCertificatePath = string.IsNullOrWhiteSpace(ExtraTrustedCertificate) ? null : Path.GetFullPath(ExtraTrustedCertificate),
    };
}
