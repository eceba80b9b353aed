/*
 * Checks what the static Tracker stores through the usage statistics of a TemplateRun: event
 * names, parameters and their order, and what happens when an event cannot be kept. The tests call
 * Tracker without passing it the run, so a run must exist first; they then read the events back
 * from its SQLite store or look for drops in the captured log.
 */
using Engine.Diagnostics;
using Tests.Shared;

namespace Vorlane.Tests.Core;

public sealed class TrackerTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData(Tracker.Action.HOME_OPEN, "HomeOpen")]
    [InlineData(Tracker.Action.SETTINGS_OPEN, "SettingsOpen")]
    [InlineData(Tracker.Action.SETTINGS_CLOSE, "SettingsClose")]
    [InlineData(Tracker.Action.SETTINGS_LOGIN, "SettingsLogin")]
    [InlineData(Tracker.Action.SETTINGS_LOGOUT, "SettingsLogout")]
    [InlineData(Tracker.Action.SETTINGS_REGISTER, "SettingsRegister")]
    public void Action_is_sent_under_its_event_name_without_parameters_before_home(Tracker.Action action, string name)
    {
        // The run is created but no scene is started, so no game version is known yet and the
        // stored event has no parameters at all.
        using var run = new TemplateRun(folder.Path);
        Tracker.Track(action);
        var stored = Assert.Single(run.Statistics.ReadAll());
        Assert.Equal(name, stored.Name);
        Assert.Empty(stored.Parameters);
    }

    [Fact]
    public void Game_events_carry_their_parameters_in_order_then_the_version()
    {
        using var run = new TemplateRun(folder.Path, template: new Vorlane.Scenes.TemplateSceneSettings { GameVersion = "2.3.1" });
        run.Host.Start(Plumo.HomeBuildIndex);

        Tracker.Track("FloorDone", 7, "kozy");
        Tracker.Track("RoofDone", 3);
        Tracker.Track("Note", "bez čísla");
        Tracker.Track("Plain");

        // Starting home stores an event of its own ahead of these four, and Skip(1) leaves it out.
        var events = run.Statistics.ReadAll().Skip(1).ToList();
        Assert.Equal(
            [
                "FloorDone LevelId=7 Comment=kozy Version=2.3.1",
                "RoofDone LevelId=3 Version=2.3.1",
                "Note Comment=bez čísla Version=2.3.1",
                "Plain Version=2.3.1",
            ],
            events.Select(e => string.Join(' ', [e.Name, .. e.Parameters.Select(p => $"{p.Key}={p.Value}")])));
    }

    [Fact]
    public void A_caller_goes_on_whatever_the_sink_answers()
    {
        using var run = new TemplateRun(folder.Path);

        // The sink refuses an event without a name: nothing is stored, the drop is logged, later events are kept.
        Assert.Null(Record.Exception(() => Tracker.Track("")));
        Tracker.Track("AfterTheRefusal");
        Assert.Equal(["AfterTheRefusal"], run.Statistics.ReadAll().Select(e => e.Name));

        // A closed database: the event is dropped and logged, the caller goes on.
        run.Statistics.Dispose();
        // The using declaration disposes the run again at the end, so the statistics store has to
        // accept a second Dispose.
        Assert.Null(Record.Exception(() => Tracker.Track("AfterTheDatabaseClosed", 1, "x")));

        var drops = run.Messages(LogLevel.Debug).Where(m => m.StartsWith("Tracker: the event ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, drops.Count);
        // The two spaces are intended: the refused event's name is empty and sits between them.
        Assert.StartsWith("Tracker: the event  was not kept", drops[0], StringComparison.Ordinal);
        Assert.StartsWith("Tracker: the event AfterTheDatabaseClosed was not kept", drops[1], StringComparison.Ordinal);
    }

    [Fact]
    public void Nothing_of_a_run_is_reached_after_it_has_ended()
    {
        using var run = new TemplateRun(folder.Path);
        run.Host.Start(Plumo.HomeBuildIndex);
        // Only the host is disposed here. The statistics store stays open, so the next lines can
        // still read it and show that the late event did not arrive there.
        run.Host.Dispose();

        Tracker.Track("AfterTheRun");
        Assert.Empty(run.Events("AfterTheRun"));
        Assert.Throws<InvalidOperationException>(() => Vorlane.Data.LocalStorage.LoadCredentials());
    }
}
