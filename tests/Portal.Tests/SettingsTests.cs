/*
 * Checks the portal's settings from three sides: how they bind, how a wrong one is refused, and
 * whether the Dockerfile and README agree with the code. Binding goes straight to
 * PortalOptions.Bind, while refusals run the whole PortalCommand with string writers in place of
 * the console. The two document tests climb from the test's output folder to the one holding
 * CountingGame.slnx and read the sources there, so they need the binaries to lie inside the
 * repository.
 */
using Microsoft.Extensions.Configuration;
using Portal.Hosting;
using Tests.Shared;

namespace Portal.Tests;

/// <summary>The server's settings: bound from the command line and the environment, and a wrong one refused at start in one line.</summary>
public sealed class SettingsTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Settings_are_read_from_the_environment_and_the_command_line_wins()
    {
        // In an environment variable's name the double underscore stands for the colon, so this
        // binds as Portal:TokenLifetime.
        const string variable = "Portal__TokenLifetime";
        Environment.SetEnvironmentVariable(variable, "02:00:00");
        Environment.SetEnvironmentVariable("Portal__RankingLength", "25");
        try
        {
            // A later source overrides an earlier one: RankingLength is 25 in the environment and
            // 3 on the command line, and ends as 3, while TokenLifetime is set only in the
            // environment and keeps its two hours. The arguments also cover both forms,
            // "--key=value" and "--key value".
            var options = PortalOptions.Bind(new ConfigurationBuilder()
                .AddEnvironmentVariables()
                .AddCommandLine(["--Portal:RankingLength=3", "--Portal:DataFolder", "relative/data"])
                .Build());
            Assert.Equal(TimeSpan.FromHours(2), options.TokenLifetime);
            Assert.Equal(3, options.RankingLength);
            Assert.Equal(Path.GetFullPath("relative/data"), options.DataFolder);
            Assert.Equal(PortalOptions.DefaultUrls, options.Urls);
        }
        finally
        {
            // Variables belong to the whole process, so they are removed even after a failed
            // assert; null deletes them.
            Environment.SetEnvironmentVariable(variable, null);
            Environment.SetEnvironmentVariable("Portal__RankingLength", null);
        }
    }

    /// <summary>
    /// Each row pairs one bad argument with the complete line expected. Some fail to parse, some
    /// are out of range (12 is below 1024 bytes, ten seconds below one minute), and one misspells
    /// the key. S3cret marks the values that must not be echoed.
    /// </summary>
    [Theory]
    [InlineData("--Portal:MaxRequestBytes=lots-of-S3cret", "Portal:MaxRequestBytes is not a valid whole number.")]
    [InlineData("--Portal:MaxRequestBytes=12", "Portal:MaxRequestBytes must be from 1024 to 268435456 bytes.")]
    [InlineData("--Portal:TokenLifetime=S3cret", "Portal:TokenLifetime is not a valid time span (for example 1.00:00:00).")]
    [InlineData("--Portal:TokenLifetime=00:00:10", "Portal:TokenLifetime must be from 00:01:00 to 366.00:00:00.")]
    [InlineData("--Portal:AllowHttp=S3cret", "Portal:AllowHttp is not a valid true or false.")]
    [InlineData("--Portal:TokenLifetim=S3cret", "Portal:TokenLifetim is not a setting of the portal.")]
    [InlineData("--Portal:PasswordIterations=0", "Portal:PasswordIterations must be from 1 to 100000000.")]
    [InlineData("--Portal:Database=Host=x;Passwort=S3cret", "Portal:Database is neither sqlite nor a PostgreSQL connection string.")]
    [InlineData("--Portal:CertificatePath=/nowhere/S3cret.pem", "Portal:CertificatePath names no file.")]
    [InlineData("--Portal:KnownProxies=proxy.S3cret", "Portal:KnownProxies must be IP addresses separated by ';'.")]
    [InlineData("--Portal:OtlpEndpoint=ftp://S3cret", "Portal:OtlpEndpoint must be an http:// or https:// address.")]
    public async Task A_wrong_setting_stops_the_start_with_exit_2_and_one_line_naming_it(string setting, string line)
    {
        var error = new StringWriter();
        var output = new StringWriter();
        // Port 0 asks for any free port, so the setting under test is the one reason for the start
        // to fail.
        var exit = await PortalCommand.RunAsync(["--data-dir", folder.Path, "--urls", "https://127.0.0.1:0", setting], output, error);
        Assert.Equal(2, exit);
        // Equality with the whole error text rules out a second message or a stack trace.
        Assert.Equal(line + Environment.NewLine, error.ToString());
        Assert.DoesNotContain("S3cret", error.ToString(), StringComparison.Ordinal);
        // The refusal must come before the start writes anything to the data folder.
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder.Path));
    }

    [Fact]
    public void The_dockerfile_runs_the_portals_assembly_with_the_container_settings_of_the_project()
    {
        // Climbs one folder at a time; GetDirectoryName gives null at the top of the file system,
        // which ends the search with the exception.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "CountingGame.slnx"))) root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("No repository root.");
        var dockerfile = File.ReadAllText(Path.Combine(root, "src", "Portal", "Dockerfile"));
        var project = System.Xml.Linq.XDocument.Load(Path.Combine(root, "src", "Portal", "Portal.csproj"));
        Assert.Contains($"ENTRYPOINT [\"dotnet\", \"{typeof(PortalCommand).Assembly.GetName().Name}.dll\"]", dockerfile, StringComparison.Ordinal);
        // Compared from the project to the Dockerfile: each variable must appear there as
        // name=value, and each port below as an EXPOSE line.
        foreach (var variable in project.Descendants("ContainerEnvironmentVariable"))
            Assert.Contains($"{variable.Attribute("Include")!.Value}={variable.Attribute("Value")!.Value}", dockerfile, StringComparison.Ordinal);
        foreach (var port in project.Descendants("ContainerPort")) Assert.Contains($"EXPOSE {port.Attribute("Include")!.Value}", dockerfile, StringComparison.Ordinal);
    }

    [Fact]
    public void The_readmes_table_of_settings_is_the_set_the_code_binds_with_its_defaults()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "CountingGame.slnx"))) root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("No repository root.");
        var text = File.ReadAllText(Path.Combine(root, "src", "Portal", "README.md"));
        // Only the text between the two markers counts; if one is missing, IndexOf gives -1 and
        // the slice throws.
        var table = text[text.IndexOf("<!-- settings-table -->", StringComparison.Ordinal)..text.IndexOf("<!-- /settings-table -->", StringComparison.Ordinal)];
        // A row begins with "|", so the first cell after the split is empty, cell 1 is the name
        // and cell 2 the default. Header and separator rows lack the backtick and drop out, and a
        // setting listed twice makes ToDictionary throw.
        var rows = table.Split('\n').Where(l => l.StartsWith("| `", StringComparison.Ordinal))
            .Select(l => l.Split('|', StringSplitOptions.TrimEntries)).ToDictionary(c => c[1].Trim('`'), c => c[2]);

        var defaults = new PortalOptions();
        var bound = typeof(PortalOptions).GetProperties().Where(p => p.CanWrite).ToList();
        // Both sides are sorted and compared whole, so a setting without a row fails just as a row
        // without a setting does.
        Assert.Equal(bound.Select(p => p.Name).Order(), rows.Keys.Order());
        foreach (var property in bound.Where(p => p.Name is not (nameof(PortalOptions.DataFolder) or nameof(PortalOptions.HashingThreads))))
        {
            // Defaults are written independently of the machine's culture: true in lower case,
            // where ToString would give "True", and a time span of one day as 1.00:00:00.
            var value = property.GetValue(defaults) switch
            {
                null => "",
                bool b => b ? "true" : "false",
                IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
                var v => v.ToString() ?? "",
            };
            // A default must stand in backticks exactly as formatted; an empty one may instead be
            // described by a cell starting with "none".
            Assert.True(rows[property.Name] == $"`{value}`" || (value.Length == 0 && rows[property.Name].StartsWith("none", StringComparison.Ordinal)),
                $"{property.Name}: the README says {rows[property.Name]}, the code {value}");
        }
    }
}
