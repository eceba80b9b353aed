using Portal.Security;
using Portal.Services;
using Portal.Storage;

namespace Portal.Hosting;

/// <summary>
/// Writes the demo application and the demo child into a portal database. Running it again updates
/// both (the child's password becomes the one given); nothing else is touched.
/// </summary>
public static class Seeder
{
    /// <summary>Seeds <paramref name="database"/>.</summary>
    /// <exception cref="ArgumentException">The UUID is not a UUID, the slot count is below 1, or the nick or password is empty.</exception>
    public static void Seed(PortalDatabase database, SeedOptions seed, PasswordHasher hasher, DateTimeOffset now)
    {
        var uuid = Application.NormalUuid(seed.Uuid) ?? throw new ArgumentException($"{seed.Uuid} is not a UUID.", nameof(seed));
        if (seed.Slots < 1) throw new ArgumentException("The application needs at least one save slot.", nameof(seed));
        if (string.IsNullOrWhiteSpace(seed.Nick)) throw new ArgumentException("The demo child's nick is empty.", nameof(seed));
        if (string.IsNullOrEmpty(seed.Password)) throw new ArgumentException("The demo child's password is empty.", nameof(seed));

        var hash = hasher.Hash(seed.Password);
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        connection.Execute(
            """
            INSERT INTO applications (uuid, name, version, save_state_enabled, save_score_enabled, save_state_max_slots, counter_constant)
            VALUES ($uuid, $name, $version, 1, 1, $slots, $constant)
            ON CONFLICT (uuid) DO UPDATE SET name = excluded.name, version = excluded.version, save_state_enabled = 1,
                save_score_enabled = 1, save_state_max_slots = excluded.save_state_max_slots, counter_constant = excluded.counter_constant
            """, transaction, ("$uuid", uuid), ("$name", seed.Name), ("$version", seed.Version), ("$slots", seed.Slots), ("$constant", seed.CounterConstant));
        connection.Execute(
            """
            INSERT INTO users (nick, password_hash, gender, created) VALUES ($nick, $hash, $gender, $now)
            ON CONFLICT (nick) DO UPDATE SET password_hash = excluded.password_hash, gender = excluded.gender
            """, transaction, ("$nick", seed.Nick), ("$hash", hash), ("$gender", seed.Gender), ("$now", now.ToUnixTimeMilliseconds()));
        transaction.Commit();
    }
}
