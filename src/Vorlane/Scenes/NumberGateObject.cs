using System.Numerics;
using Engine.Access;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;
using Vorlane.Parents;

namespace Vorlane.Scenes;

/// <summary>
/// The grown-ups' gate as the template core object carries it: an overlay canvas above the settings menu
/// with a backdrop that takes every tap, a card with the task, the typed number, a message line, a keypad
/// of 1 to 9, delete, 0 and OK, and "Zpět". Sizes are in pixels of the 1920x1080 reference screen: every
/// key is at least 120 high (80 at 1280x720).
/// </summary>
public static class NumberGateObject
{
    /// <summary>The object's name.</summary>
    public const string Name = "NumberGate";

    /// <summary>The drawing order: above the settings menu and the parents' corner, below the mute symbol.</summary>
    public const int SortingOrder = 1500;

    private static readonly Vector2 KeySize = new(170, 124);
    private static readonly Color Ink = new(0.13f, 0.2f, 0.22f, 1f);
    private static readonly Color Quiet = new(0.4f, 0.45f, 0.47f, 1f);
    private static readonly Color Warning = new(0.7f, 0.2f, 0.16f, 1f);
    private static readonly Color KeyFill = new(0.16f, 0.45f, 0.4f, 1f);
    private static readonly Color BackFill = new(0.45f, 0.5f, 0.52f, 1f);

    /// <summary>Builds the gate under <paramref name="parent"/> (the persistent core object).</summary>
    public static GameObject Create(SceneBuilder b, GameObject parent)
    {
        var root = b.Object(Name, parent).With<Canvas>(c =>
        {
            c.Mode = CanvasMode.ScreenOverlay;
            c.SortingOrder = SortingOrder;
        });
        var body = b.Object("Body", root);
        b.Object("Backdrop", body).With<UiImage>(i =>
        {
            i.Size = new Vector2(8000, 8000);
            i.Color = new Color(0.05f, 0.1f, 0.12f, 0.72f);
        });
        b.Object("Card", body).With<UiImage>(i =>
        {
            i.Sprite = b.Sprite("Sprites/Settings/Panel");
            i.Size = new Vector2(1120, 1040);
        });
        var title = Line(b, body, "Title", 455, NumberGate.DefaultTitle, 52, Ink);
        var prompt = Line(b, body, "Prompt", 375, GateTask.WordsPrompt, 40, Quiet);
        var question = Line(b, body, "Question", 300, "", 62, Ink);
        b.Object("EntryBox", body, 0, 190).With<UiImage>(i =>
        {
            i.Sprite = b.Sprite("Sprites/Settings/Button");
            i.Size = new Vector2(420, 120);
            i.Color = new Color(0.93f, 0.95f, 0.95f, 1f);
            i.RaycastTarget = false;
        });
        var entry = Line(b, body, "Entry", 190, "", 80, Ink);
        var message = Line(b, body, "Message", 95, "", 36, Warning);

        var gate = root.With<NumberGate>().GetComponent<NumberGate>()!;
        var keys = Keypad(b, body, gate);
        var back = Key(b, body, "ButtonBack", new Vector2(420, -445), new Vector2(210, 124), BackFill, "Zpět");
        back.With<UiButton>(u => u.OnClick.Add(gate.Close)).With<Selectable>();

        gate.bodyEditor = body;
        gate.titleEditor = title.GetComponent<UiText>();
        gate.promptEditor = prompt.GetComponent<UiText>();
        gate.questionEditor = question.GetComponent<UiText>();
        gate.entryEditor = entry.GetComponent<UiText>();
        gate.messageEditor = message.GetComponent<UiText>();
        gate.keysEditor = keys;
        gate.keyColorEditor = KeyFill;
        body.SetActive(false);
        return root;
    }

    // The keypad: three columns of digit keys, with delete and confirm on the last row beside 0.
    private static List<UiButton> Keypad(SceneBuilder b, GameObject body, NumberGate gate)
    {
        var keys = new List<UiButton>();
        string[] labels = ["1", "2", "3", "4", "5", "6", "7", "8", "9", "←", "0", "OK"];
        for (var i = 0; i < labels.Length; i++)
        {
            var (row, column) = (i / 3, i % 3);
            var key = Key(b, body, "Key" + labels[i], new Vector2((column - 1) * 195, -25 - row * 140), KeySize, KeyFill, labels[i]);
            var button = key.With<UiButton>().With<Selectable>().GetComponent<UiButton>()!;
            button.OnClick.Add(labels[i] switch
            {
                "←" => gate.Delete,
                "OK" => gate.Confirm,
                _ => DigitOf(gate, labels[i][0] - '0'),
            });
            keys.Add(button);
        }
        return keys;
    }

    private static Action DigitOf(NumberGate gate, int digit) => () => gate.Digit(digit);

    private static GameObject Line(SceneBuilder b, GameObject parent, string name, float y, string text, float fontSize, Color color) =>
        b.Object(name, parent, 0, y).With<UiText>(t =>
        {
            t.Text = text;
            t.Size = new Vector2(1040, fontSize * 1.8f);
            t.FontSize = fontSize;
            t.Color = color;
        });

    private static GameObject Key(SceneBuilder b, GameObject parent, string name, Vector2 at, Vector2 size, Color fill, string label)
    {
        var key = b.Object(name, parent, at.X, at.Y).With<UiImage>(i =>
        {
            i.Sprite = b.Sprite("Sprites/Settings/Button");
            i.Size = size;
            i.Color = fill;
        });
        b.Object("Label", key).With<UiText>(t =>
        {
            t.Text = label;
            t.Size = size;
            t.FontSize = 54;
        });
        return key;
    }
}
