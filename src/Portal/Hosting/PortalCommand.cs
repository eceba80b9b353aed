/*
 * Turns the command line into help, a serving portal, a seeded store or a removed child, and
 * reports the outcome as an exit code. RunAsync works in three stages, each with its own failure
 * handling: Parse reads the arguments, Settings binds them with the environment into
 * PortalOptions, and the chosen command runs with both results. Serving is handed to PortalServer,
 * while the two seed commands open and migrate the store themselves through OpenStore. The class
 * keeps no state between calls; what the stages share travels in CommandLine and PortalOptions.
 */
using System.Globalization;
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
        CommandLine line;
        PortalOptions options;
        try
        {
            line = Parse(args);
            // Looked at after the whole line is parsed but before settings are bound: a wrong
            // argument beside --help still ends with 2, while a wrong setting in the environment
            // does not keep the usage from being shown.
            if (line.Help)
            {
                output.WriteLine(Usage);
                return 0;
            }
        }
        catch (ArgumentException e)
        {
            error.WriteLine(Plain(e));
            error.WriteLine(Usage);
            return 2;
        }
        // Kept apart from the command's own try because a FormatException means a wrong setting
        // only here; thrown by a running command, it is not matched by Failure and leaves
        // RunAsync.
        try
        {
            options = Settings(line);
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            // A wrong setting: one line naming it.
            error.WriteLine(e is ArgumentException argument ? Plain(argument) : e.Message.ReplaceLineEndings(" "));
            return 2;
        }

        try
        {
            // The await has to stay inside the try: returning the task itself would let a failed
            // start pass the catch below.
            if (!line.Seeding) return await ServeAsync(options, line.Rest, output);
            // A nick to remove wins over seeding, so --password or --uuid given beside
            // --remove-child are parsed but have no effect.
            return line.Remove is { } nick ? RemoveChild(options, nick, output, error) : Seed(options, line, output);
        }
        catch (Exception e) when (Failure(e, options) is { } failure)
        {
            error.WriteLine(failure.Line);
            return failure.Exit;
        }
    }

    // What the command line says: the command, the short flags as settings, and the other settings as they stand.
    private sealed record CommandLine(bool Seeding, bool Help, SeedOptions Seed, bool PasswordGiven, string? Remove,
        Dictionary<string, string?> Flags, string[] Rest);

    private static CommandLine Parse(string[] args)
    {
        var seed = new SeedOptions();
        var flags = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        var (seeding, passwordGiven, help) = (false, false, false);
        string? remove = null;
        var rest = new List<string>();
        // An argument is split at its first '=': "--data-dir=/x" gives the name "--data-dir" and
        // the inline value "/x". "--=x" has its '=' at index 2, so it stays whole.
        for (var i = 0; i < args.Length; i++)
        {
            // "--name value" and "--name=value" alike.
            var (name, inline) = args[i].StartsWith("--", StringComparison.Ordinal) && args[i].IndexOf('=', StringComparison.Ordinal) is > 2 and var at
                ? (args[i][..at], args[i][(at + 1)..])
                : (args[i], (string?)null);
            // Moves the loop's own index when it takes the next argument, so an option may call it
            // only once: for "--nick Eva" at 0 and 1, i becomes 1 and the loop goes on at 2. The
            // next argument is taken even if it starts with "--", and "--nick=" gives an empty
            // value, not an error.
            string Value() => inline ?? (i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{name} needs a value."));
            switch (name)
            {
                // A second "seed" falls through to the default case and is refused. The options
                // guarded by seeding count only after this word: in "--nick Eva seed" the parse
                // stops at "Eva".
                case "seed" when !seeding: seeding = true; break;
                case "--data-dir": flags[$"{PortalOptions.Section}:{nameof(PortalOptions.DataFolder)}"] = Value(); break;
                case "--urls": flags[$"{PortalOptions.Section}:{nameof(PortalOptions.Urls)}"] = Value(); break;
                // Does not call Value(), so it never consumes the next argument; turning it off
                // takes "--allow-http=false".
                case "--allow-http": flags[$"{PortalOptions.Section}:{nameof(PortalOptions.AllowHttp)}"] = inline ?? "true"; break;
                case "--password" when seeding: seed.Password = Value(); passwordGiven = true; break;
                case "--nick" when seeding: seed.Nick = Value(); break;
                case "--remove-child" when seeding: remove = Value(); break;
                case "--uuid" when seeding: seed.Uuid = Value(); break;
                case "--counter-constant" when seeding:
                    // Accepts a sign and digits only; spaces, separators and numbers outside the
                    // 32-bit range end in the exception.
                    seed.CounterConstant = int.TryParse(Value(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var constant)
                        ? constant
                        : throw new ArgumentException("--counter-constant needs a 32-bit integer.");
                    break;
                case "--help" or "-h": help = true; break;
                default:
                    if (!args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"Unknown argument {args[i]}.");
                    // Kept whole for the configuration's own parser. A plain value after a space
                    // would be read as an argument of its own and refused, so these settings need
                    // the '=' form.
                    rest.Add(args[i]); // other settings, for example --Portal:TokenLifetime=12:00:00 or --Logging:LogLevel:Default=Debug
                    break;
            }
        }
        return new CommandLine(seeding, help, seed, passwordGiven, remove, flags, [.. rest]);
    }

    // The settings: the environment, then the command line's, then its short flags.
    private static PortalOptions Settings(CommandLine line) => PortalOptions.Bind(new ConfigurationBuilder()
        .AddEnvironmentVariables()
        .AddCommandLine(line.Rest)
        .AddInMemoryCollection(line.Flags)
        .Build());

    private static async Task<int> ServeAsync(PortalOptions options, string[] rest, TextWriter output)
    {
        await using var server = PortalServer.Create(options, rest);
        await server.StartAsync();
        // Written only once the start has succeeded; a failed one prints neither line and is
        // reported by RunAsync.
        output.WriteLine($"Portal serving {string.Join(", ", server.Addresses)} from {server.Store.Describe}");
        output.WriteLine($"Certificate to trust: {server.CertificatePath}");
        await server.WaitForShutdownAsync();
        return 0;
    }

    /// <summary>
    /// The caller owns the returned store and disposes it.
    /// </summary>
    private static PortalStore OpenStore(PortalOptions options)
    {
        var store = PortalStore.Create(options.Database, options.DataFolder, options.WalLimitBytes, options.DurableCommits, options.DatabaseTimeout);
        try
        {
            store.Migrate(DateTimeOffset.UtcNow);
            return store;
        }
        catch
        {
            // The caller never receives a store whose migration failed, so its using could not
            // release it.
            store.Dispose();
            throw;
        }
    }

    private static int RemoveChild(PortalOptions options, string nick, TextWriter output, TextWriter error)
    {
        using var store = OpenStore(options);
        if (Seeder.RemoveChild(store, nick) is not { } removed)
        {
            error.WriteLine($"No child \"{nick}\" in {store.Describe}.");
            return 1;
        }
        output.WriteLine($"Removed the child \"{nick}\" from {store.Describe} with all of their data: "
            + $"{removed.Sessions} sessions, {removed.Slots} saved slots ({removed.States} states), {removed.RankingEntries} ranking entries");
        return 0;
    }

    private static int Seed(PortalOptions options, CommandLine line, TextWriter output)
    {
        using var store = OpenStore(options);
        // Follows OpenStore because, outside Windows, it restricts just the files already in the
        // folder, which then include any the store has made.
        PortalDataFolder.Prepare(options.DataFolder);
        // Only the certificate's file matters here, as its path is printed below; the loaded
        // object is released at once.
        PortalCertificate.LoadOrCreate(options.DataFolder, DateTimeOffset.UtcNow, out _).Dispose();
        var seed = line.Seed;
        Seeder.Seed(store, seed, new PasswordHasher(options.PasswordIterations), DateTimeOffset.UtcNow);
        output.WriteLine($"Seeded {store.Describe}");
        output.WriteLine($"  application {seed.Uuid}");
        // The note depends on whether --password was given, not on its value.
        output.WriteLine($"  demo child: nick \"{seed.Nick}\", password \"{seed.Password}\"{(line.PasswordGiven ? "" : " (the default)")}");
        output.WriteLine($"  certificate to trust: {Path.Combine(options.DataFolder, PortalCertificate.CertificateFile)}");
        return 0;
    }

    // The one line and the exit code of a command that failed in a way the operator can mend; null for a programming error.
    private static (string Line, int Exit)? Failure(Exception e, PortalOptions options) => e switch
    {
        ArgumentException argument => (Plain(argument), 2),
        System.Data.Common.DbException db =>
            ($"The portal failed: the database cannot be used: {StoreErrors.Describe(db, options.UsesSqlite ? options.DataFolder : null)}", 1),
        IOException or UnauthorizedAccessException or InvalidOperationException => ($"The portal failed: {e.Message.ReplaceLineEndings(" ")}", 1),
        _ => null,
    };

    // The message without the " (Parameter 'name')" that names a C# parameter, which says nothing to an operator.
    private static string Plain(ArgumentException e)
    {
        var suffix = e.ParamName is null ? null : $" (Parameter '{e.ParamName}')";
        // The suffix is cut only at the very end: an ArgumentOutOfRangeException with an actual
        // value adds a line after it, so that message stays whole and is just joined into one
        // line.
        var message = suffix is not null && e.Message.EndsWith(suffix, StringComparison.Ordinal) ? e.Message[..^suffix.Length] : e.Message;
        return message.ReplaceLineEndings(" ");
    }

    /// <summary>
    /// Being a const, it needs PortalOptions.DefaultUrls to stay one too.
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
