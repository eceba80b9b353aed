using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Engine.Platform.Storage;

/// <summary>The key as a generic password item of the user's login Keychain (macOS), identified by the data folder.</summary>
[SupportedOSPlatform("macos")]
internal sealed partial class KeychainKeyring(string folder) : IKeyring
{
    private const string Framework = "/System/Library/Frameworks/Security.framework/Security";
    private const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";
    private const int ItemNotFound = -25300;
    private static readonly byte[] Service = "Engine.Platform.CredentialKey"u8.ToArray();
    private readonly byte[] account = System.Text.Encoding.UTF8.GetBytes(folder);

    /// <inheritdoc />
    public string Name => "the Keychain";

    /// <inheritdoc />
    public byte[]? Read(out string problem, out bool unreadable)
    {
        problem = "";
        unreadable = false;
        var status = SecKeychainFindGenericPassword(IntPtr.Zero, (uint)Service.Length, Service, (uint)account.Length, account, out var length, out var data, out var item);
        if (status == ItemNotFound)
        {
            problem = "is missing from the Keychain";
            return null;
        }
        if (status != 0)
        {
            problem = $"cannot be read from the Keychain (status {status})";
            unreadable = true;
            return null;
        }
        var key = new byte[length];
        Marshal.Copy(data, key, 0, (int)length);
        _ = SecKeychainItemFreeContent(IntPtr.Zero, data);
        if (item != IntPtr.Zero) CFRelease(item);
        if (key.Length == 32) return key;
        problem = "in the Keychain has the wrong length";
        return null;
    }

    /// <inheritdoc />
    public void Write(byte[] key)
    {
        var status = SecKeychainFindGenericPassword(IntPtr.Zero, (uint)Service.Length, Service, (uint)account.Length, account, out _, out var data, out var item);
        if (status == 0)
        {
            _ = SecKeychainItemFreeContent(IntPtr.Zero, data);
            status = SecKeychainItemModifyAttributesAndData(item, IntPtr.Zero, (uint)key.Length, key);
            CFRelease(item);
        }
        else if (status == ItemNotFound)
        {
            status = SecKeychainAddGenericPassword(IntPtr.Zero, (uint)Service.Length, Service, (uint)account.Length, account, (uint)key.Length, key, out item);
            if (status == 0 && item != IntPtr.Zero) CFRelease(item);
        }
        if (status != 0) throw new IOException($"The Keychain did not take the key (status {status}).");
    }

    /// <inheritdoc />
    public bool Remove()
    {
        var status = SecKeychainFindGenericPassword(IntPtr.Zero, (uint)Service.Length, Service, (uint)account.Length, account, out _, out var data, out var item);
        if (status != 0) return false;
        _ = SecKeychainItemFreeContent(IntPtr.Zero, data);
        status = SecKeychainItemDelete(item);
        CFRelease(item);
        return status == 0;
    }

    [LibraryImport(Framework)]
    private static partial int SecKeychainFindGenericPassword(IntPtr keychain, uint serviceLength, byte[] service, uint accountLength, byte[] account, out uint passwordLength, out IntPtr passwordData, out IntPtr item);

    [LibraryImport(Framework)]
    private static partial int SecKeychainAddGenericPassword(IntPtr keychain, uint serviceLength, byte[] service, uint accountLength, byte[] account, uint passwordLength, byte[] password, out IntPtr item);

    [LibraryImport(Framework)]
    private static partial int SecKeychainItemModifyAttributesAndData(IntPtr item, IntPtr attributes, uint length, byte[] data);

    [LibraryImport(Framework)]
    private static partial int SecKeychainItemFreeContent(IntPtr attributes, IntPtr data);

    [LibraryImport(Framework)]
    private static partial int SecKeychainItemDelete(IntPtr item);

    [LibraryImport(CoreFoundation)]
    private static partial void CFRelease(IntPtr item);
}
