namespace Engine.Platform.Device;

/// <summary>The kind of platform the program runs on.</summary>
public enum RuntimePlatformKind
{
    /// <summary>A web player inside a browser page.</summary>
    WebPlayer = 0,
    /// <summary>An Android phone or tablet.</summary>
    Android = 1,
    /// <summary>An iPhone or iPad.</summary>
    IPhone = 2,
    /// <summary>The engine's editor on a desktop system.</summary>
    Editor = 3,
    /// <summary>A native desktop program (Linux, Windows, macOS).</summary>
    Desktop = 4,
}
