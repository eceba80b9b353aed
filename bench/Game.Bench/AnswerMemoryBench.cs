using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Diagnostics;
using Engine.Platform.Net;

namespace Game.Bench;

/// <summary>
/// What one answer costs the HTTP client in memory: a loopback server streams an answer (200 or 500) of
/// a given size, the client posts with its default limit (4 MiB), and the bytes the process allocated for
/// the request and the peak working set are measured, against a 1 KiB answer as the baseline. With the
/// limit, a 256 MiB answer costs about what the limit does, not what the server sends.
/// </summary>
public static class AnswerMemoryBench
{
    /// <summary>Measures the baseline and the large answers and prints one line each.</summary>
    public static int Run(TextWriter output)
    {
        Measure(200, 1024); // warm-up: the first request pays for the code it runs
        var baseline = Measure(200, 1024);
        output.WriteLine($"{"Answer",-20} {"Outcome",-32} {"Allocated",12} {"Ratio",7}");
        foreach (var (code, size) in new[] { (200, 1024L), (200, 3L << 20), (200, 256L << 20), (500, 256L << 20) })
        {
            var (allocated, outcome) = Measure(code, size);
            output.WriteLine($"{$"{code}, {Size(size)}",-20} {outcome,-32} {Size(allocated),12} {allocated / (double)baseline.Allocated,7:0.0}");
        }
        output.WriteLine($"Peak working set of the run: {Size(Process.GetCurrentProcess().PeakWorkingSet64)}");
        return 0;
    }

    private static (long Allocated, string Outcome) Measure(int code, long size)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var serving = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            using var stream = client.GetStream();
            var buffer = new byte[64 * 1024];
            _ = await stream.ReadAsync(buffer);
            var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {code} X\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(head);
            Array.Fill(buffer, (byte)'a');
            try
            {
                for (long sent = 0; sent < size; sent += buffer.Length)
                    await stream.WriteAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, size - sent)));
            }
            catch (IOException)
            {
                // The client stopped reading: the answer was refused.
            }
        });
        using var http = new HttpService(new Log());
        GC.Collect();
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var request = http.Post($"http://127.0.0.1:{port}/rest", [1], "Content-Type", "application/json");
        while (!request.IsDone)
        {
            http.WaitForResult(TimeSpan.FromSeconds(1));
            http.Pump();
        }
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        listener.Stop();
        serving.Wait(TimeSpan.FromSeconds(10));
        var outcome = request.IsNetworkError ? "network error: " + request.Error : request.IsHttpError ? request.Error : $"taken, {Size(request.Text.Length)} of text";
        return (allocated, outcome.Length > 32 ? outcome[..32] : outcome);
    }

    private static string Size(long bytes) => bytes >= 1 << 20 ? $"{bytes / (double)(1 << 20):0.0} MiB" : $"{bytes / 1024.0:0.0} KiB";
}
