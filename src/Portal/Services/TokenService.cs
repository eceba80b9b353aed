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
        var id = uuid is null ? null : call.Read(connection => connection.Scalar("SELECT id FROM applications WHERE uuid = @uuid", null, ("@uuid", uuid)));
        record.WriteStartObject("flashvars");
        if (id is null)
        {
            record.WriteEndObject();
            return "unknown application";
        }
        if (!call.Guards.TokensPerAddress.TryAdd(call.Address, call.Now))
            throw new PortalRequestException($"Too many new tokens from this address; at most {call.Guards.TokensPerAddress.Limit} in {call.Guards.TokensPerAddress.Window:c}.", 429);
        var token = Tokens.NewToken();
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

    /// <inheritdoc />
    public override async ValueTask BeforeAsync(string target, PortalCall call, CancellationToken cancel)
    {
        if (target != "login") return;
        var (admission, delay) = Admit(call);
        call.Login = admission;
        if (delay > TimeSpan.Zero) await Task.Delay(delay, call.Clock, cancel);
    }

    // The limits of a login, before its password is checked (OWASP's advice against both guessing and lockout): a strict
    // count per nick and address and per address; per nick from everywhere a growing wait instead of a refusal, so that a
    // flood of guesses from elsewhere cannot lock the child out; and a device that has logged in as the nick before is
    // counted on its own, neither slowed nor refused for what others do. Each check counts the login at once (taken back
    // when the password is right), so logins sent together cannot all pass a limit that only some of them should.
    private static (LoginAdmission Admission, TimeSpan Delay) Admit(PortalCall call)
    {
        var o = call.Options;
        var nickKey = Nicks.Key(call.Data.Text("login"));
        var password = call.Data.Text("password");
        if (password.Length > 0 && !Nicks.IsUsablePassword(password))
            return (new LoginAdmission(nickKey, null, [], "password", "a control character in the password"), TimeSpan.Zero);

        var cookie = call.Http?.Request.Cookies[KnownDevices.CookieName(nickKey)];
        var device = nickKey.Length == 0 ? null : call.Devices.Check(nickKey, cookie, call.Now);
        if (device is not null)
        {
            var own = $"device:{device}";
            return Limit(call, nickKey, device, own, o.LoginFailuresPerNickAndAddress, "device", $"{o.LoginFailuresPerNickAndAddress} wrong logins from this device within {o.LoginWindow:c}")
                is { } refused ? (refused, TimeSpan.Zero) : (new LoginAdmission(nickKey, device, [own]), TimeSpan.Zero);
        }

        var pair = $"pair:{nickKey}\n{call.Address}";
        var address = $"address:{call.Address}";
        // Keys this process knows to be past their limit are refused without a word to the store (a flood costs no writes).
        var known = Closed(call, nickKey, pair, "nick_and_address", $"{o.LoginFailuresPerNickAndAddress} wrong logins of the nick from this address within {o.LoginWindow:c}")
            ?? Closed(call, nickKey, address, "address", $"{o.LoginFailuresPerAddress} wrong logins from this address within {o.LoginWindow:c}");
        if (known is not null) return (known, TimeSpan.Zero);
        if (Limit(call, nickKey, null, pair, o.LoginFailuresPerNickAndAddress, "nick_and_address", $"{o.LoginFailuresPerNickAndAddress} wrong logins of the nick from this address within {o.LoginWindow:c}") is { } byPair)
            return (byPair, TimeSpan.Zero);
        if (Limit(call, nickKey, null, address, o.LoginFailuresPerAddress, "address", $"{o.LoginFailuresPerAddress} wrong logins from this address within {o.LoginWindow:c}") is { } byAddress)
        {
            LoginLimits.Uncount(call, pair);
            return (byAddress, TimeSpan.Zero);
        }
        var nick = $"nick:{nickKey}";
        var failures = LoginLimits.TryCount(call, nick, int.MaxValue, o.LoginWindow) ?? int.MaxValue;
        return (new LoginAdmission(nickKey, null, [pair, address, nick]), Delay(o, failures - 1));
    }

    // Counts the login into key's budget; the refusal when the budget is spent (noted, so that the next logins of the key
    // are refused by this process without asking the store until the window ends).
    private static LoginAdmission? Limit(PortalCall call, string nickKey, string? device, string key, int limit, string name, string why)
    {
        if (Closed(call, nickKey, key, name, why) is { } known) return known;
        if (LoginLimits.TryCount(call, key, limit, call.Options.LoginWindow) is not null) return null;
        var until = LoginLimits.WindowEnd(call, key, call.Options.LoginWindow);
        if (until is { } end) call.Guards.Close(key, end);
        return new LoginAdmission(nickKey, device, [], name, why, until);
    }

    private static LoginAdmission? Closed(PortalCall call, string nickKey, string key, string name, string why) =>
        call.Guards.ClosedUntil(key, call.Now) is { } until ? new LoginAdmission(nickKey, null, [], name, why, until) : null;

    /// <summary>The wait of a login after <paramref name="failures"/> wrong logins of its nick from everywhere in the window.</summary>
    public static TimeSpan Delay(Hosting.PortalOptions options, int failures)
    {
        if (failures < options.LoginFailuresPerNick) return TimeSpan.Zero;
        var doublings = Math.Min(30, (failures - options.LoginFailuresPerNick) / options.LoginFailuresPerNick);
        var wait = options.LoginDelay * Math.Pow(2, doublings);
        return wait < options.LoginDelayMax ? wait : options.LoginDelayMax;
    }

    private static string Login(PortalCall call, Utf8JsonWriter record)
    {
        var nick = call.Data.Text("login");
        var password = call.Data.Text("password");
        var admission = call.Login ?? throw new InvalidOperationException("Token.login is answered after its admission (BeforeAsync).");
        // Past a limit the answer is the same "fail", without the password check: guessing stops paying, and costs nothing.
        if (admission.Refused is { } limit)
        {
            call.Metrics.RefusedLogin(limit);
            call.RefusedLogins.Refused(nick, call.AddressForLog, limit, admission.Why!, admission.Until);
            call.LoggedInAggregate = true;
            record.WriteString("status", "fail");
            return $"fail, without a check: {admission.Why}";
        }
        var caller = call.Find(call.Data.Text("token"));

        var (userId, stored) = nick.Length == 0 ? (null, null) : call.Read<(long?, string?)>(connection =>
        {
            using var command = connection.Command("SELECT id, password_hash FROM users WHERE nick_key = @key", null, ("@key", admission.NickKey));
            using var row = command.ExecuteReader();
            return row.Read() ? (row.GetInt64(0), row.GetString(1)) : (null, null);
        });
        // The hash is checked (against a decoy when the nick is unknown) before anything else is judged,
        // so the answer and its timing say nothing about which part was wrong.
        var matches = call.Hasher.Verify(password, stored);
        if (caller is null || userId is null || !matches)
        {
            // The counts the admission made stand: this was a wrong login.
            record.WriteString("status", "fail");
            return caller is null ? "fail: token not alive" : "fail";
        }

        foreach (var counted in admission.Counted) LoginLimits.Uncount(call, counted);
        call.WriteOne(
            """
            INSERT INTO sessions (token_hash, user_id, ticket, created) VALUES (@hash, @user, @ticket, @now)
            ON CONFLICT (token_hash) DO UPDATE SET user_id = excluded.user_id, ticket = excluded.ticket, created = excluded.created
            """, ("@hash", caller.TokenHash), ("@user", userId), ("@ticket", Tokens.NewTicket()), ("@now", call.NowMs));
        RememberDevice(call, admission.NickKey);
        record.WriteString("status", "ok");
        return admission.Device is null ? "ok" : "ok, known device";
    }

    // The device cookie of the nick, made anew at each right login (so its life starts again), for the login's path only.
    private static void RememberDevice(PortalCall call, string nickKey)
    {
        if (call.Http is not { } http) return;
        var expires = call.Now.Add(call.Options.KnownDeviceLifetime);
        http.Response.Cookies.Append(KnownDevices.CookieName(nickKey), call.Devices.Issue(nickKey, expires), new Microsoft.AspNetCore.Http.CookieOptions
        {
            HttpOnly = true,
            Secure = http.Request.IsHttps,
            SameSite = Microsoft.AspNetCore.Http.SameSiteMode.Strict,
            Path = "/rest/Token",
            // Max-Age rather than a date: the client's clock need not agree with the portal's.
            MaxAge = call.Options.KnownDeviceLifetime,
        });
    }
}
