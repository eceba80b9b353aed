namespace Engine.Platform.Storage;

/// <summary>How the running program is signed, as far as a keyring that binds its items to the signature cares.</summary>
internal enum CodeSigning
{
    /// <summary>The signature could not be read.</summary>
    Unknown,

    /// <summary>Not signed.</summary>
    Unsigned,

    /// <summary>Signed ad hoc (no signing identity): the signature changes with every build.</summary>
    AdHoc,

    /// <summary>Signed by a developer identity: the signature stays the same across updates.</summary>
    Stable,
}
