using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Tests.Shared;
using Vorlane.Network;
using Vorlane.Parents;
using Vorlane.Tests.Core;

namespace Vorlane.Tests.Parents;

/// <summary>The home scene through the headless host, network services off, with the grown-ups' gate and taps on its keys.</summary>
public sealed class GateRun : IDisposable
{
    private readonly TempFolder folder = new();

    public GateRun(Func<int, string>? words = null)
    {
        Run = new TemplateRun(folder.Path, new PortalSettings());
        if (words is not null) Run.Host.Runtime.AddService(new GateWording(words));
        Run.Host.Start(1);
        Run.Host.Step(1.0 / 60);
        Gate = NumberGate.Find(Run.Host.Runtime) ?? throw new InvalidOperationException("The home scene made no gate.");
    }

    public TemplateRun Run { get; }

    public EngineRuntime Runtime => Run.Host.Runtime;

    public NumberGate Gate { get; }

    public int Passed { get; private set; }

    public int Cancelled { get; private set; }

    public void Ask() => Assert.True(NumberGate.Ask(Runtime, () => Passed++, () => Cancelled++));

    public UiImage Key(string label) =>
        (Gate.bodyEditor!.Transform.Find("Key" + label) ?? Gate.bodyEditor.Transform.Find("Button" + label))?.GameObject.GetComponent<UiImage>()
        ?? throw new InvalidOperationException($"The gate has no key {label}.");

    public Vector2 Centre(UiElement element) =>
        Runtime.Rendering.ScreenRect(element, element.GameObject.GetComponentInParent<Canvas>()!, Runtime.MainCamera).Center;

    /// <summary>Taps the keys of the given labels one after another through the pointer.</summary>
    public void Tap(params string[] labels)
    {
        foreach (var label in labels) Run.Host.ClickScreen(Centre(Key(label)));
    }

    /// <summary>Types a number on the keypad and taps OK.</summary>
    public void Answer(int number) => Tap([.. number.ToString(System.Globalization.CultureInfo.InvariantCulture).Select(c => c.ToString()), "OK"]);

    public void Dispose()
    {
        Run.Dispose();
        folder.Dispose();
    }
}
