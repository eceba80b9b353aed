namespace Engine.Platform.Storage;

/// <summary>Where the credential store keeps its 32-byte key: a protected place of the platform, or the key file.</summary>
internal interface IKeyring
{
    /// <summary>The place, as the log names it ("the key file", "the Secret Service keyring"...).</summary>
    string Name { get; }

    /// <summary>
    /// The key, or null with the reason; <paramref name="unreadable"/> when a key may well be there but
    /// could not be read now (the stored login must then be left alone).
    /// </summary>
    byte[]? Read(out string problem, out bool unreadable);

    /// <summary>Keeps <paramref name="key"/>, replacing any earlier one; throws <see cref="IOException"/> when it cannot.</summary>
    void Write(byte[] key);

    /// <summary>Forgets the key; false when there was none to forget.</summary>
    bool Remove();
}
