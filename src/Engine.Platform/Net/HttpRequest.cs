namespace Engine.Platform.Net;

/// <summary>
/// One POST started by <see cref="HttpService.Post"/>. Lifecycle: created pending
/// (<see cref="IsDone"/> false); the answer is received in the background, and the fields below
/// change only when <see cref="HttpService.Pump"/> applies it on the main thread, so a routine
/// that waits until <see cref="IsDone"/> resumes on the main loop. Read it from the main thread.
/// </summary>
public sealed class HttpRequest
{
    internal HttpRequest(string url) => Url = url;

    /// <summary>The address posted to (a scheme-relative address completed with "https:").</summary>
    public string Url { get; }

    /// <summary>Whether the request has finished, with an answer or a network error.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The answer body as UTF-8 text; "" while pending or when there was no answer.</summary>
    public string Text { get; private set; } = "";

    /// <summary>The HTTP status code of the answer; 0 while pending or when no answer came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>No answer came: refused, name not found, time-out, TLS failure, cancelled, invalid address.</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>An answer came that is not a success: a status code of 400 or more, or a redirect that is not followed.</summary>
    public bool IsHttpError => IsDone && !IsNetworkError && (ResponseCode >= 400 || Error.Length > 0);

    /// <summary>What went wrong, "" when nothing did. Never holds the body or headers.</summary>
    public string Error { get; private set; } = "";

    internal void Complete(HttpResult result)
    {
        Text = result.Text;
        ResponseCode = result.ResponseCode;
        IsNetworkError = result.IsNetworkError;
        Error = result.Error;
        IsDone = true;
    }
}
