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
    public void ActionIsSentUnderItsEventNameWithoutParametersBeforeHome(Tracker.Action action, string name)
    {
        using var run = new TemplateRun(folder.Path);
        Tracker.Track(action);
        var stored = Assert.Single(run.Statistics.ReadAll());
        Assert.Equal(name, stored.Name);
        Assert.Empty(stored.Parameters);
    }

    [Fact]
    public void GameEventsCarryTheirParametersInOrderThenTheVersion()
    {
        using var run = new TemplateRun(folder.Path, template: new Vorlane.Scenes.TemplateSceneSettings { GameVersion = "2.3.1" });
        run.Host.Start(Plumo.HomeBuildIndex);

        Tracker.Track("FloorDone", 7, "kozy");
        Tracker.Track("RoofDone", 3);
        Tracker.Track("Note", "bez čísla");
        Tracker.Track("Plain");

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
    public void ACallerGoesOnWhateverTheSinkAnswers()
    {
        var run = new TemplateRun(folder.Path);
        run.Statistics.Dispose();
        Tracker.Track("AfterTheDatabaseClosed", 1, "x");
        Tracker.Track("");
        run.Dispose();
    }

    [Fact]
    public void NothingOfARunIsReachedAfterItHasEnded()
    {
        using var run = new TemplateRun(folder.Path);
        run.Host.Start(Plumo.HomeBuildIndex);
        run.Host.Dispose();

        Tracker.Track("AfterTheRun");
        Assert.Empty(run.Events("AfterTheRun"));
        Assert.Throws<InvalidOperationException>(() => Vorlane.Data.LocalStorage.LoadCredentials());
    }
}
