namespace Vorlane.Network;

/// <summary>A header of a response envelope; read and ignored.</summary>
public sealed class ResponseHeaders
{
}
