namespace Vorlane.Network;

/// <summary>A request header of the envelope; the protocol defines none, so the list stays empty.</summary>
public sealed class RequestHeaders
{
}
