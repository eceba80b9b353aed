using System.Data.Common;
using Portal.Security;

namespace Portal.Storage;

/// <summary>
/// The one schema of both stores, as numbered steps. A step's statements are written once with a few
/// placeholders for what the two databases spell differently: {id} an integer key made by the database,
/// {bool} a truth value, {long} a 64-bit integer, {nocase} SQLite's ASCII-only case rule of the first schema.
/// </summary>
public static class Schema
{
    /// <summary>The steps, in order; step N brings the schema from version N - 1 to N.</summary>
    public static IReadOnlyList<Migration> Steps { get; } =
    [
        new(1,
        [
            """
            CREATE TABLE applications (
                id {id},
                uuid TEXT NOT NULL UNIQUE,
                name TEXT NOT NULL,
                version TEXT NOT NULL,
                save_state_enabled {bool} NOT NULL,
                save_score_enabled {bool} NOT NULL,
                save_state_max_slots INTEGER NOT NULL,
                counter_constant INTEGER NOT NULL)
            """,
            """
            CREATE TABLE users (
                id {id},
                nick TEXT NOT NULL UNIQUE{nocase},
                password_hash TEXT NOT NULL,
                gender TEXT NOT NULL,
                created {long} NOT NULL)
            """,
            """
            CREATE TABLE tokens (
                token_hash TEXT PRIMARY KEY,
                application_id {long} NOT NULL REFERENCES applications(id) ON DELETE CASCADE,
                created {long} NOT NULL,
                expires {long} NOT NULL,
                killed {bool} NOT NULL DEFAULT FALSE)
            """,
            """
            CREATE TABLE sessions (
                token_hash TEXT PRIMARY KEY REFERENCES tokens(token_hash) ON DELETE CASCADE,
                user_id {long} NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                ticket INTEGER NOT NULL,
                created {long} NOT NULL)
            """,
            """
            CREATE TABLE slots (
                user_id {long} NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                application_id {long} NOT NULL REFERENCES applications(id) ON DELETE CASCADE,
                slot_number INTEGER NOT NULL,
                metadata TEXT NOT NULL,
                saved {long} NOT NULL,
                PRIMARY KEY (user_id, application_id, slot_number))
            """,
            """
            CREATE TABLE states (
                user_id {long} NOT NULL,
                application_id {long} NOT NULL,
                slot_number INTEGER NOT NULL,
                position INTEGER NOT NULL,
                name TEXT NOT NULL,
                state_base64 TEXT NOT NULL,
                PRIMARY KEY (user_id, application_id, slot_number, position),
                FOREIGN KEY (user_id, application_id, slot_number)
                    REFERENCES slots(user_id, application_id, slot_number) ON DELETE CASCADE)
            """,
            """
            CREATE TABLE counters (
                application_id {long} NOT NULL REFERENCES applications(id) ON DELETE CASCADE,
                key TEXT NOT NULL,
                value {long} NOT NULL,
                PRIMARY KEY (application_id, key))
            """,
            """
            CREATE TABLE ranking (
                id {id},
                application_id {long} NOT NULL REFERENCES applications(id) ON DELETE CASCADE,
                user_id {long} NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                slot_number INTEGER NOT NULL,
                score INTEGER NOT NULL,
                time INTEGER NOT NULL,
                finished {bool} NOT NULL,
                answer TEXT NOT NULL,
                level INTEGER NOT NULL,
                saved {long} NOT NULL)
            """,
            "CREATE INDEX ranking_by_slot ON ranking(application_id, slot_number, score DESC)",
        ]),
        // 2: nicks unique under full case folding (not ASCII only); expired tokens found by their end; a row the
        // start writes to prove that writes succeed.
        new(2,
        [
            "ALTER TABLE users ADD COLUMN nick_key TEXT NOT NULL DEFAULT ''",
            "CREATE INDEX tokens_by_expiry ON tokens(expires)",
            "CREATE INDEX sessions_by_user ON sessions(user_id)",
            "CREATE INDEX ranking_by_user ON ranking(user_id)",
            "CREATE TABLE portal_starts (id INTEGER PRIMARY KEY, started {long} NOT NULL)",
        ], FoldNicks),
        // 3: killed tokens found by the sweeper without reading every token; wrong logins counted in the store, so that
        // every process of one database shares one budget.
        new(3,
        [
            "CREATE INDEX tokens_killed ON tokens(token_hash) WHERE killed",
            """
            CREATE TABLE login_limits (
                limit_key TEXT PRIMARY KEY,
                window_start {long} NOT NULL,
                failures INTEGER NOT NULL)
            """,
            "CREATE INDEX login_limits_by_start ON login_limits(window_start)",
            """
            CREATE TABLE portal_keys (
                name TEXT PRIMARY KEY,
                value TEXT NOT NULL)
            """,
        ]),
    ];

    /// <summary>The version the last step brings the schema to.</summary>
    public static int Version => Steps[^1].Version;

    /// <summary>The statement text for <paramref name="kind"/>.</summary>
    public static string For(StoreKind kind, string statement) => kind switch
    {
        StoreKind.Sqlite => statement.Replace("{id}", "INTEGER PRIMARY KEY", StringComparison.Ordinal)
            .Replace("{bool}", "INTEGER", StringComparison.Ordinal).Replace("{long}", "INTEGER", StringComparison.Ordinal)
            .Replace("{nocase}", " COLLATE NOCASE", StringComparison.Ordinal),
        _ => statement.Replace("{id}", "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY", StringComparison.Ordinal)
            .Replace("{bool}", "BOOLEAN", StringComparison.Ordinal).Replace("{long}", "BIGINT", StringComparison.Ordinal)
            .Replace("{nocase}", "", StringComparison.Ordinal),
    };

    // Fills nick_key for the accounts there are, then makes it unique. Two accounts that differ only in the case
    // of a letter outside ASCII (made before this step) cannot both keep their nick: the step then stops, untouched.
    private static void FoldNicks(DbConnection connection, DbTransaction transaction)
    {
        var users = new List<(long Id, string Nick)>();
        using (var command = connection.Command("SELECT id, nick FROM users", transaction))
        using (var row = command.ExecuteReader())
        {
            while (row.Read()) users.Add((row.GetInt64(0), row.GetString(1)));
        }
        foreach (var clash in users.GroupBy(u => Nicks.Key(u.Nick)).Where(g => g.Count() > 1))
        {
            throw new InvalidOperationException(
                $"The accounts {string.Join(", ", clash.Select(u => $"#{u.Id}"))} have nicks that differ only in letter case; rename all but one (users.nick) and start again.");
        }
        foreach (var (id, nick) in users)
        {
            connection.Execute("UPDATE users SET nick_key = @key WHERE id = @id", transaction, ("@key", Nicks.Key(nick)), ("@id", id));
        }
        connection.Execute("CREATE UNIQUE INDEX users_by_nick_key ON users(nick_key)", transaction);
    }
}
