namespace Vorlane.Network;

/// <summary>The "getCounter" call: the value of a named counter.</summary>
public sealed class Metric_GetCounter : ServiceCall<Metric_GetCounter.RequestData, Metric_GetCounter.ResponseData>
{
    private Metric_GetCounter()
    {
    }

    public sealed class RequestData
    {
        /// <summary>The portal token.</summary>
        public string? token;

        /// <summary>The counter's name.</summary>
        public string? key;
    }

    /// <summary>The answer record.</summary>
    public sealed class ResponseData
    {
        /// <summary>"ERROR" when the portal refuses; any other text otherwise.</summary>
        public string? status;

        /// <summary>The counter's name.</summary>
        public string? key;

        /// <summary>The counter's value.</summary>
        public int count;
    }

    /// <summary>The JSON text of the request.</summary>
    public static string Request(string? key, string? token) => Envelope("getCounter", new RequestData { token = token, key = key });
}
