using System.Diagnostics;

namespace Packaging.Tests;

/// <summary>
/// The four release packages, made once per test run by tools/package.sh into a temporary folder.
/// Lifecycle: the xunit collection fixture of the package tests; disposed (folder deleted) after them.
/// </summary>
public sealed class Packages : IDisposable
{
    private readonly Lazy<string> folder;

    /// <summary>Whether the package tests run here.</summary>
    public static bool Enabled =>
        IsTrue(Environment.GetEnvironmentVariable("CI")) || IsTrue(Environment.GetEnvironmentVariable("PACKAGE_TESTS"));

    private static bool IsTrue(string? value) => string.Equals(value, "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Creates the fixture; the packages are made when first asked for.</summary>
    public Packages() => folder = new Lazy<string>(Make, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The repository's root folder (the one holding CountingGame.slnx).</summary>
    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "CountingGame.slnx"))) return d.FullName;
            throw new InvalidOperationException("The tests do not run inside the repository.");
        }
    }

    /// <summary>The version in Directory.Build.props.</summary>
    public static string Version
    {
        get
        {
            var props = System.Xml.Linq.XDocument.Load(Path.Combine(RepoRoot, "Directory.Build.props"));
            return props.Descendants("Version").Single().Value.Trim();
        }
    }

    /// <summary>The package of a system (RID), as made by the package command.</summary>
    public string PackageOf(string rid)
    {
        var ext = rid.StartsWith("linux", StringComparison.Ordinal) ? ".tar.gz" : ".zip";
        var path = Path.Combine(folder.Value, $"pocitani-s-vytahem-{Version}-{rid}{ext}");
        Assert.True(File.Exists(path), $"The package command did not make {path}; it made: {string.Join(", ", Directory.GetFiles(folder.Value).Select(Path.GetFileName))}");
        return path;
    }

    private static string Make()
    {
        var dist = Path.Combine(Path.GetTempPath(), "package-tests-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = RepoRoot };
        start.ArgumentList.Add(Path.Combine(RepoRoot, "tools", "package.sh"));
        start.Environment["DIST"] = dist;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("bash did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(30)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("tools/package.sh did not finish in 30 minutes.");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"tools/package.sh failed ({process.ExitCode}):\n{output.Result}\n{error.Result}");
        return dist;
    }

    /// <summary>Deletes the packages.</summary>
    public void Dispose()
    {
        if (folder.IsValueCreated && Directory.Exists(folder.Value)) Directory.Delete(folder.Value, recursive: true);
    }
}

/// <summary>The package tests share one set of packages.</summary>
[CollectionDefinition(Name)]
public sealed class PackageCollection : ICollectionFixture<Packages>
{
    /// <summary>The collection's name.</summary>
    public const string Name = "Packages";
}
