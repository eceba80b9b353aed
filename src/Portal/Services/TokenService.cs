/*
 * Carries a token from creation to its end in the tokens table, and ties a user to it through the
 * sessions table. A client creates a token, may log in under it, and then sends it with its other
 * calls, where PortalCall.Find turns it back into a Caller from these same rows. The sliding
 * windows in Guards limit new tokens per address and failed logins per nick and address.
 */
using System.Text.Json;
using Portal.Protocol;
using Portal.Security;
using Portal.Storage;

namespace Portal.Services;

/// <summary>
/// "Token": tokens for an application's UUID, their status and end, and the login of a child under a
/// token (which opens a session with a new session ticket).
/// </summary>
public sealed class TokenService : PortalService
{
    /// <summary>The status of a live token.</summary>
    public const string Alive = "alive";

    /// <inheritdoc />
    public override string Name => "Token";

    /// <inheritdoc />
    public override IReadOnlySet<string> HashingTargets { get; } = new HashSet<string>(StringComparer.Ordinal) { "login" };

    /// <inheritdoc />
    public override IReadOnlyDictionary<string, Target> Targets { get; } = new Dictionary<string, Target>
    {
        ["createToken"] = CreateToken,
        ["getStatus"] = GetStatus,
        ["killToken"] = KillToken,
        ["login"] = Login,
    };

    private static string CreateToken(PortalCall call, Utf8JsonWriter record)
    {
        var uuid = Application.NormalUuid(call.Data.Text("appUuid"));
        // Text that is not a UUID skips the query and ends like an unknown UUID: an empty
        // flashvars object, with nothing counted against the address.
        var id = uuid is null ? null : call.Connection.Scalar("SELECT id FROM applications WHERE uuid = @uuid", null, ("@uuid", uuid));
        record.WriteStartObject("flashvars");
        if (id is null)
        {
            record.WriteEndObject();
            return "unknown application";
        }
        // TryAdd tests and counts in one step, so the token is counted before its row is written.
        if (!call.Guards.TokensPerAddress.TryAdd(call.Address, call.Now))
            throw new PortalRequestException($"Too many new tokens from this address; at most {call.Guards.TokensPerAddress.Limit} in {call.Guards.TokensPerAddress.Window:c}.", 429);
        var token = Tokens.NewToken();
        // The expiry is in milliseconds since 1970, the unit Find compares with NowMs; a token is
        // already dead at the exact millisecond it expires.
        call.WriteOne(
            "INSERT INTO tokens (token_hash, application_id, created, expires) VALUES (@hash, @app, @now, @expires)",
            ("@hash", Tokens.HashOf(token)), ("@app", id), ("@now", call.NowMs),
            ("@expires", call.Now.Add(call.Options.TokenLifetime).ToUnixTimeMilliseconds()));
        record.WriteString("token", token);
        record.WriteString("sessionCreated", call.Now.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture));
        record.WriteEndObject();
        return "token created";
    }

    private static string GetStatus(PortalCall call, Utf8JsonWriter record)
    {
        // Unknown, killed and expired tokens all read as "dead", since Find returns null for each.
        var status = call.Find(call.Data.Text("token")) is null ? "dead" : Alive;
        record.WriteString("tokenStatus", status);
        return status;
    }

    private static string KillToken(PortalCall call, Utf8JsonWriter record)
    {
        var hash = Tokens.HashOf(call.Data.Text("token"));
        // The WHERE clause repeats Find's test for a live token, and RETURNING gives a value only
        // if a row changed, so a second kill answers "noaction". The session row stays, but Find
        // starts from the tokens table and no longer reaches it.
        var killed = call.WriteOne(
            "UPDATE tokens SET killed = TRUE WHERE token_hash = @hash AND NOT killed AND expires > @now RETURNING 1",
            ("@hash", hash), ("@now", call.NowMs)) is not null;
        var status = killed ? "killed" : "noaction";
        record.WriteString("tokenStatus", status);
        return status;
    }

    private static string Login(PortalCall call, Utf8JsonWriter record)
    {
        var nick = call.Data.Text("login");
        var password = call.Data.Text("password");
        var caller = call.Find(call.Data.Text("token"));

        var key = Nicks.Key(nick);
        // The first check that applies names the metric: nick, then address, then password. IsFull
        // only reads the windows, and a login refused here is not added to them, so repeated tries
        // do not prolong the block; it lifts as old failures leave the window. An empty password
        // passes on to Verify.
        var guards = call.Guards;
        // Past a limit the answer is the same "fail", without the password check: guessing stops paying, and costs nothing.
        var (limit, why) = guards.LoginsPerNick.IsFull(key, call.Now)
            ? ("nick", $"{guards.LoginsPerNick.Limit} wrong logins of the nick within {guards.LoginsPerNick.Window:c}")
            : guards.LoginsPerAddress.IsFull(call.Address, call.Now)
                ? ("address", $"{guards.LoginsPerAddress.Limit} wrong logins from {call.Address} within {guards.LoginsPerAddress.Window:c}")
                : password.Length > 0 && !Nicks.IsUsablePassword(password) ? ("password", "a control character in the password") : (null, null);
        if (limit is not null)
        {
            call.Metrics.RefusedLogin(limit);
            record.WriteString("status", "fail");
            return $"fail, without a check: {why}";
        }

        long? userId = null;
        string? stored = null;
        // An empty nick leaves stored null and goes on to Verify just as an unknown one does. The
        // end of this block also closes the reader before the same connection is used for the
        // write below.
        if (nick.Length > 0)
        {
            using var command = call.Connection.Command("SELECT id, password_hash FROM users WHERE nick_key = @key", null, ("@key", key));
            using var row = command.ExecuteReader();
            if (row.Read())
            {
                userId = row.GetInt64(0);
                stored = row.GetString(1);
            }
        }
        // The hash is checked (against a decoy when the nick is unknown) before anything else is judged,
        // so the answer and its timing say nothing about which part was wrong.
        var matches = call.Hasher.Verify(password, stored);
        // A dead token counts as a failed login for both nick and address, even with the right
        // password; only the returned outcome tells it apart. A successful login adds nothing and
        // clears no earlier failures.
        if (caller is null || userId is null || !matches)
        {
            guards.LoginsPerNick.Add(key, call.Now);
            guards.LoginsPerAddress.Add(call.Address, call.Now);
            record.WriteString("status", "fail");
            return caller is null ? "fail: token not alive" : "fail";
        }

        // A token has at most one session, so logging in again replaces its user and ticket.
        // Counter signatures made with the old ticket then stop matching: with constant 5 and
        // increment 2, ticket 3 gives (5 XOR 3) + 2 = 8, while ticket 6 gives 5. The answer leaves
        // the ticket out; the client reads it from getAppConfig.
        call.WriteOne(
            """
            INSERT INTO sessions (token_hash, user_id, ticket, created) VALUES (@hash, @user, @ticket, @now)
            ON CONFLICT (token_hash) DO UPDATE SET user_id = excluded.user_id, ticket = excluded.ticket, created = excluded.created
            """, ("@hash", caller.TokenHash), ("@user", userId), ("@ticket", Tokens.NewTicket()), ("@now", call.NowMs));
        record.WriteString("status", "ok");
        return "ok";
    }
}
