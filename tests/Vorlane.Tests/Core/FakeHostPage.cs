/*
 * Answers in place of the page around a browser build: each method adds its name to Calls,
 * ShowContestForm with its score, and the getters then return the text set beforehand, so tests
 * can check both the answers' effect and the call order.
 */
namespace Vorlane.Tests.Core;

/// <summary>A hosting web page that answers with set texts and records the calls it received.</summary>
public sealed class FakeHostPage : IIntegrativeContainer
{
    public string Token { get; set; } = "";

    public string TargetServer { get; set; } = "";

    public string AppConfig { get; set; } = "";

    public List<string> Calls { get; } = new();

    public void VelmoAppReady() => Calls.Add("VelmoAppReady");

    public string GetToken()
    {
        Calls.Add("GetToken");
        return Token;
    }

    public string GetTargetServer()
    {
        Calls.Add("GetTargetServer");
        return TargetServer;
    }

    public string GetAppConfig()
    {
        Calls.Add("GetAppConfig");
        return AppConfig;
    }

    public void ShowContestForm(int score) => Calls.Add($"ShowContestForm({score})");
}
