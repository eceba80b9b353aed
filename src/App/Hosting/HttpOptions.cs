using Engine.Platform.Net;

namespace App.Hosting;

/// <summary>The HTTP client (configuration section "Http").</summary>
public sealed class HttpOptions
{
    /// <summary>The shortest time-out: one millisecond, the client's finest step.</summary>
    public const double MinTimeoutSeconds = 0.001;

    /// <summary>The longest time-out the HTTP client takes (int.MaxValue milliseconds, some 24.8 days).</summary>
    public const double MaxTimeoutSeconds = 2_147_483;

    /// <summary>How long a request may take in all, in seconds.</summary>
    public double TimeoutSeconds { get; set; } = 30;

    /// <summary>The largest answer taken from a server, in bytes (from 1 KiB to 1 GiB).</summary>
    public long MaxAnswerBytes { get; set; } = HttpSettings.DefaultMaxAnswerBytes;

    /// <summary>The smallest value of <see cref="MaxAnswerBytes"/>.</summary>
    public const long MinAnswerBytes = 1024;

    /// <summary>The largest value of <see cref="MaxAnswerBytes"/>.</summary>
    public const long MaxAnswerBytesLimit = 1L << 30;

    /// <summary>A certificate file (PEM or DER) trusted besides the system's roots, for a local portal server; empty for none.</summary>
    public string? ExtraTrustedCertificate { get; set; }

    /// <summary>The engine's settings of the HTTP service.</summary>
    public HttpSettings ToHttpSettings() => new()
    {
        Timeout = TimeSpan.FromSeconds(TimeoutSeconds),
        MaxAnswerBytes = (int)Math.Clamp(MaxAnswerBytes, MinAnswerBytes, MaxAnswerBytesLimit),
        ExtraTrustedCertificatePath = string.IsNullOrWhiteSpace(ExtraTrustedCertificate) ? null : Path.GetFullPath(ExtraTrustedCertificate),
    };
}
