/*
 * Turns the arguments into an exit code in three stages. The parsing loop sorts them into seed
 * options, flags for the portal's own settings and a rest of other settings; the flags and the
 * rest are then bound, with the environment, into one PortalOptions. Last, it either works on the
 * store and returns (seeding it or removing a child) or starts the server and waits for its
 * shutdown. Each stage turns its expected exceptions into an error message and a non-zero code,
 * while exceptions of other types reach the caller.
 */
using Microsoft.Extensions.Configuration;
using Portal.Security;
using Portal.Storage;

namespace Portal.Hosting;

/// <summary>The command line: "seed" writes the demo data, no command serves. Exit codes: 0 done, 1 failed, 2 wrong command line.</summary>
public static class PortalCommand
{
    /// <summary>Runs the command of <paramref name="args"/>.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        var seed = new SeedOptions();
        var flags = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        var seeding = false;
        // Records that the option was given, not what it held, so the final report can mark a
        // password as the default.
        var passwordGiven = false;
        string? remove = null;
        var rest = new List<string>();
        PortalOptions options;
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                // "--name value" and "--name=value" alike.
                var (name, inline) = args[i].StartsWith("--", StringComparison.Ordinal) && args[i].IndexOf('=', StringComparison.Ordinal) is > 2 and var at
                    ? (args[i][..at], args[i][(at + 1)..])
                    : (args[i], (string?)null);
                // Moves the loop's index when it takes the next argument, so a case may call it
                // only once. An inline value wins even when empty: "--nick=" gives "" and leaves
                // the next argument alone.
                string Value() => inline ?? (i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{name} needs a value."));
                switch (name)
                {
                    // Options guarded by `when seeding` count only after this word. In "--nick Bo
                    // seed", --nick falls to the default case and "Bo" is then refused as unknown;
                    // so is a second "seed".
                    case "seed" when !seeding: seeding = true; break;
                    case "--data-dir": flags[$"{PortalOptions.Section}:{nameof(PortalOptions.DataFolder)}"] = Value(); break;
                    case "--urls": flags[$"{PortalOptions.Section}:{nameof(PortalOptions.Urls)}"] = Value(); break;
                    // Does not call Value(), so a bare flag leaves the argument after it to be
                    // parsed by itself.
                    case "--allow-http": flags[$"{PortalOptions.Section}:{nameof(PortalOptions.AllowHttp)}"] = inline ?? "true"; break;
                    case "--password" when seeding: seed.Password = Value(); passwordGiven = true; break;
                    case "--nick" when seeding: seed.Nick = Value(); break;
                    case "--remove-child" when seeding: remove = Value(); break;
                    case "--uuid" when seeding: seed.Uuid = Value(); break;
                    case "--counter-constant" when seeding:
                        // Accepts a sign and digits only, whatever the machine's culture: "-5"
                        // passes, while " 5", "1,000" and anything beyond 32 bits end in the usage
                        // text.
                        seed.CounterConstant = int.TryParse(Value(), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var constant)
                            ? constant
                            : throw new ArgumentException("--counter-constant needs a 32-bit integer.");
                        break;
                    case "--help" or "-h":
                        output.WriteLine(Usage);
                        return 0;
                    default:
                        if (!args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"Unknown argument {args[i]}.");
                        // Kept whole, so the configuration's command-line provider does the
                        // splitting. The value must be in the same argument: in "--Logging:X 1"
                        // the "1" would be refused as unknown.
                        rest.Add(args[i]); // other settings, for example --Portal:TokenLifetime=12:00:00 or --Logging:LogLevel:Default=Debug
                        break;
                }
            }
        }
        catch (ArgumentException e)
        {
            error.WriteLine(e.Message);
            error.WriteLine(Usage);
            return 2;
        }
        try
        {
            // Later sources override earlier ones: the environment is weakest, then the other
            // settings, then the named flags. With --urls given, an environment value for the same
            // key has no effect.
            options = PortalOptions.Bind(new ConfigurationBuilder()
                .AddEnvironmentVariables()
                .AddCommandLine([.. rest])
                .AddInMemoryCollection(flags)
                .Build());
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            // A wrong setting: one line naming it.
            error.WriteLine(e.Message);
            return 2;
        }

        try
        {
            if (seeding)
            {
                using var store = PortalStore.Create(options.Database, options.DataFolder, options.WalLimitBytes, options.DurableCommits);
                // Comes before both branches, so removal and seeding alike work on a migrated
                // store.
                store.Migrate(DateTimeOffset.UtcNow);
                // Removal excludes seeding: the other seed options are parsed but not used, and no
                // certificate is loaded or created.
                if (remove is not null)
                {
                    if (Seeder.RemoveChild(store, remove) is not { } removed)
                    {
                        error.WriteLine($"No child \"{remove}\" in {store.Describe}.");
                        return 1;
                    }
                    output.WriteLine($"Removed the child \"{remove}\" from {store.Describe} with all of their data: "
                        + $"{removed.Sessions} sessions, {removed.Slots} saved slots ({removed.States} states), {removed.RankingEntries} ranking entries");
                    return 0;
                }
                PortalDataFolder.Prepare(options.DataFolder);
                // Only the file in the data folder is wanted here, so the loaded certificate is
                // disposed at once. Running before Seed, a failure here leaves the demo data
                // unwritten.
                PortalCertificate.LoadOrCreate(options.DataFolder, DateTimeOffset.UtcNow, out _).Dispose();
                Seeder.Seed(store, seed, new PasswordHasher(options.PasswordIterations), DateTimeOffset.UtcNow);
                output.WriteLine($"Seeded {store.Describe}");
                output.WriteLine($"  application {seed.Uuid}");
                output.WriteLine($"  demo child: nick \"{seed.Nick}\", password \"{seed.Password}\"{(passwordGiven ? "" : " (the default)")}");
                output.WriteLine($"  certificate to trust: {Path.Combine(options.DataFolder, PortalCertificate.CertificateFile)}");
                return 0;
            }

            // Gets the rest again beside the bound options, as those arguments can hold settings
            // outside the portal's section, such as logging levels.
            await using var server = PortalServer.Create(options, [.. rest]);
            await server.StartAsync();
            // Printed only after a successful start, so a failed one leaves just the error
            // message.
            output.WriteLine($"Portal serving {string.Join(", ", server.Addresses)} from {server.Store.Describe}");
            output.WriteLine($"Certificate to trust: {server.CertificatePath}");
            // Holds the method here while the server runs; returning earlier would dispose it
            // through `await using`.
            await server.WaitForShutdownAsync();
            return 0;
        }
        catch (ArgumentException e)
        {
            error.WriteLine(e.Message);
            return 2;
        }
        catch (System.Data.Common.DbException e)
        {
            // The data folder is passed along only when the database is SQLite; otherwise the
            // description gets null.
            error.WriteLine($"The portal failed: the database cannot be used: {StoreErrors.Describe(e, options.UsesSqlite ? options.DataFolder : null)}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // Line breaks in the message become spaces, so the failure stays on one line.
            error.WriteLine($"The portal failed: {e.Message.ReplaceLineEndings(" ")}");
            return 1;
        }
    }

    /// <summary>
    /// Being a constant, it can join only constants, so DefaultUrls has to remain one.
    /// </summary>
    private const string Usage =
        "Usage: Portal [seed] [--data-dir DIR] [--urls URLS] [--allow-http]\n" +
        "  seed             write the demo application and child (--password P, --nick N, --uuid U, --counter-constant C), then exit;\n" +
        "                   seed --remove-child NICK removes that child with all of their data\n" +
        "  --data-dir DIR   the data folder (database, certificate); default: the user's data folder\n" +
        "  --urls URLS      addresses to listen on, ';'-separated; default " + PortalOptions.DefaultUrls + "\n" +
        "  --allow-http     allow plain http:// addresses\n" +
        "  --Portal:Key=V   any other setting (README.md); also the environment's Portal__Key";
}
