using Engine.Rendering;

namespace Vorlane.Settings;

/// <summary>The settings menu's pictures (scene data).</summary>
public sealed class Sprites
{
    /// <summary>The menu button while the menu is closed.</summary>
    public Sprite? menuOpen;

    /// <summary>The menu button while the menu is open.</summary>
    public Sprite? menuClose;

    /// <summary>The avatar while a user is logged in.</summary>
    public Sprite? avatarSigned;

    /// <summary>The avatar while nobody is logged in.</summary>
    public Sprite? avatarUnsigned;
}
