using System.Data.Common;
using Portal.Services;
using Portal.Storage;

namespace Portal.Security;

/// <summary>
/// Counts of wrong logins kept in the store (table login_limits), so that every portal process of one database counts
/// into the same budget. A count lives in a window that opens with the key's first counted login and lasts the
/// window's length; the check against the limit and the count are one statement, so logins sent at once cannot all
/// pass a check that only one of them should.
/// </summary>
public static class LoginLimits
{
    /// <summary>
    /// Counts one login of <paramref name="key"/> unless <paramref name="limit"/> logins are counted already in the window
    /// open at <see cref="PortalCall.Now"/>; the count with this one, or null when the limit was reached (nothing counted).
    /// </summary>
    public static int? TryCount(PortalCall call, string key, int limit, TimeSpan window)
    {
        var since = call.Now.Subtract(window).ToUnixTimeMilliseconds();
        var counted = call.WriteOne(
            """
            INSERT INTO login_limits (limit_key, window_start, failures) VALUES (@key, @now, 1)
            ON CONFLICT (limit_key) DO UPDATE SET
                window_start = CASE WHEN login_limits.window_start <= @since THEN @now ELSE login_limits.window_start END,
                failures = CASE WHEN login_limits.window_start <= @since THEN 1 ELSE login_limits.failures + 1 END
            WHERE login_limits.window_start <= @since OR login_limits.failures < @limit
            RETURNING failures
            """, ("@key", key), ("@now", call.NowMs), ("@since", since), ("@limit", limit));
        return counted is null ? null : Convert.ToInt32(counted, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Takes back a login counted by <see cref="TryCount"/> that turned out right.</summary>
    public static void Uncount(PortalCall call, string key) => call.WriteOne(
        "UPDATE login_limits SET failures = failures - 1 WHERE limit_key = @key AND failures > 0", ("@key", key));

    /// <summary>When the window of <paramref name="key"/> ends, if it is open at the call's time.</summary>
    public static DateTimeOffset? WindowEnd(PortalCall call, string key, TimeSpan window)
    {
        var start = call.Read(connection => connection.Scalar("SELECT window_start FROM login_limits WHERE limit_key = @key", null, ("@key", key)));
        if (start is null) return null;
        var end = DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(start, System.Globalization.CultureInfo.InvariantCulture)).Add(window);
        return end > call.Now ? end : null;
    }

    /// <summary>Deletes the counts whose window closed before <paramref name="now"/> (the longest window is <paramref name="window"/>); how many.</summary>
    public static int Sweep(PortalStore store, DbConnection connection, DateTimeOffset now, TimeSpan window) =>
        store.Write(connection, transaction => connection.Execute(
            "DELETE FROM login_limits WHERE window_start <= @since", transaction, ("@since", now.Subtract(window).ToUnixTimeMilliseconds())));
}
