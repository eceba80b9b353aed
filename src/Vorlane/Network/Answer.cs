namespace Vorlane.Network;

/// <summary>An HTTP answer below status 400, as a call's completion step judges it.</summary>
/// <param name="Text">The whole answer body.</param>
/// <param name="Error">The HTTP client's description of a failure (normally "").</param>
/// <param name="Code">The HTTP status code.</param>
internal readonly record struct Answer(string Text, string Error, long Code)
{
    /// <summary>Sets the shared fields of <paramref name="response"/> to this answer's outcome.</summary>
    public TResponse Fill<TResponse>(TResponse response, CallStatus status, string? statusText)
        where TResponse : ICallResponse
    {
        response.SetOutcome(new CallOutcome(status, statusText, Error, Code));
        return response;
    }

    /// <summary>
    /// The common rule of the calls: an answer status of "ERROR" (exactly) is <c>ERROR</c> with the
    /// status "ERROR"; any other is <c>OK</c> with the answer's status, and <paramref name="fill"/> then
    /// copies the call's data fields.
    /// </summary>
    public TResponse Judge<TResponse>(string? answerStatus, Action<TResponse>? fill = null)
        where TResponse : ICallResponse, new()
    {
        var response = new TResponse();
        if (answerStatus == "ERROR") return Fill(response, CallStatus.ERROR, "ERROR");
        fill?.Invoke(response);
        return Fill(response, CallStatus.OK, answerStatus);
    }
}
