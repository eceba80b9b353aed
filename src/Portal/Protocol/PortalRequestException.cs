namespace Portal.Protocol;

/// <summary>A request the portal cannot read: answered with HTTP 400 and <see cref="Exception.Message"/> as the short reason.</summary>
public sealed class PortalRequestException(string reason) : Exception(reason);
