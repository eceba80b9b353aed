namespace Portal.Protocol;

/// <summary>A request the portal does not answer: HTTP <see cref="StatusCode"/> (400 unless said) with <see cref="Exception.Message"/> as the short reason.</summary>
public sealed class PortalRequestException(string reason, int statusCode = 400) : Exception(reason)
{
    /// <summary>The HTTP status of the answer.</summary>
    public int StatusCode { get; } = statusCode;
}
