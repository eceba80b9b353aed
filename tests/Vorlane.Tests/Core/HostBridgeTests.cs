/*
 * Checks how the core works with the web page that hosts it. WebRun starts the template as a web
 * player with a FakeHostPage registered as the container; the page supplies canned answers and
 * records its calls. Tests then start the host at scene 0 or directly at scene 1 and read the
 * outcome from RestAPI, the captured log and the page's list of calls. The last test registers the
 * same kind of page on a desktop run and expects it to stay untouched.
 */
using Engine.Platform.Device;
using Engine.Diagnostics;
using Vorlane.Events;
using Vorlane.Network;
using Tests.Shared;

namespace Vorlane.Tests.Core;

/// <summary>
/// xUnit creates a new instance for each test case, so every case has its own folder object,
/// disposed after it.
/// </summary>
public sealed class HostBridgeTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The page is registered before the caller starts the host, since the core asks it during
    /// start-up. The caller owns the returned run and must dispose it.
    /// </summary>
    private TemplateRun WebRun(FakeHostPage page)
    {
        var run = new TemplateRun(folder.Path, platform: RuntimePlatformKind.WebPlayer);
        run.Host.Runtime.AddService<IIntegrativeContainer>(page);
        return run;
    }

    /// <summary>
    /// The config is built to show which source wins: its own token "x" loses to the page's
    /// GetToken answer, the text " True " counts as logged in despite blanks and capital, and the
    /// nick becomes the user with an empty password.
    /// </summary>
    [Fact]
    public void In_a_browser_the_core_takes_token_server_and_player_from_the_page()
    {
        var page = new FakeHostPage
        {
            Token = "page-token",
            TargetServer = "TEST",
            AppConfig = """{"status":"OK","flashvars":{"token":"x","sessionTicket":77},"player":{"nick":"Ája","gender":"f","logged":" True ","id":5}}""",
        };
        using var run = WebRun(page);
        run.Host.Start(0);
        run.Host.ClickScreen(new System.Numerics.Vector2(10, 10));

        Assert.Equal(1, run.ActiveIndex);
        // List equality fixes the order as well as the number of calls: the ready signal comes
        // first and each question is asked once.
        Assert.Equal(["VelmoAppReady", "GetToken", "GetTargetServer", "GetAppConfig"], page.Calls);
        Assert.Equal("page-token", RestAPI.Token);
        Assert.Equal(RestAPI.TargetServer.TEST, RestAPI.ServerWebGL);
        Assert.True(RestAPI.UserLogged);
        Assert.Equal(("Ája", ""), (RestAPI.Credentials.user, RestAPI.Credentials.password));
        Assert.Equal(77, RestAPI.SessionTicket);
    }

    /// <summary>
    /// Matching is exact: "PRODUCTION" switches the server, while lower-case "test", an unknown
    /// word and an empty answer keep the earlier choice.
    /// </summary>
    [Theory]
    [InlineData(RestAPI.TargetServer.TEST, "staging", RestAPI.TargetServer.TEST)]
    [InlineData(RestAPI.TargetServer.TEST, "", RestAPI.TargetServer.TEST)]
    [InlineData(RestAPI.TargetServer.PRODUCTION, "test", RestAPI.TargetServer.PRODUCTION)]
    [InlineData(RestAPI.TargetServer.TEST, "PRODUCTION", RestAPI.TargetServer.PRODUCTION)]
    public void Only_test_or_production_change_the_server_choice(RestAPI.TargetServer before, string answer, RestAPI.TargetServer after)
    {
        using var run = WebRun(new FakeHostPage { TargetServer = answer });
        // Set after the run exists, because this state belongs to the run, and before Start, which
        // applies the page's answer.
        RestAPI.ServerWebGL = before;
        run.Host.Start(1);
        Assert.Equal(after, RestAPI.ServerWebGL);
    }

    /// <summary>
    /// The cases cover empty text, broken syntax, a JSON null, lone surrogates both escaped and
    /// raw, and a stray character after a complete object.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{not json")]
    [InlineData("null")]
    [InlineData(" null ")]
    [InlineData("{\"player\":{\"nick\":\"\\uD800\"}}")]
    [InlineData("lone surrogate in a name")]
    [InlineData("lone surrogate alone")]
    [InlineData("{\"player\":null,\"flashvars\":null}x")]
    public void An_unreadable_app_config_leaves_the_player_as_it_was(string document)
    {
        // Made here: a lone surrogate does not survive the test runner's copy of the case.
        document = document switch
        {
            "lone surrogate in a name" => "{\"player\":{\"nick\":\"" + '\uD800' + "\",\"logged\":\"false\"}}",
            "lone surrogate alone" => "\uDC00",
            _ => document,
        };
        using var run = WebRun(new FakeHostPage { AppConfig = document });
        // Both values differ from the defaults false and 0, so a reset would show. The surrogate
        // case that also carries "logged":"false" would likewise reveal a config applied halfway.
        RestAPI.UserLogged = true;
        RestAPI.SessionTicket = 12;
        run.Host.Start(1);
        Assert.True(RestAPI.UserLogged);
        Assert.Equal(12, RestAPI.SessionTicket);
        Assert.Single(run.Messages(LogLevel.Warning), m => m.Contains("app config", StringComparison.Ordinal));
        Assert.Empty(run.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Unlike an unreadable document, this one parses, so it is applied: the missing player
    /// overwrites the earlier login with false, an empty user and ticket 0.
    /// </summary>
    [Fact]
    public void App_config_without_player_reads_as_nobody_logged_in()
    {
        using var run = WebRun(new FakeHostPage { AppConfig = """{"status":"OK"}""" });
        RestAPI.UserLogged = true;
        run.Host.Start(1);
        Assert.False(RestAPI.UserLogged);
        Assert.Equal("", RestAPI.Credentials.user);
        Assert.Equal(0, RestAPI.SessionTicket);
    }

    [Fact]
    public void In_a_browser_the_contest_form_is_the_pages_and_closes_when_the_page_says_so()
    {
        var page = new FakeHostPage();
        using var run = WebRun(page);
        run.Host.Start(1);
        var closed = 0;
        IntegrativeContainerEvent.AddEventListener(IntegrativeContainerEvent.Type.CONTEST_FORM_CLOSED, _ => closed++);

        // Showing the form only passes the number to the page; the listener must not fire yet.
        Plumo.ShowContestForm(7);
        Assert.Contains("ShowContestForm(7)", page.Calls);
        Assert.Equal(0, closed);

        // Stands for the page reporting back. The event reaches the listener within this call,
        // with no frame stepped in between.
        Plumo.Instance!.ContestFormClosed();
        Assert.Equal(1, closed);
    }

    /// <summary>
    /// The page is registered here as well, so the platform kind alone decides that it is not used.
    /// </summary>
    [Fact]
    public void On_a_desktop_the_page_is_never_asked()
    {
        var page = new FakeHostPage { Token = "page-token", TargetServer = "TEST" };
        using var run = new TemplateRun(folder.Path);
        run.Host.Runtime.AddService<IIntegrativeContainer>(page);
        run.Host.Start(0);
        run.Host.ClickScreen(new System.Numerics.Vector2(10, 10));
        Assert.Equal(1, run.ActiveIndex);
        Assert.Empty(page.Calls);
        Assert.DoesNotContain(run.Host.Captured.Lines, l => l.Message.Contains("Integrative Container", StringComparison.Ordinal));
    }
}
