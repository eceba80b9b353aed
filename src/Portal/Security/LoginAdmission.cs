namespace Portal.Security;

/// <summary>
/// What a login's limits decided before its password check: the nick's folded form, the known device it came from (if
/// any), the counts it was counted into (taken back when the password is right), and, when a limit refuses it, which
/// limit, why and until when.
/// </summary>
public sealed record LoginAdmission(string NickKey, string? Device, IReadOnlyList<string> Counted, string? Refused = null, string? Why = null,
    DateTimeOffset? Until = null);
