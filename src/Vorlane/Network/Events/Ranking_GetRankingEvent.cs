namespace Vorlane.Network.Events;

/// <summary>Delivers the outcome of the ranking request: one response per call. Hosted by the object that carries <see cref="RestAPI"/>.</summary>
public sealed class Ranking_GetRankingEvent : CallEventChannel<Ranking_GetRankingEvent, Ranking_GetRankingEvent.Type, Ranking_GetRankingEvent.Response>
{
    /// <summary>The kinds of event the channel carries.</summary>
    public enum Type
    {
        /// <summary>The outcome of the call.</summary>
        GET_RANKING = 0,
    }

    /// <summary>The outcome handed to the listeners; a fresh record for every raise.</summary>
    public sealed class Response : CallResponse;
}
