/*
 * Drives a closed-loop load: Run starts one asynchronous worker per client, all share a single
 * time plan, and their latencies are merged once the last worker has ended. With zero clients it
 * returns at once, with no requests and NaN percentiles.
 */
using System.Diagnostics;
using System.Text;

namespace Portal.Bench;

/// <summary>
/// A bounded loopback load: N clients, each sending its next request as soon as the last is answered,
/// for a warm-up and then a measured span; every answer must be HTTP 200 with the expected text.
/// </summary>
public static class LoadRun
{
    public sealed record Result(string Name, int Clients, double RequestsPerSecond, double P50Ms, double P99Ms, long Requests, long Answered);

    public static async Task<Result> Run(string name, HttpClient client, int clients, TimeSpan warmUp, TimeSpan measured,
        Func<int, (string Url, byte[] Body)> request, string expected)
    {
        var latencies = new List<long>[clients];
        long answered = 0;
        var start = Stopwatch.GetTimestamp();
        var measureFrom = start + (long)(warmUp.TotalSeconds * Stopwatch.Frequency);
        var end = measureFrom + (long)(measured.TotalSeconds * Stopwatch.Frequency);

        await Task.WhenAll(Enumerable.Range(0, clients).Select(async worker =>
        {
            var mine = latencies[worker] = new List<long>(100_000);
            // The request is built once per worker, so making and serializing it costs nothing
            // inside the loop.
            var (url, body) = request(worker);
            while (true)
            {
                var sent = Stopwatch.GetTimestamp();
                // Only the sending stops at the end: a request already under way is still awaited
                // and checked.
                if (sent >= end) break;
                using var content = new ByteArrayContent(body);
                content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
                using var response = await client.PostAsync(url, content);
                var text = await response.Content.ReadAsStringAsync();
                var done = Stopwatch.GetTimestamp();
                if ((int)response.StatusCode != 200 || !text.Contains(expected, StringComparison.Ordinal))
                    throw new InvalidOperationException($"{name}: unexpected answer {(int)response.StatusCode} {text}");
                Interlocked.Increment(ref answered);
                // Requests that straddle either edge of the measured span are left out of rate and
                // percentiles, yet they count in answered, as do those of the warm-up. Each worker
                // adds to its own list, so no lock is needed.
                if (sent >= measureFrom && done <= end) mine.Add(done - sent);
            }
        }));

        var all = latencies.SelectMany(l => l).Order().ToArray();
        double Ms(double ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        // Nearest rank: with 5 latencies p50 takes index ceil(2.5) - 1 = 2, the third smallest.
        double Percentile(double p) => all.Length == 0 ? double.NaN : Ms(all[Math.Min(all.Length - 1, (int)Math.Ceiling(p * all.Length) - 1)]);
        return new Result(name, clients, all.Length / measured.TotalSeconds, Percentile(0.50), Percentile(0.99), all.Length, answered);
    }

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
