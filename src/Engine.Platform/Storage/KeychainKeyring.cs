/*
 * Keeps the login key in the macOS Keychain by calling the Security and Core Foundation frameworks
 * directly. Read, Write and Remove each build an Items, let it assemble the query dictionaries,
 * make the SecItem call, and turn the status into what IKeyring promises: a null key with a
 * problem, an IOException, or false. Items collects the Core Foundation objects created for the
 * call and releases them when the method ends. Between calls only the account bytes are kept.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Engine.Platform.Storage;

/// <summary>
/// The key as a generic password item of the user's Keychain (macOS), identified by the data folder, through the
/// SecItem calls. The Keychain binds an item to the program's code signature, so it is chosen only for a program
/// with a stable signature (<see cref="FileCredentialStore.KeychainSuits"/>); an ad-hoc signed build would be asked for the user's password
/// after every update.
/// </summary>
[SupportedOSPlatform("macos")]
internal sealed partial class KeychainKeyring(string folder) : IKeyring
{
    private const string Security = "/System/Library/Frameworks/Security.framework/Security";
    private const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";
    private const int ItemNotFound = -25300; // errSecItemNotFound
    private const uint Utf8 = 0x08000100; // kCFStringEncodingUTF8
    /// <summary>
    /// Half of the item's identity, with the account. Changing this text would make keys saved
    /// earlier impossible to find, and Read would report them as missing.
    /// </summary>
    private static byte[] Service => "Engine.Platform.CredentialKey"u8.ToArray();
    /// <summary>
    /// Taken from the folder text exactly as given: two spellings of one folder, such as with and
    /// without a trailing slash, name two different items.
    /// </summary>
    private readonly byte[] account = System.Text.Encoding.UTF8.GetBytes(folder);

    /// <inheritdoc />
    public string Name => "the Keychain";

    /// <inheritdoc />
    public byte[]? Read(out string problem, out bool unreadable)
    {
        problem = "";
        unreadable = false;
        using var items = new Items(Service, account);
        var status = SecItemCopyMatching(items.Query(returnData: true), out var result);
        // Not found leaves unreadable false, since there is no key to protect. Any other failure
        // below sets it, because the item may exist and the stored login must then be kept.
        if (status == ItemNotFound)
        {
            problem = "is missing from the Keychain";
            return null;
        }
        if (status != 0 || result == IntPtr.Zero)
        {
            problem = $"cannot be read from the Keychain (status {status})";
            unreadable = true;
            return null;
        }
        try
        {
            var key = new byte[CFDataGetLength(result)];
            // The pointer leads into the result's own memory, so the bytes are copied out before
            // the finally block releases it.
            Marshal.Copy(CFDataGetBytePtr(result), key, 0, key.Length);
            if (key.Length == 32) return key;
            problem = "in the Keychain has the wrong length";
            return null;
        }
        finally
        {
            CFRelease(result);
        }
    }

    /// <inheritdoc />
    public void Write(byte[] key)
    {
        using var items = new Items(Service, account);
        var data = items.Own(CFDataCreate(IntPtr.Zero, key, key.Length));
        // Update comes first because adding an item that already exists fails. On a first save the
        // update gives -25300 and the add runs, its status replacing that one; on a later save the
        // update gives 0 and the add is skipped.
        var status = SecItemUpdate(items.Query(returnData: false), items.Dictionary((items.ValueData, data)));
        if (status == ItemNotFound) status = SecItemAdd(items.Query(returnData: false, (items.ValueData, data)), IntPtr.Zero);
        if (status != 0) throw new IOException($"The Keychain did not take the key (status {status}).");
    }

    /// <inheritdoc />
    public bool Remove()
    {
        using var items = new Items(Service, account);
        return SecItemDelete(items.Query(returnData: false)) == 0;
    }

    // The Core Foundation objects of one call: the query's keys and values, released together at the end.
    private sealed class Items : IDisposable
    {
        private readonly List<IntPtr> owned = [];
        private readonly IntPtr security = NativeLibrary.Load(Security);
        private readonly IntPtr foundation = NativeLibrary.Load(CoreFoundation);
        private readonly IntPtr service;
        private readonly IntPtr account;

        public Items(byte[] serviceName, byte[] accountName)
        {
            service = Own(CFStringCreateWithBytes(IntPtr.Zero, serviceName, serviceName.Length, Utf8, false));
            account = Own(CFStringCreateWithBytes(IntPtr.Zero, accountName, accountName.Length, Utf8, false));
        }

        public IntPtr ValueData => MacCodeSignature.Constant(security, "kSecValueData");

        /// <summary>
        /// Takes over a reference that a Create function returned, to be released once in Dispose.
        /// A null object becomes an IOException, the failure Write is expected to throw.
        /// </summary>
        public IntPtr Own(IntPtr item)
        {
            if (item == IntPtr.Zero) throw new IOException("The Keychain's query could not be made.");
            owned.Add(item);
            return item;
        }

        // The generic password of this service and account, with the data asked back or with the extra entries.
        public IntPtr Query(bool returnData, params (IntPtr Key, IntPtr Value)[] extra)
        {
            var entries = new List<(IntPtr, IntPtr)>
            {
                (Sec("kSecClass"), Sec("kSecClassGenericPassword")),
                (Sec("kSecAttrService"), service),
                (Sec("kSecAttrAccount"), account),
            };
            // Only Read asks for data: its query has five entries, and the limit of one makes the
            // result a single CFData, not an array. Write's add has four, the identity plus the
            // value.
            if (returnData)
            {
                entries.Add((Sec("kSecReturnData"), MacCodeSignature.Constant(foundation, "kCFBooleanTrue")));
                entries.Add((Sec("kSecMatchLimit"), Sec("kSecMatchLimitOne")));
            }
            entries.AddRange(extra);
            return Dictionary([.. entries]);
        }

        /// <summary>
        /// Keys and values are split into parallel arrays paired by index. The type callbacks make
        /// the dictionary retain its entries, so the release order in Dispose does not matter.
        /// </summary>
        public IntPtr Dictionary(params (IntPtr Key, IntPtr Value)[] entries) => Own(CFDictionaryCreate(
            IntPtr.Zero,
            entries.Select(e => e.Key).ToArray(),
            entries.Select(e => e.Value).ToArray(),
            entries.Length,
            NativeLibrary.GetExport(foundation, "kCFTypeDictionaryKeyCallBacks"),
            NativeLibrary.GetExport(foundation, "kCFTypeDictionaryValueCallBacks")));

        /// <summary>
        /// These constants belong to the framework, so they do not go through Own and are not
        /// released.
        /// </summary>
        private IntPtr Sec(string name) => MacCodeSignature.Constant(security, name);

        /// <summary>
        /// Read's result is not in this list; Read releases it itself.
        /// </summary>
        public void Dispose()
        {
            foreach (var item in owned) CFRelease(item);
        }
    }

    [LibraryImport(Security)]
    private static partial int SecItemCopyMatching(IntPtr query, out IntPtr result);

    [LibraryImport(Security)]
    private static partial int SecItemAdd(IntPtr attributes, IntPtr result);

    [LibraryImport(Security)]
    private static partial int SecItemUpdate(IntPtr query, IntPtr attributes);

    [LibraryImport(Security)]
    private static partial int SecItemDelete(IntPtr query);

    /// <summary>
    /// Core Foundation's Boolean is one byte, hence the U1 marshalling; lengths are pointer-sized,
    /// hence nint.
    /// </summary>
    [LibraryImport(CoreFoundation)]
    private static partial IntPtr CFStringCreateWithBytes(IntPtr allocator, byte[] bytes, nint length, uint encoding, [MarshalAs(UnmanagedType.U1)] bool external);

    [LibraryImport(CoreFoundation)]
    private static partial IntPtr CFDataCreate(IntPtr allocator, byte[] bytes, nint length);

    [LibraryImport(CoreFoundation)]
    private static partial nint CFDataGetLength(IntPtr data);

    [LibraryImport(CoreFoundation)]
    private static partial IntPtr CFDataGetBytePtr(IntPtr data);

    [LibraryImport(CoreFoundation)]
    private static partial IntPtr CFDictionaryCreate(IntPtr allocator, IntPtr[] keys, IntPtr[] values, nint count, IntPtr keyCallBacks, IntPtr valueCallBacks);

    [LibraryImport(CoreFoundation)]
    private static partial void CFRelease(IntPtr item);
}
