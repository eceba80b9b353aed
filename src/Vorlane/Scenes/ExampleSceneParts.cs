using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;
using Game;

namespace Vorlane.Scenes;

/// <summary>Parts that the template's example scenes share.</summary>
public static class ExampleSceneParts
{
    /// <summary>A plain labelled button on an overlay canvas that runs <paramref name="click"/>.</summary>
    public static GameObject Button(SceneBuilder b, GameObject canvas, string name, string label, Vector2 anchor, Vector2 at, Vector2 size, Action click)
    {
        var button = b.Object(name, canvas, at.X, at.Y)
            .With<UiImage>(i =>
            {
                i.Color = Color.FromBytes(46, 64, 110);
                i.Anchor = anchor;
                i.Size = size;
            })
            .With<UiButton>(u => u.OnClick.Add(click));
        b.Object("Label", button).With<UiText>(t =>
        {
            t.Text = label;
            t.Anchor = anchor;
            t.Size = size;
            t.FontSize = 30;
            t.Color = Color.White;
        });
        return button;
    }

    /// <summary>The back and next buttons of a test scene, in the top corners, bound to a <see cref="TestButton"/>.</summary>
    public static void BackAndNext(SceneBuilder b, GameObject canvas)
    {
        var stepper = b.Object("TestButton", canvas).With<TestButton>();
        var test = stepper.GetComponent<TestButton>()!;
        Button(b, canvas, "BackButton", "< Back", new Vector2(0, 1), new Vector2(110, -50), new Vector2(190, 70), test.ButtonBackHandler_Inspector);
        Button(b, canvas, "NextButton", "Next >", new Vector2(1, 1), new Vector2(-110, -50), new Vector2(190, 70), test.ButtonNextHandler_Inspector);
    }
}
