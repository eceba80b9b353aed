using Engine.Platform.Net;

namespace App.Hosting;

/// <summary>The HTTP client (configuration section "Http").</summary>
public sealed class HttpOptions
{
    /// <summary>The shortest time-out: one millisecond, the client's finest step.</summary>
    public const double MinTimeoutSeconds = 0.001;

    /// <summary>The longest time-out the HTTP client takes (int.MaxValue milliseconds, some 24.8 days).</summary>
    public const double MaxTimeoutSeconds = 2_147_483;

    /// <summary>The placeholder at the start of <see cref="ExtraTrustedCertificate"/> that stands for the user's data folder.</summary>
    public const string UserDataPlaceholder = "{UserData}";

    /// <summary>How long a request may take in all, in seconds.</summary>
    public double TimeoutSeconds { get; set; } = 30;

    /// <summary>The largest answer taken from a server, in bytes (from 1 KiB to 1 GiB).</summary>
    public long MaxAnswerBytes { get; set; } = HttpSettings.DefaultMaxAnswerBytes;

    /// <summary>The smallest value of <see cref="MaxAnswerBytes"/>.</summary>
    public const long MinAnswerBytes = 1024;

    /// <summary>The largest value of <see cref="MaxAnswerBytes"/>.</summary>
    public const long MaxAnswerBytesLimit = 1L << 30;

    /// <summary>
    /// A certificate file (PEM or DER) trusted besides the system's roots, for a local portal server; empty for
    /// none. A leading "{UserData}" stands for the user's data folder (<see cref="DataFolderLocator.UserDataRoot"/>).
    /// </summary>
    public string? ExtraTrustedCertificate { get; set; }

    /// <summary>The full path of <see cref="ExtraTrustedCertificate"/>, or null when none is set.</summary>
    public string? ExtraTrustedCertificatePath()
    {
        if (string.IsNullOrWhiteSpace(ExtraTrustedCertificate)) return null;
        var path = ExtraTrustedCertificate.StartsWith(UserDataPlaceholder, StringComparison.Ordinal)
            ? DataFolderLocator.UserDataRoot() + ExtraTrustedCertificate[UserDataPlaceholder.Length..]
            : ExtraTrustedCertificate;
        return Path.GetFullPath(path);
    }

    /// <summary>
    /// The engine's settings of the HTTP service. The extra certificate is only loaded when
    /// <paramref name="trustExtra"/> (network services are on), so a run that never calls the portal
    /// does not look for it.
    /// </summary>
    public HttpSettings ToHttpSettings(bool trustExtra = true) => new()
    {
        Timeout = TimeSpan.FromSeconds(TimeoutSeconds),
        MaxAnswerBytes = (int)Math.Clamp(MaxAnswerBytes, MinAnswerBytes, MaxAnswerBytesLimit),
        ExtraTrustedCertificatePath = trustExtra ? ExtraTrustedCertificatePath() : null,
    };
}
