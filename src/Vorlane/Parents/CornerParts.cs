using System.Numerics;
using Engine.Access;
using Engine.Core;
using Engine.Rendering;

namespace Vorlane.Parents;

/// <summary>
/// The buttons and labels the parents' corner and the profile chooser are made of, for scene data and for rows
/// made at run time; every button can also be chosen by keys and scanning.
/// </summary>
public static class CornerParts
{
    /// <summary>Headings and labels.</summary>
    public static readonly Color Ink = new(0.13f, 0.2f, 0.22f, 1f);

    /// <summary>A button that does something.</summary>
    public static readonly Color Action = new(0.16f, 0.45f, 0.4f, 1f);

    /// <summary>A choice not in force, a tab not shown.</summary>
    public static readonly Color Idle = new(0.45f, 0.5f, 0.52f, 1f);

    /// <summary>A choice not in force in high contrast: dark enough for white text (4.5:1) and against the page (3:1).</summary>
    public static readonly Color IdleContrast = new(0.27f, 0.31f, 0.33f, 1f);

    /// <summary>The fill a button shows for <paramref name="fill"/>: <see cref="Idle"/> is <see cref="IdleContrast"/> in high contrast.</summary>
    public static Color Shown(EngineRuntime runtime, Color fill)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return fill == Idle && runtime.Access.HighContrast ? IdleContrast : fill;
    }

    /// <summary>A button that deletes.</summary>
    public static readonly Color Danger = new(0.62f, 0.2f, 0.28f, 1f);

    /// <summary>A rounded button in its colour, its label as child 0; a tap runs <paramref name="onClick"/>.</summary>
    public static GameObject Button(GameObject parent, string name, Vector2 at, Vector2 size, Color fill, string label, Action? onClick, float fontSize = 40)
    {
        var button = parent.CreateChild(name, new Vector3(at, 0)).With<UiImage>(i =>
        {
            i.Sprite = parent.Runtime.Assets.LoadSprite("Sprites/Settings/Button");
            i.Size = size;
            i.Color = Shown(parent.Runtime, fill);
        });
        button.CreateChild("Label").With<UiText>(t =>
        {
            t.Text = label;
            t.Size = size;
            t.FontSize = fontSize;
        });
        button.With<UiButton>(u =>
        {
            if (onClick is not null) u.OnClick.Add(onClick);
        }).With<Selectable>();
        return button;
    }

    /// <summary>A line of text in its box.</summary>
    public static GameObject Label(GameObject parent, string name, Vector2 at, Vector2 size, string text, float fontSize, Color color, TextAlignment alignment = TextAlignment.Center) =>
        parent.CreateChild(name, new Vector3(at, 0)).With<UiText>(t =>
        {
            t.Text = text;
            t.Size = size;
            // A long text (a child's name, a setting with the name in it) is set smaller rather than spill out.
            t.FontSize = Panels.PanelLayout.FitSize(text, size.X * 0.96f, fontSize);
            t.Color = color;
            t.Alignment = alignment;
        });

    /// <summary>A picture by asset path fitted into a square, taking taps when <paramref name="onClick"/> is given.</summary>
    public static GameObject Picture(GameObject parent, string name, Vector2 at, float side, string? sprite, Action? onClick)
    {
        var picture = parent.CreateChild(name, new Vector3(at, 0)).With<UiImage>(i =>
        {
            i.Sprite = sprite is null ? null : parent.Runtime.Assets.LoadSprite(sprite);
            i.Size = new Vector2(side, side);
            i.Color = i.Sprite is null ? new Color(0.85f, 0.88f, 0.9f, 1f) : Color.White;
            i.RaycastTarget = onClick is not null;
        });
        if (onClick is not null) picture.With<UiButton>(u => u.OnClick.Add(onClick)).With<Selectable>();
        return picture;
    }

    /// <summary>Sets the label (child 0's text) of a button made here.</summary>
    public static void Relabel(GameObject button, string label)
    {
        if (button.GetComponentInChildren<UiText>() is { } text) text.Text = label;
    }

    /// <summary>Sets the fill of a button made here.</summary>
    public static void Fill(GameObject button, Color fill)
    {
        if (button.GetComponent<UiImage>() is { } image) image.Color = Shown(button.Runtime, fill);
        // In high contrast the lit one also has a thicker outline: it is not told from the others by its colour alone.
        var lit = fill == Action;
        var outline = button.GetComponent<Outline>();
        if (lit && outline is null) outline = button.AddComponent<Outline>();
        if (outline is null) return;
        outline.Width = LitOutlineWidth;
        outline.Enabled = lit;
    }

    /// <summary>The outline of a lit button in high contrast, in pixels of a 1080-line screen (others have the buttons' usual one).</summary>
    public const float LitOutlineWidth = 16f;
}
