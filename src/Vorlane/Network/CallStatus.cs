namespace Vorlane.Network;

/// <summary>The outcome of a server call, with the values that every call channel's <c>Status</c> shares.</summary>
internal enum CallStatus
{
    /// <summary>The call succeeded.</summary>
    OK = 0,
    /// <summary>The server answered but reported a failure of the call.</summary>
    ERROR = 1,
    /// <summary>The request got no answer.</summary>
    NETWORK_ERROR = 2,
    /// <summary>The server answered with an HTTP error status.</summary>
    HTTP_ERROR = 3,
}
