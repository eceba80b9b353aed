namespace Vorlane.Network;

/// <summary>The "saveRank" call: saves a score into a slot of the ranking.</summary>
public sealed class Ranking_SaveRank : ServiceCall<Ranking_SaveRank.RequestData, Ranking_SaveRank.ResponseData>
{
    private Ranking_SaveRank()
    {
    }

    public sealed class RequestData
    {
        /// <summary>The portal token.</summary>
        public string? token;

        /// <summary>Number of the ranking slot.</summary>
        public int slotNumber;

        public int score;

        /// <summary>Always 0.</summary>
        public int time;

        /// <summary>Always false.</summary>
        public bool finished;

        /// <summary>Always without value.</summary>
        public string? answer;

        /// <summary>Always 0.</summary>
        public int level;
    }

    /// <summary>The answer record.</summary>
    public sealed class ResponseData
    {
        /// <summary>"ERROR" when the portal refuses; any other text otherwise.</summary>
        public string? status;

        /// <summary>The credit the portal gave for the score.</summary>
        public int credit;
    }

    /// <summary>The JSON text of the request.</summary>
    public static string Request(int slotNumber, int score, string? token) => Envelope("saveRank", new RequestData { token = token, slotNumber = slotNumber, score = score });
}
