using Engine.Core;
using Engine.Rendering;

namespace Vorlane.Settings;

/// <summary>
/// The parts of the settings menu's object, looked up at their slots of <see cref="MenuLayout"/> when the
/// menu starts (<see cref="InitComponents"/>) and cleared when the menu ends.
/// </summary>
public static class Interface
{
    /// <summary>The bar: menu button, avatar and nickname.</summary>
    public static class Menu
    {
        /// <summary>The bar.</summary>
        [ThreadStatic]
        public static GameObject? body;

        /// <summary>The menu button's picture.</summary>
        [ThreadStatic]
        public static UiImage? button;

        /// <summary>The avatar.</summary>
        [ThreadStatic]
        public static UiImage? avatar;

        /// <summary>The nickname of the logged-in user.</summary>
        [ThreadStatic]
        public static UiText? textFieldUser;
    }

    /// <summary>The login form.</summary>
    public static class FormLogin
    {
        /// <summary>The form.</summary>
        [ThreadStatic]
        public static GameObject? body;

        /// <summary>The nickname input.</summary>
        [ThreadStatic]
        public static UiTextInput? inputFieldUser;

        /// <summary>The password input.</summary>
        [ThreadStatic]
        public static UiTextInput? inputFieldPassword;

        /// <summary>The login button's label.</summary>
        [ThreadStatic]
        public static UiText? buttonTextField;
    }

    /// <summary>The logout form.</summary>
    public static class FormLogout
    {
        /// <summary>The form.</summary>
        [ThreadStatic]
        public static GameObject? body;

        /// <summary>The nickname of the logged-in user.</summary>
        [ThreadStatic]
        public static UiText? userTextField;
    }

    /// <summary>The one-line console for error messages.</summary>
    public static class Console
    {
        /// <summary>The console.</summary>
        [ThreadStatic]
        public static GameObject? body;

        /// <summary>Its text.</summary>
        [ThreadStatic]
        public static UiText? textField;
    }

    /// <summary>The tinted backdrop behind the open menu.</summary>
    public static class Background
    {
        /// <summary>The backdrop.</summary>
        [ThreadStatic]
        public static GameObject? body;

        /// <summary>Its picture.</summary>
        [ThreadStatic]
        public static UiImage? area;
    }

    /// <summary>Looks every part up on <paramref name="menu"/>: the bar, the forms, the console, the backdrop.</summary>
    /// <exception cref="InvalidOperationException">The object lacks a child or a component that the layout requires.</exception>
    public static void InitComponents(GameObject menu)
    {
        ArgumentNullException.ThrowIfNull(menu);
        InitMenu(menu);
        InitForms(menu);
        InitConsole(menu);
        InitBackground(menu);
    }

    /// <summary>Forgets every part.</summary>
    public static void Clear()
    {
        Menu.body = null;
        Menu.button = null;
        Menu.avatar = null;
        Menu.textFieldUser = null;
        FormLogin.body = null;
        FormLogin.inputFieldUser = null;
        FormLogin.inputFieldPassword = null;
        FormLogin.buttonTextField = null;
        FormLogout.body = null;
        FormLogout.userTextField = null;
        Console.body = null;
        Console.textField = null;
        Background.body = null;
        Background.area = null;
    }

    private static void InitMenu(GameObject menu)
    {
        Menu.body = MenuLayout.Bar.In(menu);
        Menu.button = Part<UiImage>(MenuLayout.BarParts.MenuButton.In(Menu.body));
        Menu.avatar = Part<UiImage>(MenuLayout.BarParts.Avatar.In(Menu.body));
        Menu.textFieldUser = Part<UiText>(MenuLayout.BarParts.User.In(Menu.body));
    }

    private static void InitForms(GameObject menu)
    {
        FormLogin.body = MenuLayout.FormLogin.In(menu);
        FormLogin.inputFieldUser = Part<UiTextInput>(MenuLayout.LoginParts.InputUser.In(FormLogin.body));
        FormLogin.inputFieldPassword = Part<UiTextInput>(MenuLayout.LoginParts.InputPassword.In(FormLogin.body));
        FormLogin.buttonTextField = Part<UiText>(MenuLayout.ButtonLabel.In(MenuLayout.LoginParts.ButtonLogin.In(FormLogin.body)));
        FormLogout.body = MenuLayout.FormLogout.In(menu);
        FormLogout.userTextField = Part<UiText>(MenuLayout.LogoutParts.User.In(FormLogout.body));
    }

    private static void InitConsole(GameObject menu)
    {
        Console.body = MenuLayout.Console.In(menu);
        Console.textField = Part<UiText>(Console.body);
        Console.textField.Text = "";
    }

    private static void InitBackground(GameObject menu)
    {
        Background.body = MenuLayout.Background.In(menu);
        Background.area = Part<UiImage>(Background.body);
    }

    private static T Part<T>(GameObject owner) where T : class =>
        owner.GetComponent<T>() ?? throw new InvalidOperationException($"The settings menu's part \"{owner.Name}\" needs a {typeof(T).Name}.");
}
