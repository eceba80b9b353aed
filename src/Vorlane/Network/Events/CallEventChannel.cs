namespace Vorlane.Network.Events;

/// <summary>
/// The channel of one server call: hosted like every network channel, with the four outcomes that all
/// call channels share, and the body of their responses (<see cref="CallResponse"/>), which each channel's
/// own <c>Response</c> extends with what its call returns. Each channel's <see cref="Status"/> is its own
/// type, with the same values.
/// Lifecycle as <see cref="NetworkEventChannel{TChannel, TType, TResponse}"/>.
/// </summary>
/// <typeparam name="TChannel">The concrete channel class.</typeparam>
/// <typeparam name="TType">The channel's event type (one value).</typeparam>
/// <typeparam name="TResponse">The record handed to the listeners.</typeparam>
public abstract class CallEventChannel<TChannel, TType, TResponse> : NetworkEventChannel<TChannel, TType, TResponse>
    where TChannel : CallEventChannel<TChannel, TType, TResponse>, new()
    where TType : struct, Enum
{
    /// <summary>The outcomes of the call.</summary>
    public enum Status
    {
        /// <summary>The call succeeded.</summary>
        OK = 0,
        /// <summary>The server answered but reported a failure of the call.</summary>
        ERROR = 1,
        /// <summary>The request failed on the network and got no answer.</summary>
        NETWORK_ERROR = 2,
        /// <summary>The server answered with an HTTP error status.</summary>
        HTTP_ERROR = 3,
    }

    /// <summary>The outcome every call's response carries; the call's own <c>Response</c> adds what the call returns. A fresh record for every raise.</summary>
    public abstract class CallResponse : ICallResponse
    {
        /// <summary>The outcome of the call.</summary>
        public Status eventStatus;

        /// <summary>The status text of the outcome.</summary>
        public string? status;

        /// <summary>The HTTP client's description of a failure; empty when there was none.</summary>
        public string? error;

        /// <summary>The HTTP status code of the answer.</summary>
        public long code;

        void ICallResponse.SetOutcome(CallOutcome outcome)
        {
            eventStatus = (Status)outcome.Status;
            status = outcome.StatusText;
            error = outcome.Error;
            code = outcome.Code;
        }
    }
}
