using System.Diagnostics;

namespace App.Tests.Support;

/// <summary>Runs the built program (CountingGame.App.dll) as a child process with a bounded wait for its exit.</summary>
public static class AppProcess
{
    private static readonly TimeSpan ExitLimit = TimeSpan.FromMinutes(2);

    /// <summary>The built program next to the App project's output, in the configuration the tests were built in.</summary>
    public static string AppDll => BuiltProgram.AppDll;

    /// <summary>Runs the program with <paramref name="args"/>; <paramref name="environment"/> entries set (or, with null, remove) variables.</summary>
    public static (int ExitCode, string Output, string Error) Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, IReadOnlyList<string>? prefix = null)
    {
        using var running = Start(args, environment, prefix);
        return running.WaitForExit();
    }

    /// <summary>
    /// How to start the program as a user whom file modes bind: nothing to add for a user other than root; as
    /// root, through setpriv as "nobody" (null when setpriv is missing).
    /// </summary>
    public static string[]? AsBoundUser
    {
        get
        {
            if (OperatingSystem.IsWindows() || Environment.UserName != "root") return [];
            var setpriv = new[] { "/usr/bin/setpriv", "/bin/setpriv" }.FirstOrDefault(File.Exists);
            return setpriv is null ? null : [setpriv, "--reuid=65534", "--regid=65534", "--clear-groups"];
        }
    }

    /// <summary>Starts the program and returns at once; its output is collected until it exits.</summary>
    /// <param name="args">The program's command line.</param>
    /// <param name="environment">Variables set (or, with null, removed).</param>
    /// <param name="prefix">A command that starts dotnet (such as <see cref="AsBoundUser"/>).</param>
    public static Running Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, IReadOnlyList<string>? prefix = null)
    {
        var list = args.ToList();
        var start = new ProcessStartInfo(prefix is { Count: > 0 } ? prefix[0] : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = TestEnvironment.RepoRoot,
        };
        if (prefix is { Count: > 0 })
        {
            foreach (var p in prefix.Skip(1)) start.ArgumentList.Add(p);
            start.ArgumentList.Add("dotnet");
        }
        start.ArgumentList.Add(AppDll);
        foreach (var a in list) start.ArgumentList.Add(a);
        if (environment is not null)
        {
            foreach (var (key, value) in environment)
            {
                if (value is null) start.Environment.Remove(key);
                else start.Environment[key] = value;
            }
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start.");
        process.StandardInput.Close();
        return new Running(process, string.Join(' ', list));
    }

    /// <summary>A started program.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Task<string> output;
        private readonly Task<string> error;
        private readonly string description;

        internal Running(Process process, string description)
        {
            Process = process;
            this.description = description;
            output = process.StandardOutput.ReadToEndAsync();
            error = process.StandardError.ReadToEndAsync();
        }

        /// <summary>The child process.</summary>
        public Process Process { get; }

        /// <summary>Waits (bounded) for the exit; kills the program and throws when it does not end.</summary>
        public (int ExitCode, string Output, string Error) WaitForExit()
        {
            if (!Process.WaitForExit(ExitLimit))
            {
                Process.Kill(entireProcessTree: true);
                throw new TimeoutException($"The program did not exit within {ExitLimit.TotalSeconds} s: {description}");
            }
            Process.WaitForExit();
            return (Process.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult());
        }

        /// <summary>Ends the program if it still runs.</summary>
        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.Dispose();
        }
    }
}
