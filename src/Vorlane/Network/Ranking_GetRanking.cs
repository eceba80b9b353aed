namespace Vorlane.Network;

/// <summary>The "getRanking" call: the ranking of the application.</summary>
public sealed class Ranking_GetRanking : ServiceCall<Ranking_GetRanking.RequestData, Ranking_GetRanking.ResponseData>
{
    private Ranking_GetRanking()
    {
    }

    public sealed class RequestData
    {
        /// <summary>The portal token.</summary>
        public string? token;
    }

    /// <summary>The answer record.</summary>
    public sealed class ResponseData
    {
        /// <summary>"ERROR" when the portal refuses; any other text otherwise.</summary>
        public string? status;
    }

    /// <summary>The JSON text of the request.</summary>
    public static string Request(string? token) => Envelope("getRanking", new RequestData { token = token });
}
