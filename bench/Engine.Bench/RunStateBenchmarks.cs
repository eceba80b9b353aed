using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Bench;

/// <summary>
/// A read of class-wide state (a singleton, the portal session) as the game and the template do it: through
/// the runtime that runs the frame, against the per-thread field it replaced (the baseline). Each operation
/// is 100 reads.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 5)]
[MemoryDiagnoser]
public class RunStateBenchmarks
{
    private const int Reads = 100;

    private sealed class Session
    {
        public int ticket = 1;
    }

    [ThreadStatic]
    private static Session? perThread;

    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessOptions());
        perThread = new Session();
        host.Runtime.State<Session>();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public int PerThreadField()
    {
        var sum = 0;
        for (var i = 0; i < Reads; i++) sum += perThread!.ticket;
        return sum;
    }

    [Benchmark]
    public int ThroughTheRunningRuntime()
    {
        var sum = 0;
        for (var i = 0; i < Reads; i++) sum += EngineRuntime.Running.State<Session>().ticket;
        return sum;
    }
}
