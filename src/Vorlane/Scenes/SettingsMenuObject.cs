using System.Numerics;
using Engine.Access;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;
using Vorlane.Settings;

namespace Vorlane.Scenes;

/// <summary>
/// The settings menu's object as the home scene carries it: an overlay canvas above the scene with the
/// menu's parts (backdrop, bar, login form, logout form, console), one builder each, every
/// child made at its slot of <see cref="MenuLayout"/>, where <see cref="Interface"/> looks it up. Sizes are in pixels of the 1920x1080
/// reference screen: every target is at least 100 high (67 at 1280x720).
/// </summary>
public static class SettingsMenuObject
{
    /// <summary>The object's name.</summary>
    public const string Name = "Settings";

    /// <summary>The drawing order of the menu's canvas: above the scenes, below the mute symbol.</summary>
    public const int SortingOrder = 1000;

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
        AddBackdrop(b, menu);
        AddBar(b, menu);
        AddLoginForm(b, menu);
        AddLogoutForm(b, menu);
        AddConsole(b, menu);
        Bind(b, menu);
        return menu;
    }

    // Over the whole screen whatever its shape; it takes the taps meant for the scene below.
    private static void AddBackdrop(SceneBuilder b, GameObject menu)
    {
        var backdrop = Add(b, menu, MenuLayout.Background).With<UiImage>(i => i.Size = new Vector2(8000, 8000));
        backdrop.SetActive(false);
    }

    private static void AddBar(SceneBuilder b, GameObject menu)
    {
        var bar = Add(b, menu, MenuLayout.Bar);
        Add(b, bar, MenuLayout.BarParts.MenuButton, 100, -100).With<UiImage>(i =>
        {
            i.Anchor = TopLeft;
            i.Size = new Vector2(128, 128);
        });
        Add(b, bar, MenuLayout.BarParts.Avatar, 244, -100).With<UiImage>(i =>
        {
            i.Anchor = TopLeft;
            i.Size = new Vector2(112, 112);
        });
        Add(b, bar, MenuLayout.BarParts.User, 680, -100).With<UiText>(t =>
        {
            t.Anchor = TopLeft;
            t.Size = new Vector2(700, 110);
            t.FontSize = 52;
            t.Alignment = TextAlignment.Left;
        });
    }

    private static void AddLoginForm(SceneBuilder b, GameObject menu)
    {
        var login = Add(b, menu, MenuLayout.FormLogin, 0, 40);
        Card(b, login, MenuLayout.LoginParts.Panel);
        Line(b, login, MenuLayout.LoginParts.Title, 300, "Přihlášení na portál", 60, Ink);
        Line(b, login, MenuLayout.LoginParts.Hint, 215, "Přezdívka a heslo z dětského portálu", 36, QuietFill);
        Add(b, login, MenuLayout.LoginParts.InputUser, 0, 95).With<UiTextInput>(i =>
        {
            i.Placeholder = "Přezdívka";
            i.Size = new Vector2(760, 120);
            i.FontSize = 52;
            i.Color = InputFill;
            i.TextColor = Ink;
            i.CharacterLimit = 64;
        }).With<Selectable>(s => s.Group = MenuGroup);
        Add(b, login, MenuLayout.LoginParts.InputPassword, 0, -45).With<UiTextInput>(i =>
        {
            i.Placeholder = "Heslo";
            i.Password = true;
            i.Size = new Vector2(760, 120);
            i.FontSize = 52;
            i.Color = InputFill;
            i.TextColor = Ink;
            i.CharacterLimit = 128;
        }).With<Selectable>(s => s.Group = MenuGroup);
        Button(b, login, MenuLayout.LoginParts.ButtonLogin, new Vector2(-195, -220), LoginFill, Settings.Settings.LoginLabel);
        Button(b, login, MenuLayout.LoginParts.ButtonRegister, new Vector2(195, -220), RegisterFill, "Registrace");
        login.SetActive(false);
    }

    private static void AddLogoutForm(SceneBuilder b, GameObject menu)
    {
        var logout = Add(b, menu, MenuLayout.FormLogout, 0, 40);
        Card(b, logout, MenuLayout.LogoutParts.Panel);
        Line(b, logout, MenuLayout.LogoutParts.Caption, 230, "Přihlášený uživatel", 44, QuietFill);
        Line(b, logout, MenuLayout.LogoutParts.User, 80, "", 72, Ink);
        Button(b, logout, MenuLayout.LogoutParts.ButtonLogout, new Vector2(0, -200), LogoutFill, "Odhlásit");
        logout.SetActive(false);
    }

    // Below the forms.
    private static void AddConsole(SceneBuilder b, GameObject menu)
    {
        var console = Add(b, menu, MenuLayout.Console, 0, -420).With<UiText>(t =>
        {
            t.Size = new Vector2(1700, 150);
            t.FontSize = 44;
            t.Color = Ink;
        });
        console.SetActive(false);
    }

    // The menu's component, and the buttons and inputs bound to it, each part found at its slot.
    private static void Bind(SceneBuilder b, GameObject menu)
    {
        var bar = MenuLayout.Bar.In(menu);
        var login = MenuLayout.FormLogin.In(menu);
        var logout = MenuLayout.FormLogout.In(menu);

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
        OnClick(MenuLayout.BarParts.MenuButton.In(bar), settings.ButtonMenuHandler_Inspector);
        // The avatar opens the same menu as the button beside it: one of the two is enough for the keys.
        OnClick(MenuLayout.BarParts.Avatar.In(bar), settings.ButtonMenuHandler_Inspector, selectable: false);
        OnClick(MenuLayout.LoginParts.ButtonLogin.In(login), settings.ButtonLoginHandler_Inspector);
        OnClick(MenuLayout.LoginParts.ButtonRegister.In(login), settings.ButtonRegisterGate_Inspector);
        OnClick(MenuLayout.LogoutParts.ButtonLogout.In(logout), settings.ButtonLogoutHandler_Inspector);

        var nicknameInput = MenuLayout.LoginParts.InputUser.In(login).GetComponent<UiTextInput>()!;
        var passwordInput = MenuLayout.LoginParts.InputPassword.In(login).GetComponent<UiTextInput>()!;
        nicknameInput.Next = passwordInput;
        nicknameInput.Previous = passwordInput;
        passwordInput.Next = nicknameInput;
        passwordInput.Previous = nicknameInput;
        nicknameInput.Submitted += _ => settings.ButtonLoginHandler_Inspector();
        passwordInput.Submitted += _ => settings.ButtonLoginHandler_Inspector();
    }

    // The next child of a parent, made at its slot: a slot out of order is a fault of this builder.
    private static GameObject Add(SceneBuilder b, GameObject parent, MenuSlot slot, float x = 0, float y = 0)
    {
        if (parent.Transform.ChildCount != slot.Index)
            throw new InvalidOperationException($"The settings menu's part \"{slot.Name}\" belongs at position {slot.Index} of \"{parent.Name}\", whose next child is at {parent.Transform.ChildCount}.");
        return b.Object(slot.Name, parent, x, y);
    }

    // A button of the menu, also chosen by keys and scanning (after the home scene's own, group 0).
    private static void OnClick(GameObject target, Action handler, bool selectable = true)
    {
        target.With<UiButton>(u => u.OnClick.Add(handler));
        if (selectable) target.With<Selectable>(s => s.Group = MenuGroup);
    }

    /// <summary>The scanning group of the menu's buttons: after the home scene's play control.</summary>
    public const int MenuGroup = 1;

    // A centred text across a card, its box as high as two of its lines.
    private static void Line(SceneBuilder b, GameObject parent, MenuSlot slot, float y, string text, float fontSize, Color color) =>
        Add(b, parent, slot, 0, y).With<UiText>(t =>
        {
            t.Text = text;
            t.Size = new Vector2(900, fontSize * 2.6f);
            t.FontSize = fontSize;
            t.Color = color;
        });

    // The card behind a form; it takes the taps that miss the form's controls.
    private static void Card(SceneBuilder b, GameObject form, MenuSlot slot) => Add(b, form, slot).With<UiImage>(i =>
    {
        i.Sprite = b.Sprite("Sprites/Settings/Panel");
        i.Size = CardSize;
        i.Color = Panel;
    });

    // A rounded button in its colour with its label.
    private static void Button(SceneBuilder b, GameObject parent, MenuSlot slot, Vector2 position, Color fill, string label)
    {
        var button = Add(b, parent, slot, position.X, position.Y).With<UiImage>(i =>
        {
            i.Sprite = b.Sprite("Sprites/Settings/Button");
            i.Size = ButtonSize;
            i.Color = fill;
        });
        Add(b, button, MenuLayout.ButtonLabel).With<UiText>(t =>
        {
            t.Text = label;
            t.Size = ButtonSize;
            t.FontSize = 50;
        });
    }
}
