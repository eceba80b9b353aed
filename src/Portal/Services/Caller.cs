namespace Portal.Services;

/// <summary>Who calls, found from a live token: the application, and the logged-in user of the session if any.</summary>
public sealed record Caller(string TokenHash, Application Application, long? UserId, string? Nick, string? Gender, int Ticket)
{
    /// <summary>Whether a user is logged in under the token.</summary>
    public bool Logged => UserId is not null;
}
