namespace Tests.Shared;

/// <summary>The repository the tests run in, and the game program its build made there.</summary>
public static class BuiltProgram
{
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

    /// <summary>The built program (CountingGame.App.dll), in the configuration the tests were built in.</summary>
    public static string AppDll
    {
        get
        {
#if DEBUG
            const string configuration = "Debug";
#else
            const string configuration = "Release";
#endif
            var path = Path.Combine(RepoRoot, "src", "App", "bin", configuration, "net10.0", "CountingGame.App.dll");
            if (!File.Exists(path)) throw new InvalidOperationException($"The program is not built: {path} is missing.");
            return path;
        }
    }
}
