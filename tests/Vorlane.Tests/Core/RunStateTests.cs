/*
 * Checks that the template's static accessors resolve to the run whose frames the current thread
 * is running. One test reads each accessor on the frame thread and then on a bare worker thread,
 * where it must throw. The other interleaves two runs on one thread: building the second makes its
 * state current, and stepping the first brings the first one's state back.
 */
using Tests.Shared;
using Game;
using Vorlane.Network;
using Vorlane.Settings;

namespace Vorlane.Tests.Core;

/// <summary>The template's class-wide state belongs to the run that runs the frame on the thread.</summary>
public sealed class RunStateTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    // Every class-wide accessor of the template, read as text.
    public static TheoryData<string> Accessors() => new(Reads.Keys);

    /// <summary>
    /// The theory passes the keys as its data and looks the delegate up here, so each accessor is
    /// its own named case. Nothing is read until a delegate is invoked, which must happen while a
    /// run is current. A new static accessor needs an entry to be covered.
    /// </summary>
    private static readonly Dictionary<string, Func<object?>> Reads = new()
    {
        ["Plumo.Instance"] = () => Plumo.Instance,
        ["Plumo.RestApi"] = () => Plumo.RestApi,
        ["Plumo.Platform"] = () => Plumo.Platform,
        ["Plumo.NetworkServices"] = () => Plumo.NetworkServices,
        ["RestAPI.Url"] = () => RestAPI.Url,
        ["RestAPI.tokenService"] = () => RestAPI.tokenService,
        ["RestAPI.metricService"] = () => RestAPI.metricService,
        ["RestAPI.UserLogged"] = () => RestAPI.UserLogged,
        ["RestAPI.Credentials"] = () => RestAPI.Credentials,
        ["RestAPI.SessionTicket"] = () => RestAPI.SessionTicket,
        ["RestAPI.ServerWebGL"] = () => RestAPI.ServerWebGL,
        ["Interface.Menu.body"] = () => Interface.Menu.body,
        ["Interface.Console.textField"] = () => Interface.Console.textField,
        ["Settings.instance"] = () => Vorlane.Settings.Settings.instance,
        ["Director.instance"] = () => Director.instance,
        ["Plumo.GetToken"] = Plumo.GetToken,
        ["Plumo.GetTargetServer"] = Plumo.GetTargetServer,
    };

    [Theory]
    [MemberData(nameof(Accessors))]
    public void Off_the_frame_thread_a_read_fails_with_a_clear_error_instead_of_an_empty_value(string accessor)
    {
        using var run = new TemplateRun(folder.Path);
        run.Host.Start(Plumo.HomeBuildIndex);
        // A non-null value on the frame thread shows that the home scene has filled the accessor,
        // so the failure below comes from the thread and not from missing state.
        Assert.NotNull(Reads[accessor]());

        Exception? failure = null;
        // The exception is caught inside the worker, since an unhandled one there would end the
        // test process. Join guarantees that the result is set before it is read.
        var worker = new Thread(() => failure = Record.Exception(() => Reads[accessor]()));
        worker.Start();
        worker.Join();

        var e = Assert.IsType<InvalidOperationException>(failure);
        Assert.Contains("No runtime runs its frames on this thread", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Two_runs_on_one_thread_keep_their_own_core_session_and_menu()
    {
        using var first = new TemplateRun(folder.Path);
        first.Host.Start(Plumo.HomeBuildIndex);
        RestAPI.UserLogged = true;
        RestAPI.SessionTicket = 41;
        var firstMenu = Vorlane.Settings.Settings.instance;

        // A subfolder keeps the second run's stored files apart from the first's.
        using (var second = new TemplateRun(Path.Combine(folder.Path, "second")))
        {
            // The second run is current from its construction, before its Start: no core yet, and
            // neither the login nor ticket 41 of the first run shows through.
            Assert.Null(Plumo.Instance);
            Assert.False(RestAPI.UserLogged);
            Assert.Equal(0, RestAPI.SessionTicket);
            second.Host.Start(Plumo.HomeBuildIndex);
            Assert.NotSame(firstMenu, Vorlane.Settings.Settings.instance);
            Assert.Same(second.Host.Runtime, Plumo.Instance!.Runtime);
        }

        // The first run's next frame finds its own state again.
        first.Host.Step(1.0 / 60);
        // The step above made the first run current again; its values must have survived both the
        // second run's life and its disposal.
        Assert.True(RestAPI.UserLogged);
        Assert.Equal(41, RestAPI.SessionTicket);
        Assert.Same(firstMenu, Vorlane.Settings.Settings.instance);
        Assert.Same(first.Host.Runtime, Plumo.Instance!.Runtime);
    }
}
