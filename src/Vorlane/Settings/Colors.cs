using Engine.Rendering;

namespace Vorlane.Settings;

/// <summary>The settings menu's colours; the defaults are the template's look, a scene may set others.</summary>
public sealed class Colors
{
    /// <summary>Menu button, avatar and nickname while the menu is closed.</summary>
    public Color menuForegroundClosed = new(1f, 1f, 1f, 1f);

    /// <summary>Menu button, avatar and nickname while the menu is open.</summary>
    public Color menuForegroundOpened = new(0f, 0f, 0f, 1f);

    /// <summary>Placeholder of a filled or untouched input.</summary>
    public Color formInputPlaceholderDefault = new(0.6509434f, 0.6509434f, 0.6509434f, 1f);

    /// <summary>Placeholder of an input that was empty at a login attempt.</summary>
    public Color formInputPlaceholderWarning = new(1f, 0f, 0.3953943f, 1f);

    /// <summary>Label of the login button while the buttons react.</summary>
    public Color buttonEnabled = new(1f, 1f, 1f, 1f);

    /// <summary>Label of the login button, and the menu button, while the buttons do not react.</summary>
    public Color buttonDisabled = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Tint of the backdrop behind the open menu.</summary>
    public Color menuBackground = new(0.4588236f, 0.7098039f, 0.654902f, 1f);
}
