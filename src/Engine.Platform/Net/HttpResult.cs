namespace Engine.Platform.Net;

/// <summary>The outcome of one request: made on the background side, applied on the main thread or awaited by background work.</summary>
/// <param name="ResponseCode">The HTTP status code, 0 when no answer came.</param>
/// <param name="IsNetworkError">Whether no answer came.</param>
/// <param name="Text">The answer body as text, "" if none.</param>
/// <param name="Error">A description of the failure, "" when there is none.</param>
public sealed record HttpResult(long ResponseCode, bool IsNetworkError, string Text, string Error);
