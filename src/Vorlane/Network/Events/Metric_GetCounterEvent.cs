namespace Vorlane.Network.Events;

/// <summary>Delivers the outcome of the reading of a counter: one response per call. Hosted by the object that carries <see cref="RestAPI"/>.</summary>
public sealed class Metric_GetCounterEvent : CallEventChannel<Metric_GetCounterEvent, Metric_GetCounterEvent.Type, Metric_GetCounterEvent.Response>
{
    /// <summary>The kinds of event the channel carries.</summary>
    public enum Type
    {
        /// <summary>The outcome of the call.</summary>
        GET_COUNTER = 0,
    }

    /// <summary>The outcome handed to the listeners; a fresh record for every raise.</summary>
    public sealed class Response : CallResponse
    {
        /// <summary>The counter's name.</summary>
        public string? key;

        /// <summary>The counter's value.</summary>
        public int count;
    }
}
