namespace Engine.Platform.Storage;

/// <summary>What stands at a path, as the stores need to know before they open it.</summary>
internal enum FileKind
{
    /// <summary>Nothing.</summary>
    Missing,

    /// <summary>A regular file (or a link to one), safe to open and read.</summary>
    Regular,

    Directory,

    /// <summary>A named pipe, socket or device: opening or reading it can block or never end.</summary>
    Special,
}
