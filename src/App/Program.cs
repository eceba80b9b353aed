using App.Hosting;

namespace App;

/// <summary>The executable's entry point.</summary>
public static class Program
{
    /// <summary>Runs the program with its command line; returns the exit code.</summary>
    public static int Main(string[] args) => AppLauncher.Run(args, Console.Out, Console.Error);
}
