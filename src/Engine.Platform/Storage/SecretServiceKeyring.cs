using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Engine.Platform.Storage;

/// <summary>
/// The key in the desktop's Secret Service keyring (GNOME Keyring, KWallet...) through libsecret, as a
/// password item identified by the data folder. Lifecycle: <see cref="TryOpen"/> loads libsecret and asks
/// the service once; it answers null where there is no session bus, no libsecret or no service, and the
/// store then falls back to the key file. Every call waits a few seconds at most for the service.
/// </summary>
[SupportedOSPlatform("linux")]
internal sealed partial class SecretServiceKeyring : IKeyring
{
    private const string SchemaName = "Engine.Platform.CredentialKey";
    private const string FolderAttribute = "folder";
    /// <summary>How long a call waits for the service before it gives up (and is cancelled).</summary>
    internal static readonly TimeSpan DefaultCallLimit = TimeSpan.FromSeconds(5);
    // libsecret and glib with the schema, loaded once for the process on first use and never changed after.
    private static readonly Lazy<NativeParts> Native = new(LoadNative, LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly string folder;

    private readonly TimeSpan callLimit;
    private int underWay;
    private string? abandonedEnd;

    private SecretServiceKeyring(string folder, TimeSpan callLimit)
    {
        this.folder = folder;
        this.callLimit = callLimit;
    }

    /// <inheritdoc />
    public string Name => "the Secret Service keyring";

    /// <summary>
    /// The keyring for the data folder <paramref name="folder"/>, or null (with the reason) when none can be used;
    /// each call waits <paramref name="callLimit"/> at most (<see cref="DefaultCallLimit"/> when not given).
    /// </summary>
    public static SecretServiceKeyring? TryOpen(string folder, Func<string, string?> environment, out string reason, TimeSpan? callLimit = null)
    {
        reason = "";
        if (string.IsNullOrEmpty(environment("DBUS_SESSION_BUS_ADDRESS")))
        {
            reason = "no session bus";
            return null;
        }
        if (OpenUnasked(folder, callLimit ?? DefaultCallLimit, out reason) is not { } keyring) return null;
        // One question to the service: an error here (no service on the bus) means it cannot be used.
        var answer = keyring.Call(out var error, lookup: true);
        if (answer.Error is not null || error is not null)
        {
            reason = answer.Error ?? error!;
            return null;
        }
        return keyring;
    }

    /// <summary>The keyring without the first question to the service; null (with the reason) where libsecret cannot be loaded.</summary>
    internal static SecretServiceKeyring? OpenUnasked(string folder, TimeSpan callLimit, out string reason) =>
        Load(out reason) ? new SecretServiceKeyring(folder, callLimit) : null;

    /// <summary>How many libsecret calls of this keyring have not returned yet (a cancelled one included, until it has ended).</summary>
    internal int CallsUnderWay => Volatile.Read(ref underWay);

    /// <summary>How the last call given up at the limit ended once cancelled (its error), or null while none has ended.</summary>
    internal string? LastAbandonedEnd => Volatile.Read(ref abandonedEnd);

    /// <inheritdoc />
    public byte[]? Read(out string problem, out bool unreadable)
    {
        problem = "";
        unreadable = false;
        var answer = Call(out var timeout, lookup: true);
        if (timeout is not null || answer.Error is not null)
        {
            problem = $"cannot be read from the keyring ({timeout ?? answer.Error})";
            unreadable = true;
            return null;
        }
        if (answer.Secret is null)
        {
            problem = "is missing from the keyring";
            return null;
        }
        try
        {
            var key = Convert.FromBase64String(answer.Secret);
            if (key.Length == 32) return key;
        }
        catch (FormatException)
        {
        }
        problem = "in the keyring is damaged";
        return null;
    }

    /// <inheritdoc />
    public void Write(byte[] key)
    {
        var answer = Call(out var timeout, lookup: false, secret: Convert.ToBase64String(key));
        if (timeout is not null || answer.Error is not null) throw new IOException($"The keyring did not take the key: {timeout ?? answer.Error}");
    }

    /// <inheritdoc />
    public bool Remove()
    {
        var answer = Call(out _, lookup: false, secret: null);
        return answer.Error is null;
    }

    private readonly record struct Answer(string? Secret, string? Error);

    // Runs one libsecret call on a worker thread, so that a service that never answers (a locked
    // keyring waiting for a prompt nobody can see) costs at most the call limit; past it the call is cancelled,
    // so that it ends and its pool thread goes back to the pool. The cancellable is held by both sides (a
    // reference each), so neither frees it under the other.
    private Answer Call(out string? timeout, bool lookup, string? secret = null)
    {
        timeout = null;
        var cancellable = g_cancellable_new();
        g_object_ref(cancellable);
        Interlocked.Increment(ref underWay);
        var work = Task.Run(() =>
        {
            Answer answer = default;
            try
            {
                answer = lookup ? Lookup(cancellable) : secret is null ? Clear(cancellable) : Store(secret, cancellable);
                return answer;
            }
            finally
            {
                if (g_cancellable_is_cancelled(cancellable)) Volatile.Write(ref abandonedEnd, answer.Error ?? "ended without an error");
                g_object_unref(cancellable);
                Interlocked.Decrement(ref underWay);
            }
        });
        try
        {
            if (work.Wait(callLimit)) return work.Result;
            g_cancellable_cancel(cancellable);
            timeout = $"no answer within {callLimit.TotalSeconds:0} s";
            return default;
        }
        finally
        {
            g_object_unref(cancellable);
        }
    }

    private Answer Lookup(IntPtr cancellable)
    {
        var attributes = Attributes(out var strings);
        try
        {
            var found = secret_password_lookupv_sync(Native.Value.Schema, attributes, cancellable, out var error);
            if (error != IntPtr.Zero) return new Answer(null, TakeError(error));
            if (found == IntPtr.Zero) return new Answer(null, null);
            var text = Marshal.PtrToStringUTF8(found);
            secret_password_free(found);
            return new Answer(text, null);
        }
        finally
        {
            Release(attributes, strings);
        }
    }

    private Answer Store(string secret, IntPtr cancellable)
    {
        var attributes = Attributes(out var strings);
        try
        {
            var stored = secret_password_storev_sync(Native.Value.Schema, attributes, null, $"Login key ({folder})", secret, cancellable, out var error);
            if (error != IntPtr.Zero) return new Answer(null, TakeError(error));
            return stored ? new Answer(null, null) : new Answer(null, "not stored");
        }
        finally
        {
            Release(attributes, strings);
        }
    }

    private Answer Clear(IntPtr cancellable)
    {
        var attributes = Attributes(out var strings);
        try
        {
            var cleared = secret_password_clearv_sync(Native.Value.Schema, attributes, cancellable, out var error);
            if (error != IntPtr.Zero) return new Answer(null, TakeError(error));
            return cleared ? new Answer(null, null) : new Answer(null, "nothing to clear");
        }
        finally
        {
            Release(attributes, strings);
        }
    }

    private IntPtr Attributes(out IntPtr[] strings)
    {
        var table = g_hash_table_new(Native.Value.StrHash, Native.Value.StrEqual);
        strings = [Marshal.StringToCoTaskMemUTF8(FolderAttribute), Marshal.StringToCoTaskMemUTF8(folder)];
        g_hash_table_insert(table, strings[0], strings[1]);
        return table;
    }

    private static void Release(IntPtr table, IntPtr[] strings)
    {
        g_hash_table_unref(table);
        foreach (var s in strings) Marshal.FreeCoTaskMem(s);
    }

    // The message of a GError { domain, code, message }, which is then freed.
    private static string TakeError(IntPtr error)
    {
        var message = Marshal.PtrToStringUTF8(Marshal.ReadIntPtr(error, 8)) ?? "unknown error";
        g_error_free(error);
        return message;
    }

    // What the process loaded: the schema and glib's string hash and equality, or why the library cannot be used.
    private sealed record NativeParts(IntPtr Schema, IntPtr StrHash, IntPtr StrEqual, string? Problem);

    private static bool Load(out string problem)
    {
        problem = Native.Value.Problem ?? "";
        return Native.Value.Problem is null;
    }

    private static NativeParts LoadNative()
    {
        try
        {
            NativeLibrary.SetDllImportResolver(typeof(SecretServiceKeyring).Assembly, Resolve);
        }
        catch (InvalidOperationException)
        {
            // A resolver is already set for the assembly: it is this one.
        }
        if (!NativeLibrary.TryLoad("libsecret-1.so.0", out _)) return Unusable("libsecret-1.so.0 is not installed");
        if (!NativeLibrary.TryLoad("libglib-2.0.so.0", out var glib)) return Unusable("libglib-2.0.so.0 is not installed");
        if (!NativeLibrary.TryLoad("libgio-2.0.so.0", out _) || !NativeLibrary.TryLoad("libgobject-2.0.so.0", out _))
            return Unusable("libgio-2.0.so.0 or libgobject-2.0.so.0 is not installed");
        return new NativeParts(MakeSchema(), NativeLibrary.GetExport(glib, "g_str_hash"), NativeLibrary.GetExport(glib, "g_str_equal"), null);
    }

    private static NativeParts Unusable(string problem) => new(IntPtr.Zero, IntPtr.Zero, IntPtr.Zero, problem);

    private static IntPtr Resolve(string name, System.Reflection.Assembly assembly, DllImportSearchPath? path) => name switch
    {
        "secret" => NativeLibrary.TryLoad("libsecret-1.so.0", out var s) ? s : IntPtr.Zero,
        "glib" => NativeLibrary.TryLoad("libglib-2.0.so.0", out var g) ? g : IntPtr.Zero,
        "gio" => NativeLibrary.TryLoad("libgio-2.0.so.0", out var io) ? io : IntPtr.Zero,
        "gobject" => NativeLibrary.TryLoad("libgobject-2.0.so.0", out var o) ? o : IntPtr.Zero,
        _ => IntPtr.Zero,
    };

    // A SecretSchema { name; flags; attributes[32] { name; type }; reserved; reserved1..7 }, made once for the
    // life of the process, with the one string attribute "folder". 64-bit layout.
    private static IntPtr MakeSchema()
    {
        const int size = 8 + 8 + 32 * 16 + 8 + 7 * 8;
        var block = Marshal.AllocHGlobal(size);
        for (var i = 0; i < size; i++) Marshal.WriteByte(block, i, 0);
        Marshal.WriteIntPtr(block, 0, Marshal.StringToCoTaskMemUTF8(SchemaName));
        Marshal.WriteInt32(block, 8, 0); // SECRET_SCHEMA_NONE
        Marshal.WriteIntPtr(block, 16, Marshal.StringToCoTaskMemUTF8(FolderAttribute));
        Marshal.WriteInt32(block, 24, 0); // SECRET_SCHEMA_ATTRIBUTE_STRING
        return block;
    }

    [LibraryImport("secret", StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool secret_password_storev_sync(IntPtr schema, IntPtr attributes, string? collection, string label, string password, IntPtr cancellable, out IntPtr error);

    [LibraryImport("secret")]
    private static partial IntPtr secret_password_lookupv_sync(IntPtr schema, IntPtr attributes, IntPtr cancellable, out IntPtr error);

    [LibraryImport("secret")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool secret_password_clearv_sync(IntPtr schema, IntPtr attributes, IntPtr cancellable, out IntPtr error);

    [LibraryImport("secret")]
    private static partial void secret_password_free(IntPtr password);

    [LibraryImport("glib")]
    private static partial IntPtr g_hash_table_new(IntPtr hash, IntPtr equal);

    [LibraryImport("glib")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool g_hash_table_insert(IntPtr table, IntPtr key, IntPtr value);

    [LibraryImport("glib")]
    private static partial void g_hash_table_unref(IntPtr table);

    [LibraryImport("glib")]
    private static partial void g_error_free(IntPtr error);

    [LibraryImport("gio")]
    private static partial IntPtr g_cancellable_new();

    [LibraryImport("gio")]
    private static partial void g_cancellable_cancel(IntPtr cancellable);

    [LibraryImport("gio")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool g_cancellable_is_cancelled(IntPtr cancellable);

    [LibraryImport("gobject")]
    private static partial IntPtr g_object_ref(IntPtr instance);

    [LibraryImport("gobject")]
    private static partial void g_object_unref(IntPtr instance);
}
