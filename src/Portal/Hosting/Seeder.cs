using Portal.Security;
using Portal.Services;
using Portal.Storage;

namespace Portal.Hosting;

/// <summary>
/// Writes the demo application and the demo child into a portal store. Running it again updates
/// both (the child's password becomes the one given); nothing else is touched. Also removes a child with
/// all of their data.
/// </summary>
public static class Seeder
{
    /// <summary>Seeds <paramref name="store"/>.</summary>
    /// <exception cref="ArgumentException">The UUID is not a UUID, the slot count is below 1, or the nick or password is empty.</exception>
    public static void Seed(PortalStore store, SeedOptions seed, PasswordHasher hasher, DateTimeOffset now)
    {
        var uuid = Application.NormalUuid(seed.Uuid) ?? throw new ArgumentException($"{seed.Uuid} is not a UUID.", nameof(seed));
        if (seed.Slots < 1) throw new ArgumentException("The application needs at least one save slot.", nameof(seed));
        if (string.IsNullOrWhiteSpace(seed.Nick)) throw new ArgumentException("The demo child's nick is empty.", nameof(seed));
        if (string.IsNullOrEmpty(seed.Password)) throw new ArgumentException("The demo child's password is empty.", nameof(seed));
        if (!Nicks.IsUsablePassword(seed.Password)) throw new ArgumentException("The demo child's password holds a control character.", nameof(seed));
        if (seed.Nick.Any(char.IsControl)) throw new ArgumentException("The demo child's nick holds a control character.", nameof(seed));

        var hash = hasher.Hash(seed.Password);
        using var connection = store.Open();
        using var transaction = connection.BeginTransaction();
        connection.Execute(
            """
            INSERT INTO applications (uuid, name, version, save_state_enabled, save_score_enabled, save_state_max_slots, counter_constant)
            VALUES (@uuid, @name, @version, TRUE, TRUE, @slots, @constant)
            ON CONFLICT (uuid) DO UPDATE SET name = excluded.name, version = excluded.version, save_state_enabled = TRUE,
                save_score_enabled = TRUE, save_state_max_slots = excluded.save_state_max_slots, counter_constant = excluded.counter_constant
            """, transaction, ("@uuid", uuid), ("@name", seed.Name), ("@version", seed.Version), ("@slots", seed.Slots), ("@constant", seed.CounterConstant));
        connection.Execute(
            """
            INSERT INTO users (nick, nick_key, password_hash, gender, created) VALUES (@nick, @key, @hash, @gender, @now)
            ON CONFLICT (nick_key) DO UPDATE SET password_hash = excluded.password_hash, gender = excluded.gender
            """, transaction, ("@nick", seed.Nick), ("@key", Nicks.Key(seed.Nick)), ("@hash", hash), ("@gender", seed.Gender), ("@now", now.ToUnixTimeMilliseconds()));
        transaction.Commit();
    }

    /// <summary>What removing a child deleted.</summary>
    public sealed record Removed(int Sessions, int Slots, int States, int RankingEntries);

    /// <summary>Removes the child <paramref name="nick"/> (in any letter case) with their sessions, saved states and ranking entries; null when there is none.</summary>
    public static Removed? RemoveChild(PortalStore store, string nick)
    {
        using var connection = store.Open();
        return store.Write(connection, transaction =>
        {
            if (connection.Scalar("SELECT id FROM users WHERE nick_key = @key", transaction, ("@key", Nicks.Key(nick))) is not { } found) return null;
            var id = Convert.ToInt64(found, System.Globalization.CultureInfo.InvariantCulture);
            int Count(string table) => Convert.ToInt32(connection.Scalar($"SELECT COUNT(*) FROM {table} WHERE user_id = @id", transaction, ("@id", id)),
                System.Globalization.CultureInfo.InvariantCulture);
            var removed = new Removed(Count("sessions"), Count("slots"), Count("states"), Count("ranking"));
            // Sessions, slots (and their states) and ranking entries go with the account (ON DELETE CASCADE).
            connection.Execute("DELETE FROM users WHERE id = @id", transaction, ("@id", id));
            return removed;
        });
    }
}
