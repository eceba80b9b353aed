namespace App.Hosting;

/// <summary>Sound (configuration section "Sound").</summary>
public sealed class SoundOptions
{
    /// <summary>Open the sound device; off runs the game silent.</summary>
    public bool Enabled { get; set; } = true;
}
