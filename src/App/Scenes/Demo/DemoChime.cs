using Engine.Audio;
using Engine.Core;

namespace App.Scenes.Demo;

/// <summary>Plays its object's audio source when an animation event calls <see cref="Chime"/>.</summary>
public sealed class DemoChime : Component
{
    /// <summary>Plays the chime (an animation event).</summary>
    public void Chime() => GameObject.GetComponent<AudioSource>()?.Play();
}
