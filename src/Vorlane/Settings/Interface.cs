using Engine.Core;
using Engine.Rendering;

namespace Vorlane.Settings;

/// <summary>
/// The parts of the settings menu's object, looked up by child position when the menu starts
/// (<see cref="InitComponents"/>) and cleared when the menu ends. Child 0 of the menu object is the
/// backdrop, child 1 the bar (button, avatar, nickname), child 2 the login form (nickname input at 3,
/// password input at 4, the login button at 5 with its label as child 0), child 3 the logout form
/// (its nickname text at 2), child 4 the console.
/// </summary>
public static class Interface
{
    /// <summary>The bar: menu button, avatar and nickname.</summary>
    public static class Menu
    {
        /// <summary>The bar.</summary>
        public static GameObject? body;

        /// <summary>The menu button's picture.</summary>
        public static UiImage? button;

        /// <summary>The avatar.</summary>
        public static UiImage? avatar;

        /// <summary>The nickname of the logged-in user.</summary>
        public static UiText? textFieldUser;
    }

    /// <summary>The login form.</summary>
    public static class FormLogin
    {
        /// <summary>The form.</summary>
        public static GameObject? body;

        /// <summary>The nickname input.</summary>
        public static UiTextInput? inputFieldUser;

        /// <summary>The password input.</summary>
        public static UiTextInput? inputFieldPassword;

        /// <summary>The login button's label.</summary>
        public static UiText? buttonTextField;
    }

    /// <summary>The logout form.</summary>
    public static class FormLogout
    {
        /// <summary>The form.</summary>
        public static GameObject? body;

        /// <summary>The nickname of the logged-in user.</summary>
        public static UiText? userTextField;
    }

    /// <summary>The one-line console for error messages.</summary>
    public static class Console
    {
        /// <summary>The console.</summary>
        public static GameObject? body;

        /// <summary>Its text.</summary>
        public static UiText? textField;
    }

    /// <summary>The tinted backdrop behind the open menu.</summary>
    public static class Background
    {
        /// <summary>The backdrop.</summary>
        public static GameObject? body;

        /// <summary>Its picture.</summary>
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
        Menu.body = Child(menu, 1);
        Menu.button = Part<UiImage>(Child(Menu.body, 0));
        Menu.avatar = Part<UiImage>(Child(Menu.body, 1));
        Menu.textFieldUser = Part<UiText>(Child(Menu.body, 2));
    }

    private static void InitForms(GameObject menu)
    {
        FormLogin.body = Child(menu, 2);
        FormLogin.inputFieldUser = Part<UiTextInput>(Child(FormLogin.body, 3));
        FormLogin.inputFieldPassword = Part<UiTextInput>(Child(FormLogin.body, 4));
        FormLogin.buttonTextField = Part<UiText>(Child(Child(FormLogin.body, 5), 0));
        FormLogout.body = Child(menu, 3);
        FormLogout.userTextField = Part<UiText>(Child(FormLogout.body, 2));
    }

    private static void InitConsole(GameObject menu)
    {
        Console.body = Child(menu, 4);
        Console.textField = Part<UiText>(Console.body);
        Console.textField.Text = "";
    }

    private static void InitBackground(GameObject menu)
    {
        Background.body = Child(menu, 0);
        Background.area = Part<UiImage>(Background.body);
    }

    private static GameObject Child(GameObject parent, int index)
    {
        var transform = parent.Transform;
        if (index >= transform.ChildCount)
            throw new InvalidOperationException($"The settings menu's object \"{parent.Name}\" needs a child at position {index}; it has {transform.ChildCount}.");
        return transform.GetChild(index).GameObject;
    }

    private static T Part<T>(GameObject owner) where T : class =>
        owner.GetComponent<T>() ?? throw new InvalidOperationException($"The settings menu's part \"{owner.Name}\" needs a {typeof(T).Name}.");
}
