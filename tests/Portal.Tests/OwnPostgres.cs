using System.Diagnostics;

namespace Portal.Tests;

/// <summary>
/// A PostgreSQL server of the test's own (.ci/postgres.sh, on a Unix socket in a folder of its own), for what the run's
/// shared server must not be put through: stopped by SIGSTOP, or stopped for good. Skipped like the other PostgreSQL tests
/// where no server is configured outside CI. Disposing lets it run again, stops it and deletes its folder.
/// </summary>
public sealed class OwnPostgres : IDisposable
{
    private readonly string script;
    private readonly string folder;
    private bool frozen;

    private OwnPostgres(string script, string folder, string connectionString)
    {
        this.script = script;
        this.folder = folder;
        ConnectionString = connectionString;
    }

    /// <summary>The server's connection string (the database "postgres").</summary>
    public string ConnectionString { get; }

    public static OwnPostgres Start()
    {
        TestPostgres.Create().Dispose(); // skips where the run has no PostgreSQL
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, ".ci", "postgres.sh"))) root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("No .ci/postgres.sh above the tests.");
        var script = Path.Combine(root, ".ci", "postgres.sh");
        var output = Run(script, "start");
        string Value(string name) => output.Split('\n').Single(l => l.StartsWith($"export {name}=", StringComparison.Ordinal)).Split('=', 2)[1].Trim('\'');
        return new OwnPostgres(script, Value("PORTAL_PG_DIR"), Value("PORTAL_TEST_POSTGRES"));
    }

    /// <summary>Stops every process of the server (SIGSTOP): connections stay open, and nothing answers.</summary>
    public void Freeze()
    {
        Signal("STOP");
        frozen = true;
    }

    /// <summary>Lets the server's processes run again (SIGCONT).</summary>
    public void Thaw()
    {
        if (!frozen) return;
        Signal("CONT");
        frozen = false;
    }

    /// <summary>Stops the server for good (a fast shutdown).</summary>
    public void Stop()
    {
        Thaw();
        Run(script, "stop", folder);
    }

    public void Dispose() => Stop();

    private void Signal(string signal)
    {
        var postmaster = File.ReadLines(Path.Combine(folder, "data", "postmaster.pid")).First().Trim();
        var children = Directory.GetDirectories("/proc").Select(Path.GetFileName).Where(p => p!.All(char.IsDigit)).Where(pid =>
        {
            try
            {
                var stat = File.ReadAllText($"/proc/{pid}/stat");
                return stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1] == postmaster;
            }
            catch (IOException)
            {
                return false;
            }
        });
        Run("kill", [$"-{signal}", postmaster, .. children!]);
    }

    private static string Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args) info.ArgumentList.Add(arg);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed: {error.Result}");
        return output.Result;
    }
}
