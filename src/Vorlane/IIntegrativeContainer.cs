namespace Vorlane;

/// <summary>
/// The link to the web page that hosts the program when it runs as a web player in a browser (the
/// "Integrative Container"). A browser host registers one on the runtime; on every other platform the
/// host bridge answers locally and never uses it. The page calls back by object and method name
/// (<see cref="Plumo.SoundMute"/>, <see cref="Plumo.ContestFormClosed"/>, <see cref="PlumoStartup.SoundMute"/>).
/// </summary>
public interface IIntegrativeContainer
{
    /// <summary>Tells the page that the program has started.</summary>
    void VelmoAppReady();

    /// <summary>The portal token that the page holds.</summary>
    string GetToken();

    /// <summary>"TEST" or "PRODUCTION": the portal server the page chose.</summary>
    string GetTargetServer();

    /// <summary>The app-config JSON document of the page.</summary>
    string GetAppConfig();

    /// <summary>Asks the page to show its contest form for <paramref name="score"/>; the page later calls ContestFormClosed.</summary>
    void ShowContestForm(int score);
}
