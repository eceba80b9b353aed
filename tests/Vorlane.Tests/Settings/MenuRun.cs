using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Platform.Net;
using Engine.Rendering;
using Vorlane.Data;
using Vorlane.Network;
using Vorlane.Network.Data;
using Vorlane.Network.Events;
using Vorlane.Settings;
using Vorlane.Settings.Events;
using Vorlane.Tests.Core;
using Menu = Vorlane.Settings.Settings;

namespace Vorlane.Tests.Settings;

/// <summary>
/// One run of the template with the settings menu in its home scene, talking to a portal through the
/// real HTTP client (trusting the portal's certificate), with the real credential store and usage
/// database in a data folder that several runs may share. It records what the menu raises and, on
/// disposal, checks that no log line holds the password or a token that the run saw.
/// </summary>
public sealed class MenuRun : IDisposable
{
    private readonly List<string> secrets = new();

    public MenuRun(string dataFolder, PortalSettings portal, string? certificatePath, IReadOnlyList<Engine.Scenes.SceneDefinition>? extraScenes = null)
    {
        Run = new TemplateRun(dataFolder, portal, extraScenes: extraScenes);
        Run.Host.Runtime.Log.MinimumLevel = LogLevel.Debug;
        Http = new HttpService(Run.Host.Runtime.Log, new HttpSettings { ExtraTrustedCertificatePath = certificatePath, Timeout = TimeSpan.FromSeconds(20) });
        Run.Host.Runtime.AddService(Http);
        Run.Host.Runtime.AddFramePump(() => Http.Pump());
        secrets.Add(global::Tests.Shared.Portal.SeededPortal.Password);
    }

    public TemplateRun Run { get; }

    public HttpService Http { get; }

    public EngineRuntime Runtime => Run.Host.Runtime;

    /// <summary>What the menu raised, in order.</summary>
    public List<(SettingsEvent.Type Type, SettingsEvent.Status Status)> Raised { get; } = new();

    public Menu Menu => Menu.instance ?? throw new InvalidOperationException("No settings menu runs.");

    /// <summary>Starts in the home scene, records the menu's events and lets the start-up login end.</summary>
    public MenuRun Start()
    {
        Run.Host.Start(1);
        foreach (var type in Enum.GetValues<SettingsEvent.Type>())
            SettingsEvent.AddEventListener(type, r => Raised.Add((type, r.eventStatus)));
        Settle();
        return this;
    }

    /// <summary>Runs frames until every request has been answered and its routine has resumed.</summary>
    public void Settle()
    {
        var settled = Run.Host.RunUntil(() =>
        {
            if (RestAPI.Token is { Length: > 0 } token && !secrets.Contains(token)) secrets.Add(token);
            // The stored login is read and written off the frame thread: a read goes on in the frame after it ends.
            if (Http.Pending == 0 && LocalStorage.Idle && Menu.instance is not { ReadingStoredLogin: true }) return true;
            if (Http.Pending > 0) Http.WaitForResult(TimeSpan.FromSeconds(20));
            else LocalStorage.WaitIdle(TimeSpan.FromSeconds(20));
            return false;
        }, limitSeconds: 120);
        Assert.True(settled, "the requests did not complete");
        Run.Host.Step(1.0 / 60);
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Run.Host.Step(1.0 / 60);
    }

    /// <summary>Clicks an element of the menu through the pointer, at the centre of its rectangle on the screen.</summary>
    public void Tap(UiElement element)
    {
        Run.Host.ClickScreen(Centre(element));
    }

    public Vector2 Centre(UiElement element)
    {
        var canvas = element.GameObject.GetComponentInParent<Canvas>()!;
        return Runtime.Rendering.ScreenRect(element, canvas, Runtime.MainCamera).Center;
    }

    /// <summary>The menu's part of the given name path under its object, e.g. "FormLogin/ButtonLogin".</summary>
    public T Part<T>(string path) where T : class
    {
        var t = Menu.Transform;
        foreach (var name in path.Split('/')) t = t.Find(name) ?? throw new InvalidOperationException($"The menu has no part {path}.");
        return t.GameObject.GetComponent<T>() ?? throw new InvalidOperationException($"The part {path} has no {typeof(T).Name}.");
    }

    public void OpenMenu()
    {
        Assert.Equal(Menu.StatusMenu.CLOSED, Menu.statusMenu);
        Tap(Interface.Menu.button!);
        Assert.Equal(Menu.StatusMenu.OPENED, Menu.statusMenu);
    }

    /// <summary>Types into the login form as a user would: tap the input, type, and the same for the password.</summary>
    public void FillForm(string user, string password)
    {
        Tap(Interface.FormLogin.inputFieldUser!);
        Interface.FormLogin.inputFieldUser!.Text = "";
        Runtime.Input.Type(user);
        Step();
        Tap(Interface.FormLogin.inputFieldPassword!);
        Interface.FormLogin.inputFieldPassword!.Text = "";
        Runtime.Input.Type(password);
        Step();
    }

    public void PressLogin() => Tap(Part<UiImage>("FormLogin/ButtonLogin"));

    public (string User, string Password)? StoredLogin()
    {
        var stored = Run.Credentials.Load();
        return stored is null ? null : (stored.User, stored.Password);
    }

    public string Console => Interface.Console.textField!.Text;

    public void Dispose()
    {
        var lines = Run.Host.Captured.Lines.Select(l => l.Message).ToList();
        Run.Dispose();
        Http.Dispose();
        foreach (var secret in secrets.Where(s => s.Length > 0))
        {
            var leak = lines.FirstOrDefault(l => l.Contains(secret, StringComparison.Ordinal));
            Assert.True(leak is null, $"a log line holds a secret: {leak}");
        }
    }
}
