using Engine.Core;
using Engine.Scenes;
using Vorlane.Network;
using Vorlane.Scenes;

namespace Vorlane.Tests.Settings;

/// <summary>
/// The settings menu as a scene must carry it: beside an object with the server API, whose channels the
/// menu registers on in its Awake (without it, that Awake throws for the missing host).
/// </summary>
internal static class MenuFixture
{
    /// <summary>Adds the API object ("Plumo", a bare <see cref="RestAPI"/> that nothing starts) and the menu; gives the menu's object.</summary>
    public static GameObject Create(SceneBuilder b)
    {
        b.Object("Plumo").With<RestAPI>();
        return SettingsMenuObject.Create(b);
    }
}
