namespace Vorlane.Network;

/// <summary>The four fields that every call channel's response carries, as a call's completion step judged them.</summary>
/// <param name="Status">The outcome.</param>
/// <param name="StatusText">The status text of the outcome.</param>
/// <param name="Error">The HTTP client's description of a failure, "" when there was none.</param>
/// <param name="Code">The HTTP status code of the answer, or the client's code when none came.</param>
internal readonly record struct CallOutcome(CallStatus Status, string? StatusText, string Error, long Code);
