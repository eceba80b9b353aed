using Engine.Core;
using Engine.Rendering;

namespace Vorlane.Settings;

/// <summary>
/// The parts of the settings menu's object, looked up at their slots of <see cref="MenuLayout"/> when the
/// menu starts (<see cref="InitComponents"/>) and cleared when the menu ends.
/// </summary>
public static class Interface
{
    // The parts of one run's menu, kept by the runtime that runs the frame.
    private sealed class Parts
    {
        public GameObject? menuBody;
        public UiImage? menuButton;
        public UiImage? menuAvatar;
        public UiText? menuTextFieldUser;
        public GameObject? formLoginBody;
        public UiTextInput? formLoginInputFieldUser;
        public UiTextInput? formLoginInputFieldPassword;
        public UiText? formLoginButtonTextField;
        public GameObject? formLogoutBody;
        public UiText? formLogoutUserTextField;
        public GameObject? consoleBody;
        public UiText? consoleTextField;
        public GameObject? backgroundBody;
        public UiImage? backgroundArea;
    }

    // Every part below is read from the run on this thread, and throws off the frame thread.
    private static Parts Running => EngineRuntime.Running.State<Parts>();

    /// <summary>The bar: menu button, avatar and nickname.</summary>
    public static class Menu
    {
        /// <summary>The bar.</summary>
        public static GameObject? body => Running.menuBody;

        /// <summary>The menu button's picture.</summary>
        public static UiImage? button => Running.menuButton;

        /// <summary>The logged-in user's picture.</summary>
        public static UiImage? avatar => Running.menuAvatar;

        /// <summary>The nickname of the logged-in user.</summary>
        public static UiText? textFieldUser => Running.menuTextFieldUser;
    }

    /// <summary>The login form.</summary>
    public static class FormLogin
    {
        /// <summary>The form.</summary>
        public static GameObject? body => Running.formLoginBody;

        /// <summary>The nickname input.</summary>
        public static UiTextInput? inputFieldUser => Running.formLoginInputFieldUser;

        /// <summary>The password input.</summary>
        public static UiTextInput? inputFieldPassword => Running.formLoginInputFieldPassword;

        /// <summary>The login button's label.</summary>
        public static UiText? buttonTextField => Running.formLoginButtonTextField;
    }

    /// <summary>The logout form.</summary>
    public static class FormLogout
    {
        /// <summary>The form.</summary>
        public static GameObject? body => Running.formLogoutBody;

        /// <summary>The nickname of the logged-in user.</summary>
        public static UiText? userTextField => Running.formLogoutUserTextField;
    }

    /// <summary>The one-line console for error messages.</summary>
    public static class Console
    {
        /// <summary>The console.</summary>
        public static GameObject? body => Running.consoleBody;

        /// <summary>Its text.</summary>
        public static UiText? textField => Running.consoleTextField;
    }

    /// <summary>The tinted backdrop behind the open menu.</summary>
    public static class Background
    {
        /// <summary>The backdrop.</summary>
        public static GameObject? body => Running.backgroundBody;

        /// <summary>Its picture.</summary>
        public static UiImage? area => Running.backgroundArea;
    }

    /// <summary>Looks every part up on <paramref name="menu"/>: the bar, the forms, the console, the backdrop.</summary>
    /// <exception cref="InvalidOperationException">The object lacks a child or a component that the layout requires.</exception>
    public static void InitComponents(GameObject menu)
    {
        ArgumentNullException.ThrowIfNull(menu);
        var parts = menu.Runtime.State<Parts>();
        InitMenu(parts, menu);
        InitForms(parts, menu);
        InitConsole(parts, menu);
        InitBackground(parts, menu);
    }

    /// <summary>Forgets every part of the run on this thread.</summary>
    public static void Clear() => EngineRuntime.Running.SetSlot<Parts>(null);

    private static void InitMenu(Parts parts, GameObject menu)
    {
        var bar = parts.menuBody = MenuLayout.Bar.In(menu);
        parts.menuButton = Part<UiImage>(MenuLayout.BarParts.MenuButton.In(bar));
        parts.menuAvatar = Part<UiImage>(MenuLayout.BarParts.Avatar.In(bar));
        parts.menuTextFieldUser = Part<UiText>(MenuLayout.BarParts.User.In(bar));
    }

    private static void InitForms(Parts parts, GameObject menu)
    {
        var login = parts.formLoginBody = MenuLayout.FormLogin.In(menu);
        parts.formLoginInputFieldUser = Part<UiTextInput>(MenuLayout.LoginParts.InputUser.In(login));
        parts.formLoginInputFieldPassword = Part<UiTextInput>(MenuLayout.LoginParts.InputPassword.In(login));
        parts.formLoginButtonTextField = Part<UiText>(MenuLayout.ButtonLabel.In(MenuLayout.LoginParts.ButtonLogin.In(login)));
        var logout = parts.formLogoutBody = MenuLayout.FormLogout.In(menu);
        parts.formLogoutUserTextField = Part<UiText>(MenuLayout.LogoutParts.User.In(logout));
    }

    private static void InitConsole(Parts parts, GameObject menu)
    {
        var console = parts.consoleBody = MenuLayout.Console.In(menu);
        var text = parts.consoleTextField = Part<UiText>(console);
        text.Text = "";
    }

    private static void InitBackground(Parts parts, GameObject menu)
    {
        var backdrop = parts.backgroundBody = MenuLayout.Background.In(menu);
        parts.backgroundArea = Part<UiImage>(backdrop);
    }

    private static T Part<T>(GameObject owner) where T : class =>
        owner.GetComponent<T>() ?? throw new InvalidOperationException($"The settings menu's part \"{owner.Name}\" needs a {typeof(T).Name}.");
}
