using System.Numerics;
using Engine.Access;
using Engine.Core;
using Engine.Rendering;
using Vorlane.Profiles;

namespace Vorlane.Parents;

/// <summary>
/// "Who is playing?" before the game starts when more than one child has a profile: the children's pictures,
/// large, with their names below (a child finds their own picture without reading); a tap makes that child
/// the one playing and goes on. The question is also spoken (<see cref="questionEditor"/>), for a child who cannot
/// read it. With one profile it asks nothing. Lifecycle: a hidden panel of the home scene; <see cref="Ask"/> shows
/// it and speaks the question, a picture or "Zpět" hides it and stops the voice; ends with its scene.
/// </summary>
public sealed class ProfileChooser : Component
{
    /// <summary>The panel shown while asking (scene data).</summary>
    public GameObject? bodyEditor;

    /// <summary>Where the pictures are made (scene data).</summary>
    public GameObject? picturesEditor;

    /// <summary>Speaks "Kdo bude hrát?" when the question is shown (scene data; its clip is set there).</summary>
    public Engine.Audio.AudioSource? questionEditor;

    private readonly List<GameObject> made = new();
    private Action? then;

    /// <summary>Whether the question is shown.</summary>
    public bool IsOpen => bodyEditor is { ActiveSelf: true };

    /// <summary>The children's buttons now shown, in profile order.</summary>
    public IReadOnlyList<GameObject> Choices => made;

    /// <summary>
    /// With more than one profile, shows the children's pictures and returns true; the chosen child becomes the
    /// one playing and <paramref name="chosen"/> runs. With one (or no profile store) returns false and shows nothing.
    /// </summary>
    public bool Ask(Action chosen)
    {
        ArgumentNullException.ThrowIfNull(chosen);
        var profiles = Runtime.GetService<IProfileStore>();
        if (profiles is null || profiles.Profiles.Count <= 1 || bodyEditor is null || picturesEditor is null) return false;
        then = chosen;
        foreach (var go in made) Destroy(go);
        made.Clear();
        var content = Runtime.GetService<ParentsCornerContent>();
        var count = profiles.Profiles.Count;
        var perRow = count <= 3 ? count : (count + 1) / 2;
        for (var i = 0; i < count; i++)
        {
            var p = profiles.Profiles[i];
            var id = p.Id;
            var (row, column) = (i / perRow, i % perRow);
            var rowCount = Math.Min(perRow, count - row * perRow);
            var at = new Vector2((column - (rowCount - 1) / 2f) * 340, count > perRow ? 170 - row * 340 : 0);
            var card = picturesEditor.CreateChild("Child" + i, new Vector3(at, 0)).With<UiImage>(img =>
            {
                img.Sprite = Runtime.Assets.LoadSprite("Sprites/Settings/Panel");
                img.Size = new Vector2(310, 320);
            }).With<UiButton>(u => u.OnClick.Add(() => Choose(id))).With<Selectable>();
            CornerParts.Picture(card, "Picture", new Vector2(0, 25), 230, content?.PictureOf(p.Animal), null);
            CornerParts.Label(card, "Name", new Vector2(0, -122), new Vector2(300, 56), p.Name, 38, CornerParts.Ink);
            made.Add(card);
        }
        bodyEditor.SetActive(true);
        questionEditor?.Play();
        return true;
    }

    /// <summary>A tap on a child's picture: that child plays.</summary>
    public void Choose(string id)
    {
        if (!IsOpen) return;
        Runtime.GetService<IProfileStore>()?.Select(id);
        var next = then;
        Close();
        next?.Invoke();
    }

    /// <summary>"Zpět": hides the question; nothing starts.</summary>
    public void Close()
    {
        then = null;
        questionEditor?.Stop();
        bodyEditor?.SetActive(false);
    }
}
