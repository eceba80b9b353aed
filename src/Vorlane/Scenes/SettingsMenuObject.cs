using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;
using Vorlane.Settings;

namespace Vorlane.Scenes;

/// <summary>
/// The settings menu's object as the home scene carries it: an overlay canvas above the scene with the
/// menu's parts at the child positions that <see cref="Interface"/> looks up (backdrop, bar, login form,
/// logout form, console) and the parental gate after them. Sizes are in pixels of the 1920x1080
/// reference screen: every target is at least 100 high (67 at 1280x720).
/// </summary>
public static class SettingsMenuObject
{
    /// <summary>The object's name.</summary>
    public const string Name = "Settings";

    /// <summary>The drawing order of the menu's canvas: above the scenes, below the mute symbol.</summary>
    public const int SortingOrder = 1000;

    /// <summary>The number of segments of the parental gate's ring.</summary>
    public const int RingSegments = 24;

    private static readonly Vector2 TopLeft = new(0, 1);
    private static readonly Vector2 CardSize = new(960, 760);
    private static readonly Vector2 ButtonSize = new(370, 130);
    private static readonly Color Panel = new(1f, 1f, 1f, 0.96f);
    private static readonly Color Ink = new(0.13f, 0.2f, 0.22f, 1f);
    private static readonly Color InputFill = new(0.94f, 0.96f, 0.96f, 1f);
    private static readonly Color LoginFill = new(0.16f, 0.45f, 0.4f, 1f);
    private static readonly Color RegisterFill = new(0.86f, 0.42f, 0.16f, 1f);
    private static readonly Color LogoutFill = new(0.62f, 0.2f, 0.28f, 1f);
    private static readonly Color QuietFill = new(0.45f, 0.5f, 0.52f, 1f);

    /// <summary>Builds the menu object at the root of the scene.</summary>
    public static GameObject Create(SceneBuilder b)
    {
        var menu = b.Object(Name).With<Canvas>(c =>
        {
            c.Mode = CanvasMode.ScreenOverlay;
            c.SortingOrder = SortingOrder;
        });

        // 0: the backdrop, over the whole screen whatever its shape; it takes the taps meant for the scene below.
        var backdrop = b.Object("Background", menu).With<UiImage>(i => i.Size = new Vector2(8000, 8000));
        backdrop.SetActive(false);

        // 1: the bar in the top left corner.
        var bar = b.Object("Menu", menu);
        var menuButton = b.Object("MenuButton", bar, 100, -100).With<UiImage>(i =>
        {
            i.Anchor = TopLeft;
            i.Size = new Vector2(128, 128);
        });
        var avatar = b.Object("Avatar", bar, 244, -100).With<UiImage>(i =>
        {
            i.Anchor = TopLeft;
            i.Size = new Vector2(112, 112);
        });
        b.Object("User", bar, 680, -100).With<UiText>(t =>
        {
            t.Anchor = TopLeft;
            t.Size = new Vector2(700, 110);
            t.FontSize = 52;
            t.Alignment = TextAlignment.Left;
        });

        // 2: the login form.
        var login = b.Object("FormLogin", menu, 0, 40);
        Card(b, login);
        Line(b, login, "Title", 300, "Přihlášení na portál", 60, Ink);
        Line(b, login, "Hint", 215, "Přezdívka a heslo z dětského portálu", 36, QuietFill);
        var nickname = b.Object("InputUser", login, 0, 95).With<UiTextInput>(i =>
        {
            i.Placeholder = "Přezdívka";
            i.Size = new Vector2(760, 120);
            i.FontSize = 52;
            i.Color = InputFill;
            i.TextColor = Ink;
            i.CharacterLimit = 64;
        });
        var password = b.Object("InputPassword", login, 0, -45).With<UiTextInput>(i =>
        {
            i.Placeholder = "Heslo";
            i.Password = true;
            i.Size = new Vector2(760, 120);
            i.FontSize = 52;
            i.Color = InputFill;
            i.TextColor = Ink;
            i.CharacterLimit = 128;
        });
        var loginButton = Button(b, login, "ButtonLogin", new Vector2(-195, -220), LoginFill, "Přihlásit");
        var registerButton = Button(b, login, "ButtonRegister", new Vector2(195, -220), RegisterFill, "Registrace");
        login.SetActive(false);

        // 3: the logout form.
        var logout = b.Object("FormLogout", menu, 0, 40);
        Card(b, logout);
        Line(b, logout, "Caption", 230, "Přihlášený uživatel", 44, QuietFill);
        Line(b, logout, "User", 80, "", 72, Ink);
        var logoutButton = Button(b, logout, "ButtonLogout", new Vector2(0, -200), LogoutFill, "Odhlásit");
        logout.SetActive(false);

        // 4: the console, below the forms.
        var console = b.Object("Console", menu, 0, -420).With<UiText>(t =>
        {
            t.Size = new Vector2(1700, 150);
            t.FontSize = 44;
            t.Color = Ink;
        });
        console.SetActive(false);

        // 5: the parental gate, over the login form.
        var gate = b.Object("ParentalGate", menu, 0, 40).With<UiImage>(i =>
        {
            i.Sprite = b.Sprite("Sprites/Settings/Panel");
            i.Size = CardSize;
        });
        Line(b, gate, "Title", 300, "Pro rodiče", 60, Ink);
        Line(b, gate, "Instruction", 200, "Registrace se otevře v internetovém prohlížeči.\nPodržte tlačítko, dokud se kruh nezaplní.", 34, QuietFill);
        var ring = b.Object("Ring", gate, 0, -35);
        var segments = new List<UiImage>();
        for (var i = 0; i < RingSegments; i++)
        {
            var angle = i * 2 * MathF.PI / RingSegments;
            var segment = b.Object($"Segment{i}", ring, 150 * MathF.Sin(angle), 150 * MathF.Cos(angle));
            segment.Transform.LocalRotation = -angle * 180 / MathF.PI;
            segment.With<UiImage>(s =>
            {
                s.Size = new Vector2(16, 40);
                s.RaycastTarget = false;
            });
            segments.Add(segment.GetComponent<UiImage>()!);
        }
        var hold = b.Object("ButtonHold", gate, 0, -35)
            .With<UiImage>(i =>
            {
                i.Sprite = b.Sprite("Sprites/Settings/HoldButton");
                i.Size = new Vector2(200, 200);
                i.Color = LoginFill;
            })
            .With<HoldButton>();
        b.Object("Label", hold).With<UiText>(t =>
        {
            t.Text = "Podržet";
            t.Size = new Vector2(200, 80);
            t.FontSize = 42;
        });
        var back = Button(b, gate, "ButtonBack", new Vector2(0, -300), QuietFill, "Zpět");
        gate.SetActive(false);

        var settings = menu.With<Settings.Settings>(s =>
        {
            // Dark glyphs and nickname on the home scene's light sky; the open menu keeps its black on the backdrop.
            s.colors.menuForegroundClosed = Ink;
            s.sprites = new Sprites
            {
                menuOpen = b.Sprite("Sprites/Settings/MenuOpen"),
                menuClose = b.Sprite("Sprites/Settings/MenuClose"),
                avatarSigned = b.Sprite("Sprites/Settings/AvatarSigned"),
                avatarUnsigned = b.Sprite("Sprites/Settings/AvatarUnsigned"),
            };
        }).GetComponent<Settings.Settings>()!;
        var parentalGate = gate.With<ParentalGate>(g =>
        {
            g.holdButtonEditor = hold.GetComponent<HoldButton>();
            g.ringEditor = segments;
        }).GetComponent<ParentalGate>()!;
        settings.parentalGateEditor = parentalGate;
        parentalGate.passedEditor.Add(settings.ButtonRegisterHandler_Inspector);

        menuButton.With<UiButton>(u => u.OnClick.Add(settings.ButtonMenuHandler_Inspector));
        avatar.With<UiButton>(u => u.OnClick.Add(settings.ButtonMenuHandler_Inspector));
        loginButton.With<UiButton>(u => u.OnClick.Add(settings.ButtonLoginHandler_Inspector));
        registerButton.With<UiButton>(u => u.OnClick.Add(settings.ButtonRegisterGate_Inspector));
        logoutButton.With<UiButton>(u => u.OnClick.Add(settings.ButtonLogoutHandler_Inspector));
        back.With<UiButton>(u => u.OnClick.Add(parentalGate.Close));

        var nicknameInput = nickname.GetComponent<UiTextInput>()!;
        var passwordInput = password.GetComponent<UiTextInput>()!;
        nicknameInput.Next = passwordInput;
        nicknameInput.Previous = passwordInput;
        passwordInput.Next = nicknameInput;
        passwordInput.Previous = nicknameInput;
        nicknameInput.Submitted += _ => settings.ButtonLoginHandler_Inspector();
        passwordInput.Submitted += _ => settings.ButtonLoginHandler_Inspector();
        return menu;
    }

    // A centred text across a card, its box as high as two of its lines.
    private static void Line(SceneBuilder b, GameObject parent, string name, float y, string text, float fontSize, Color color) =>
        b.Object(name, parent, 0, y).With<UiText>(t =>
        {
            t.Text = text;
            t.Size = new Vector2(900, fontSize * 2.6f);
            t.FontSize = fontSize;
            t.Color = color;
        });

    // The card behind a form, its child 0; it takes the taps that miss the form's controls.
    private static void Card(SceneBuilder b, GameObject form) => b.Object("Panel", form).With<UiImage>(i =>
    {
        i.Sprite = b.Sprite("Sprites/Settings/Panel");
        i.Size = CardSize;
        i.Color = Panel;
    });

    // A rounded button in its colour with its label as child 0.
    private static GameObject Button(SceneBuilder b, GameObject parent, string name, Vector2 position, Color fill, string label)
    {
        var button = b.Object(name, parent, position.X, position.Y).With<UiImage>(i =>
        {
            i.Sprite = b.Sprite("Sprites/Settings/Button");
            i.Size = ButtonSize;
            i.Color = fill;
        });
        b.Object("Label", button).With<UiText>(t =>
        {
            t.Text = label;
            t.Size = ButtonSize;
            t.FontSize = 50;
        });
        return button;
    }
}
