using Engine.Core;

namespace Vorlane.Settings;

/// <summary>
/// The component of the settings menu's object, through which a child logs in to or out of the
/// portal; the object that carries it hosts <see cref="Events.SettingsEvent"/>, which finds it by this
/// type. Lifecycle: one per game, on an object that survives scene loads. It has no behaviour of its
/// own yet: the menu's bar, forms and login steps are to be added to this class.
/// </summary>
public sealed partial class Settings : Component
{
}
