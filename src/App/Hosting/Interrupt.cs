using System.Runtime.InteropServices;

namespace App.Hosting;

/// <summary>Turns Ctrl+C and a termination request (SIGINT, SIGTERM) and a hang-up (SIGHUP, the terminal closed) into a clean stop of the loop instead of an abrupt end.</summary>
public static class Interrupt
{
    /// <summary>Calls <paramref name="stop"/> (on another thread) when the process is asked to end, until the result is disposed.</summary>
    public static IDisposable OnSignal(Action stop)
    {
        ArgumentNullException.ThrowIfNull(stop);
        var registrations = new List<IDisposable>();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                stop();
            }));
        }
        return new Registrations(registrations);
    }

    private sealed class Registrations(List<IDisposable> items) : IDisposable
    {
        public void Dispose()
        {
            foreach (var item in items) item.Dispose();
            items.Clear();
        }
    }
}
