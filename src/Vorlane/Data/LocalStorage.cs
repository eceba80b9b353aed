using Engine.Diagnostics;
using Engine.Platform.Net;
using Engine.Platform.Storage;
using Vorlane.Network.Data;

namespace Vorlane.Data;

/// <summary>
/// The stored portal login. It lives in the protected credential store (encrypted at rest); a login
/// that earlier versions left in the plain preference store under "user" and "password" is read once,
/// moved into the protected store and erased from the plain one. The frame's code uses the calls that end
/// in Async: they take the stores of <see cref="TemplateServices"/> on the calling (frame) thread and do the
/// reading and writing on the runtime's <see cref="CredentialQueue"/>, in order; the others do it at once,
/// blocking, where a frame does not wait. Never fails: unreadable or missing values read as empty
/// texts (the stores log why). No state of its own.
/// </summary>
public static class LocalStorage
{
    /// <summary>Key of the user name.</summary>
    public const string UserKey = "user";

    public const string PasswordKey = "password";

    // The stores of one runtime, taken on its frame thread for work done elsewhere.
    private readonly record struct Stores(ICredentialStore Credentials, IPreferenceStore Plain, Log? Log, DeviceCookies? Cookies);

    /// <summary>Stores the login in the protected store at once and leaves no copy in the plain store.</summary>
    public static void SaveCredentials(Credentials credentials) => Save(Current(), credentials);

    /// <summary>The stored login; empty texts for what is not stored.</summary>
    public static Credentials LoadCredentials() => Load(Current());

    /// <summary>
    /// Stores empty texts as the login and clears both keys of the plain store; with <paramref name="forgetDevice"/> (a grown-up
    /// logged out) the portal's device cookies go too, so that this computer is no longer a known device.
    /// </summary>
    public static void ResetCredentials(bool forgetDevice = false) => Reset(Current(), forgetDevice);

    /// <summary>As <see cref="SaveCredentials"/>, off the frame thread after what was queued before.</summary>
    public static Task SaveCredentialsAsync(Credentials credentials)
    {
        ArgumentNullException.ThrowIfNull(credentials);
        var login = new Credentials { user = credentials.user, password = credentials.password };
        var stores = Current();
        return Queue().Run(() => Save(stores, login));
    }

    /// <summary>As <see cref="LoadCredentials"/>, off the frame thread after what was queued before.</summary>
    public static Task<Credentials> LoadCredentialsAsync()
    {
        var stores = Current();
        return Queue().Run(() => Load(stores));
    }

    /// <summary>As <see cref="ResetCredentials"/>, off the frame thread after what was queued before.</summary>
    public static Task ResetCredentialsAsync(bool forgetDevice = false)
    {
        var stores = Current();
        return Queue().Run(() => Reset(stores, forgetDevice));
    }

    /// <summary>Whether no read or write of the login is queued or under way for the runtime in use.</summary>
    internal static bool Idle => TemplateServices.Runtime?.GetService<CredentialQueue>() is not { Idle: false };

    /// <summary>Waits, at most <paramref name="limit"/>, for the queued reads and writes of the runtime in use; false when they had not ended.</summary>
    internal static bool WaitIdle(TimeSpan limit) => TemplateServices.Runtime?.GetService<CredentialQueue>() is not { } queue || queue.WaitIdle(limit);

    private static Stores Current() =>
        new(TemplateServices.Credentials, TemplateServices.Preferences, TemplateServices.Log, TemplateServices.Runtime?.GetService<DeviceCookies>());

    private static CredentialQueue Queue()
    {
        var runtime = TemplateServices.Runtime ?? throw new InvalidOperationException(
            "The template's storage was used without a runtime (none is running on this thread).");
        var queue = runtime.GetService<CredentialQueue>();
        if (queue is null)
        {
            queue = new CredentialQueue();
            runtime.AddService(queue);
        }
        return queue;
    }

    private static bool Save(Stores stores, Credentials credentials)
    {
        ArgumentNullException.ThrowIfNull(credentials);
        if (stores.Credentials.Save(credentials.user ?? "", credentials.password ?? "")) EraseLegacy(stores.Plain);
        return true;
    }

    private static Credentials Load(Stores stores)
    {
        var stored = stores.Credentials.Load();
        if (stored is not null) return new Credentials { user = stored.User, password = stored.Password };
        return LoadLegacy(stores);
    }

    private static bool Reset(Stores stores, bool forgetDevice)
    {
        stores.Credentials.Save("", "");
        if (forgetDevice) stores.Cookies?.Forget().Wait();
        EraseLegacy(stores.Plain);
        return true;
    }

    // The login of an earlier version, moved into the protected store; erased from the plain store only once it is safe there.
    private static Credentials LoadLegacy(Stores stores)
    {
        var plain = stores.Plain;
        var user = plain.GetString(UserKey);
        var password = plain.GetString(PasswordKey);
        var login = new Credentials { user = user ?? "", password = password ?? "" };
        if (user is null && password is null) return login;
        if (stores.Credentials.Save(login.user, login.password))
        {
            EraseLegacy(plain);
            stores.Log?.Info("LocalStorage: the login stored by an earlier version was moved into the protected store.");
        }
        else
        {
            stores.Log?.Warning("LocalStorage: the login stored by an earlier version could not be moved into the protected store; it stays where it was.");
        }
        return login;
    }

    private static void EraseLegacy(IPreferenceStore plain)
    {
        if (plain.HasKey(UserKey)) plain.DeleteKey(UserKey);
        if (plain.HasKey(PasswordKey)) plain.DeleteKey(PasswordKey);
    }
}
