using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Game;
using GameInputController;
using Vorlane.Scenes;

namespace Vorlane.Tests.Input;

/// <summary>The input example scene in the headless host (1920x1080), past its how-to, with its controller and figure at hand.</summary>
public sealed class InputSceneRun : IDisposable
{
    public InputSceneRun(double frameSeconds = 1.0 / 60, bool skipHowTo = true)
    {
        Host = new HeadlessHost(new HeadlessOptions { Scenes = [InputExampleScene.Definition], FrameSeconds = frameSeconds });
        Host.Start(InputExampleScene.Name);
        Host.Step(frameSeconds);
        Controller = Host.Runtime.FindFirst<GameController>()!;
        Touch = Host.Runtime.FindFirst<TouchController>()!;
        Figure = Host.Runtime.FindFirst<Figure>()!;
        if (skipHowTo) Assert.True(Host.RunUntil(() => Controller.active, 10), "the how-to did not hand over control");
    }

    public HeadlessHost Host { get; }

    public GameController Controller { get; }

    public TouchController Touch { get; }

    public Figure Figure { get; }

    /// <summary>The centre of the joystick's area on the screen.</summary>
    public Vector2 JoystickCentre => Centre(Touch.inputHandle!.GetComponent<UiImage>()!);

    /// <summary>The centre of the action button's area on the screen.</summary>
    public Vector2 ButtonCentre => Centre(Touch.inputTrigger!.GetComponent<UiImage>()!);

    public Vector2 FigureAt => new(Figure.Transform.LocalPosition.X, Figure.Transform.LocalPosition.Y);

    public (GameController.Direction H, GameController.Direction V, GameController.Action A) Read() =>
        (Controller.horizontal, Controller.vertical, Controller.action);

    public void Frame() => Host.Step(1.0 / 60);

    private Vector2 Centre(UiElement e)
    {
        var canvas = e.GameObject.GetComponentInParent<Canvas>()!;
        return Host.Runtime.Rendering.ScreenRect(e, canvas, Host.Runtime.MainCamera).Center;
    }

    public void Dispose() => Host.Dispose();
}
