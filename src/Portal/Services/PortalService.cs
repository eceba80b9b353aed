namespace Portal.Services;

/// <summary>One service of the portal's protocol: its name (the {service} of /rest/{service}/amfJson) and its targets.</summary>
public abstract class PortalService
{
    /// <summary>The service name.</summary>
    public abstract string Name { get; }

    /// <summary>The targets by name.</summary>
    public abstract IReadOnlyDictionary<string, Target> Targets { get; }

    /// <summary>The targets that check a password, and so wait for a hashing slot first.</summary>
    public virtual IReadOnlySet<string> HashingTargets { get; } = new HashSet<string>();

    /// <summary>
    /// Runs before <paramref name="target"/> is answered (and before its hashing slot is taken): work that waits without
    /// holding a thread, such as a login's slowing under a flood of guesses.
    /// </summary>
    public virtual ValueTask BeforeAsync(string target, PortalCall call, CancellationToken cancel) => ValueTask.CompletedTask;

    /// <summary>Writes a refusal: status "ERROR".</summary>
    protected static string Refuse(System.Text.Json.Utf8JsonWriter record, string why)
    {
        record.WriteString("status", "ERROR");
        return "ERROR: " + why;
    }
}
