using System.Diagnostics;
using System.Diagnostics.Metrics;

namespace Portal.Hosting;

/// <summary>
/// The portal's instruments on the meter "CountingGame.Portal": requests by service, target and outcome,
/// their durations, logins refused by a limit, and the time spent in the database. Lifecycle: one per
/// server, made by the host's meter factory; exported by OpenTelemetry when an OTLP endpoint is set.
/// </summary>
public sealed class PortalMetrics
{
    /// <summary>The meter's name.</summary>
    public const string MeterName = "CountingGame.Portal";

    private readonly Counter<long> requests;
    private readonly Histogram<double> durations;
    private readonly Counter<long> refusedLogins;
    private readonly Histogram<double> database;

    /// <summary>The instruments on a meter of <paramref name="meters"/>.</summary>
    public PortalMetrics(IMeterFactory meters)
    {
        var meter = meters.Create(MeterName);
        requests = meter.CreateCounter<long>("portal.requests", "{request}", "Requests answered, by service, target and outcome.");
        durations = meter.CreateHistogram<double>("portal.request.duration", "s", "How long a request took to answer.");
        refusedLogins = meter.CreateCounter<long>("portal.logins.refused", "{login}", "Logins answered \"fail\" by a limit, without a password check.");
        database = meter.CreateHistogram<double>("portal.database.duration", "s", "Time spent in the database's statements of a request.");
    }

    /// <summary>Counts one answered request.</summary>
    public void Request(string service, string target, string outcome, TimeSpan took)
    {
        var tags = new TagList { { "service", service }, { "target", target }, { "outcome", outcome } };
        requests.Add(1, tags);
        durations.Record(took.TotalSeconds, tags);
    }

    /// <summary>Counts a login refused by a limit.</summary>
    public void RefusedLogin(string limit) => refusedLogins.Add(1, new KeyValuePair<string, object?>("limit", limit));

    /// <summary>Records time spent in the database.</summary>
    public void Database(TimeSpan took) => database.Record(took.TotalSeconds);
}
