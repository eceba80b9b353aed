using System.Data.Common;
using System.Diagnostics;
using Portal.Hosting;
using Portal.Protocol;
using Portal.Security;
using Portal.Storage;

namespace Portal.Services;

/// <summary>
/// One request being answered: its data record, the time it is answered at, the client's address and its
/// own database connection (opened on first use, closed with the call).
/// </summary>
public sealed class PortalCall(PortalContext context, RequestData data, DateTimeOffset now, System.Net.IPAddress? address, HttpContext? http = null)
    : IDisposable
{
    private DbConnection? connection;
    private long databaseTicks;
    private string? limitKey;

    /// <summary>The request's data record.</summary>
    public RequestData Data { get; } = data;

    /// <summary>When the request is answered.</summary>
    public DateTimeOffset Now { get; } = now;

    /// <summary><see cref="Now"/> in milliseconds since 1970.</summary>
    public long NowMs => Now.ToUnixTimeMilliseconds();

    /// <summary>The client's address (the forwarded one behind a trusted proxy), as the limits count it (an IPv6 /64).</summary>
    public string Address => limitKey ??= ClientAddress.LimitKey(address);

    /// <summary>The client's address as a log line shows it (its network unless <see cref="PortalOptions.LogFullAddresses"/>).</summary>
    public string AddressForLog => ClientAddress.ForLog(address, context.Options.LogFullAddresses);

    /// <summary>The HTTP exchange, for the request's cookies and the answer's; null where a call is answered without one.</summary>
    public HttpContext? Http { get; } = http;

    /// <summary>What the login's limits decided before its password check (Token.login only).</summary>
    public LoginAdmission? Login { get; set; }

    /// <summary>Whether the call's outcome is logged in aggregate (a login refused by a limit) instead of by its own line.</summary>
    public bool LoggedInAggregate { get; set; }

    /// <summary>The device cookies and their key.</summary>
    public KnownDevices Devices => context.Devices;

    /// <summary>The log of logins refused by a limit.</summary>
    public RefusedLogins RefusedLogins => context.RefusedLogins;

    /// <summary>The server's settings.</summary>
    public PortalOptions Options => context.Options;

    /// <summary>The clock the server judges by.</summary>
    public TimeProvider Clock => context.Clock;

    /// <summary>The password hasher of new and stored hashes.</summary>
    public PasswordHasher Hasher => context.Hasher;

    /// <summary>The process's limits.</summary>
    public Guards Guards => context.Guards;

    /// <summary>The server's instruments.</summary>
    public PortalMetrics Metrics => context.Metrics;

    /// <summary>The store answered from.</summary>
    public PortalStore Store => context.Store;

    /// <summary>This call's connection (opened on first use); statements on it outside <see cref="Read"/> are not timed.</summary>
    public DbConnection Connection => connection ??= context.Store.Open();

    /// <summary>The time this call has spent in the database so far: its connection's opening and every statement.</summary>
    public TimeSpan DatabaseTime => Stopwatch.GetElapsedTime(0, databaseTicks);

    /// <summary>Runs <paramref name="read"/> on this call's connection, its time counted as the call's database time.</summary>
    public T Read<T>(Func<DbConnection, T> read)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            return read(Connection);
        }
        finally
        {
            databaseTicks += Stopwatch.GetTimestamp() - started;
        }
    }

    /// <summary>Runs <paramref name="work"/> as one write transaction of this call's connection (see <see cref="PortalStore.Write"/>).</summary>
    public T Write<T>(Func<DbTransaction, T> work) => Read(connection => context.Store.Write(connection, work));

    /// <summary>Runs one command as one write (see <see cref="PortalStore.WriteOne"/>); the first column of its first row, if any.</summary>
    public object? WriteOne(string text, params (string Name, object? Value)[] parameters) =>
        Read(connection => context.Store.WriteOne(connection, text, parameters));

    /// <summary>The caller behind <paramref name="token"/> when it is alive (made, not killed, not expired); else null.</summary>
    public Caller? Find(string token, DbTransaction? transaction = null)
    {
        if (token.Length == 0) return null;
        var hash = Tokens.HashOf(token);
        return Read(connection =>
        {
            using var command = connection.Command(
                """
                SELECT a.id, a.uuid, a.name, a.version, a.save_state_enabled, a.save_score_enabled, a.save_state_max_slots, a.counter_constant,
                       u.id, u.nick, u.gender, s.ticket
                FROM tokens t
                JOIN applications a ON a.id = t.application_id
                LEFT JOIN sessions s ON s.token_hash = t.token_hash
                LEFT JOIN users u ON u.id = s.user_id
                WHERE t.token_hash = @hash AND NOT t.killed AND t.expires > @now
                """, transaction, ("@hash", hash), ("@now", NowMs));
            using var row = command.ExecuteReader();
            if (!row.Read()) return null;
            var application = new Application(row.GetInt64(0), row.GetString(1), row.GetString(2), row.GetString(3),
                row.GetBoolean(4), row.GetBoolean(5), row.GetInt32(6), row.GetInt32(7));
            return row.IsDBNull(8)
                ? new Caller(hash, application, null, null, null, 0)
                : new Caller(hash, application, row.GetInt64(8), row.GetString(9), row.GetString(10), row.GetInt32(11));
        });
    }

    /// <inheritdoc />
    public void Dispose() => connection?.Dispose();
}
