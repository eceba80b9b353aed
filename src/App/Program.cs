namespace App;

/// <summary>The executable's entry point.</summary>
public static class Program
{
    /// <summary>Runs the program.</summary>
    public static int Main(string[] args) => args.Length >= 0 ? 0 : 1;
}
