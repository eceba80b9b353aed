using System.Diagnostics;
using Engine.Platform.Storage;

namespace Engine.Platform.Tests.Support;

/// <summary>
/// The test assembly's own entry, for what a test must run in a fresh process: libsecret keeps the first session bus
/// it meets for the whole process, so a keyring on another bus needs a process of its own. The test host never calls
/// it. "keyring-call FOLDER LIMIT_MS" reads the key of FOLDER from the Secret Service of the session bus in the
/// environment, with the given call limit, and prints what came of it: the problem, how many calls are still under
/// way once they have had a while to end, and how the call given up at the limit ended.
/// </summary>
internal static class ProbeProgram
{
    // How long the probe gives a cancelled call to end: well under the 25 s that D-Bus itself waits for an answer.
    private static readonly TimeSpan EndWait = TimeSpan.FromSeconds(15);

    public static int Main(string[] args)
    {
        if (args is not ["keyring-call", var folder, var limit] || !OperatingSystem.IsLinux()) return 64;
        var keyring = SecretServiceKeyring.OpenUnasked(folder, TimeSpan.FromMilliseconds(int.Parse(limit, System.Globalization.CultureInfo.InvariantCulture)), out var reason);
        if (keyring is null)
        {
            Console.WriteLine($"unavailable: {reason}");
            return 1;
        }
        keyring.Read(out var problem, out _);
        Console.WriteLine($"problem: {problem}");
        var waited = Stopwatch.StartNew();
        while (keyring.CallsUnderWay > 0 && waited.Elapsed < EndWait) Thread.Sleep(10);
        Console.WriteLine($"under way: {keyring.CallsUnderWay}");
        Console.WriteLine($"ended: {keyring.LastAbandonedEnd}");
        return 0;
    }
}
