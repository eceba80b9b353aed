using System.Diagnostics;
using System.Diagnostics.Metrics;

namespace Portal.Hosting;

/// <summary>
/// The portal's own instruments on the meter "CountingGame.Portal", named and attributed after OpenTelemetry's
/// conventions (beside ASP.NET Core's http.server.request.duration): every answer of the protocol's route by service,
/// target and outcome, the database time of each request, and logins refused by a limit. Lifecycle: one per server, made
/// by the host's meter factory; exported by OpenTelemetry when an OTLP endpoint is set.
/// </summary>
public sealed class PortalMetrics
{
    /// <summary>The meter's name.</summary>
    public const string MeterName = "CountingGame.Portal";

    /// <summary>The service of a request (Token, AppState...), or "_OTHER" for one the portal does not know.</summary>
    public const string ServiceAttribute = "portal.service";

    /// <summary>The target of a request (login, saveAppState...), or "_OTHER" when unknown or not read.</summary>
    public const string TargetAttribute = "portal.target";

    /// <summary>How the request was answered: ok, fail, refused (an ERROR answer), or why it was not (see the README).</summary>
    public const string OutcomeAttribute = "portal.outcome";

    /// <summary>The limit that refused a login: nick_and_address, address, device, password.</summary>
    public const string LimitAttribute = "portal.login.limit";

    private readonly Histogram<double> requests;
    private readonly Histogram<double> database;
    private readonly Counter<long> refusedLogins;

    /// <summary>The instruments on a meter of <paramref name="meters"/>.</summary>
    public PortalMetrics(IMeterFactory meters)
    {
        var meter = meters.Create(MeterName);
        requests = meter.CreateHistogram<double>("portal.request.duration", "s",
            "How long the portal took to answer a request of its protocol, counted once per answer by its outcome.");
        database = meter.CreateHistogram<double>("portal.database.duration", "s",
            "The time a request spent in the database: its connection's opening and all of its statements.");
        refusedLogins = meter.CreateCounter<long>("portal.login.refused", "{login}", "Logins answered \"fail\" by a limit, without a password check.");
    }

    /// <summary>Records one request: answered, refused before its envelope was read, failed, or let go (<paramref name="status"/> 0).</summary>
    public void Request(string service, string target, string outcome, int status, TimeSpan took, TimeSpan database)
    {
        var tags = new TagList { { ServiceAttribute, service }, { TargetAttribute, target }, { OutcomeAttribute, outcome } };
        // A request whose client went away got no answer, and so has no status.
        if (status > 0) tags.Add("http.response.status_code", status);
        requests.Record(took.TotalSeconds, tags);
        if (database > TimeSpan.Zero)
            this.database.Record(database.TotalSeconds, new TagList { { ServiceAttribute, service }, { TargetAttribute, target } });
    }

    /// <summary>Counts a login refused by a limit.</summary>
    public void RefusedLogin(string limit) => refusedLogins.Add(1, new KeyValuePair<string, object?>(LimitAttribute, limit));
}
