namespace Vorlane.Network.Events;

/// <summary>Delivers the outcome of the saving of a score: one response per call. Hosted by the object that carries <see cref="RestAPI"/>.</summary>
public sealed class Ranking_SaveRankEvent : CallEventChannel<Ranking_SaveRankEvent, Ranking_SaveRankEvent.Type, Ranking_SaveRankEvent.Response>
{
    /// <summary>The kinds of event the channel carries.</summary>
    public enum Type
    {
        /// <summary>The outcome of the call.</summary>
        SAVE_RANK = 0,
    }

    /// <summary>The outcome handed to the listeners; a fresh record for every raise.</summary>
    public sealed class Response : CallResponse
    {
        /// <summary>The credit the portal gave for the score.</summary>
        public int credit;
    }
}
