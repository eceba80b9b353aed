/*
 * Checks the headless host that engine tests run scenes on: its game clock, the audio clock beside
 * it and the log lines it captures. The host tests build a scene with Hosts.Scene, move time on by
 * explicit calls and read the state afterwards. The last test joins a Log to a sink with no host
 * at all.
 */
using Engine.Core;
using Engine.Diagnostics;
using Engine.Tests.Support;

namespace Engine.Tests.Hosting;

public sealed class HeadlessHostTests
{
    private sealed class Chatty : Component
    {
        protected override void Start()
        {
            Log.Debug("debug line");
            Log.Info("info line");
            Log.Warning("warning line");
            Log.Error("error line");
        }
    }

    [Fact]
    public void Run_until_stops_when_the_condition_holds_or_the_limit_is_reached()
    {
        using var host = Hosts.Scene(_ => { });
        Assert.True(host.RunUntil(() => host.Time >= 0.5, 2));
        // Time moves in whole frames, so the stop may come up to 1/60 s late; 1e-9 absorbs
        // rounding.
        Assert.InRange(host.Time, 0.5 - 1e-9, 0.5 + 1.0 / 60 + 1e-9);
        // The limit counts from this call, so the clock ends near 0.5 + 1 = 1.5.
        Assert.False(host.RunUntil(() => false, 1));
        Assert.InRange(host.Time, 1.5 - 1e-9, 1.5 + 1.0 / 60 + 1e-9);
    }

    [Fact]
    public void The_audio_clock_keeps_step_with_game_time()
    {
        using var host = Hosts.Scene(_ => { });
        host.Advance(1.25);
        host.Step(0.004);
        Assert.Equal(host.Time, host.Runtime.Audio.Time, 4);
    }

    [Fact]
    public void Log_lines_of_every_level_are_captured()
    {
        using var host = Hosts.Scene(s => s.Object("chatty").With<Chatty>());
        host.Step(1.0 / 60);
        Assert.Equal(
            [(LogLevel.Debug, "debug line"), (LogLevel.Information, "info line"), (LogLevel.Warning, "warning line"), (LogLevel.Error, "error line")],
            host.Captured.Lines);
    }

    [Fact]
    public void A_log_drops_lines_below_its_minimum_level()
    {
        var log = new Log();
        var sink = new CapturedLog();
        log.AddSink(sink);
        log.Debug("hidden");
        log.Info("shown");
        Assert.Equal([(LogLevel.Information, "shown")], sink.Lines);
    }
}
