namespace Vorlane.Settings;

/// <summary>
/// Where each part of the settings menu's object sits: the menu's builder makes every child at its slot
/// (and refuses one made out of order), and <see cref="Interface"/> looks the parts up at the same slots.
/// </summary>
public static class MenuLayout
{
    /// <summary>The backdrop over the whole screen.</summary>
    public static readonly MenuSlot Background = new(0, "Background");

    /// <summary>The bar in the top left corner: menu button, avatar, nickname.</summary>
    public static readonly MenuSlot Bar = new(1, "Menu");

    /// <summary>The login form.</summary>
    public static readonly MenuSlot FormLogin = new(2, "FormLogin");

    /// <summary>The logout form.</summary>
    public static readonly MenuSlot FormLogout = new(3, "FormLogout");

    /// <summary>The console below the forms.</summary>
    public static readonly MenuSlot Console = new(4, "Console");

    /// <summary>A button's label, under the button.</summary>
    public static readonly MenuSlot ButtonLabel = new(0, "Label");

    /// <summary>The children of <see cref="MenuLayout.Bar"/>.</summary>
    public static class BarParts
    {
        /// <summary>The button that opens and closes the menu.</summary>
        public static readonly MenuSlot MenuButton = new(0, "MenuButton");

        /// <summary>The avatar, a second menu button.</summary>
        public static readonly MenuSlot Avatar = new(1, "Avatar");

        /// <summary>The nickname of the logged-in user.</summary>
        public static readonly MenuSlot User = new(2, "User");
    }

    /// <summary>The children of <see cref="MenuLayout.FormLogin"/>.</summary>
    public static class LoginParts
    {
        /// <summary>The card behind the form.</summary>
        public static readonly MenuSlot Panel = new(0, "Panel");

        /// <summary>The form's heading.</summary>
        public static readonly MenuSlot Title = new(1, "Title");

        /// <summary>The line under the heading.</summary>
        public static readonly MenuSlot Hint = new(2, "Hint");

        /// <summary>The nickname input.</summary>
        public static readonly MenuSlot InputUser = new(3, "InputUser");

        /// <summary>The password input.</summary>
        public static readonly MenuSlot InputPassword = new(4, "InputPassword");

        /// <summary>The login button.</summary>
        public static readonly MenuSlot ButtonLogin = new(5, "ButtonLogin");

        /// <summary>The button that opens the portal's page behind the gate.</summary>
        public static readonly MenuSlot ButtonRegister = new(6, "ButtonRegister");
    }

    /// <summary>The children of <see cref="MenuLayout.FormLogout"/>.</summary>
    public static class LogoutParts
    {
        /// <summary>The card behind the form.</summary>
        public static readonly MenuSlot Panel = new(0, "Panel");

        /// <summary>The line above the nickname.</summary>
        public static readonly MenuSlot Caption = new(1, "Caption");

        /// <summary>The nickname of the logged-in user.</summary>
        public static readonly MenuSlot User = new(2, "User");

        /// <summary>The logout button.</summary>
        public static readonly MenuSlot ButtonLogout = new(3, "ButtonLogout");
    }
}
