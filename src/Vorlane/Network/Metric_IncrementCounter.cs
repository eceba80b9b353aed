namespace Vorlane.Network;

/// <summary>The "incrementCounter" call: adds to a named counter, signed for this application and session.</summary>
public sealed class Metric_IncrementCounter : ServiceCall<Metric_IncrementCounter.RequestData, Metric_IncrementCounter.ResponseData>
{
    private Metric_IncrementCounter()
    {
    }

    public sealed class RequestData
    {
        /// <summary>The counter's name.</summary>
        public string? key;

        /// <summary>The amount to add.</summary>
        public int increment;

        /// <summary>The signature of the increment.</summary>
        public int signature;

        /// <summary>The portal token.</summary>
        public string? token;
    }

    /// <summary>The answer record.</summary>
    public sealed class ResponseData
    {
        /// <summary>"ERROR" when the portal refuses; any other text otherwise.</summary>
        public string? status;

        /// <summary>The portal's code text for the increment.</summary>
        public string? code;
    }

    /// <summary>The JSON text of the request.</summary>
    public static string Request(string? key, int increment, int signature, string? token) => Envelope("incrementCounter", new RequestData { key = key, increment = increment, signature = signature, token = token });
}
