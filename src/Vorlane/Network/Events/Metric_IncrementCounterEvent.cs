namespace Vorlane.Network.Events;

/// <summary>Delivers the outcome of the increment of a counter: one response per call. Hosted by the object that carries <see cref="RestAPI"/>.</summary>
public sealed class Metric_IncrementCounterEvent : CallEventChannel<Metric_IncrementCounterEvent, Metric_IncrementCounterEvent.Type, Metric_IncrementCounterEvent.Response>
{
    /// <summary>The kinds of event the channel carries.</summary>
    public enum Type
    {
        /// <summary>The outcome of the call.</summary>
        INCREMENT_COUNTER = 0,
    }

    /// <summary>The outcome handed to the listeners; a fresh record for every raise.</summary>
    public sealed class Response : CallResponse;
}
