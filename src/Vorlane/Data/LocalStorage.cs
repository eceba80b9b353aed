using Vorlane.Network.Data;

namespace Vorlane.Data;

/// <summary>
/// The stored portal login. It lives in the protected credential store (encrypted at rest); a login
/// that earlier versions left in the plain preference store under "user" and "password" is read once,
/// moved into the protected store and erased from the plain one. Stateless: every call goes to the
/// stores of <see cref="TemplateServices"/>. Never fails: unreadable or missing values read as empty
/// texts (the stores log why).
/// </summary>
public static class LocalStorage
{
    /// <summary>Key of the user name.</summary>
    public const string UserKey = "user";

    public const string PasswordKey = "password";

    /// <summary>Stores the login in the protected store at once and leaves no copy in the plain store.</summary>
    public static void SaveCredentials(Credentials credentials)
    {
        ArgumentNullException.ThrowIfNull(credentials);
        if (TemplateServices.Credentials.Save(credentials.user ?? "", credentials.password ?? "")) EraseLegacy();
    }

    /// <summary>The stored login; empty texts for what is not stored.</summary>
    public static Credentials LoadCredentials()
    {
        var stored = TemplateServices.Credentials.Load();
        if (stored is not null) return new Credentials { user = stored.User, password = stored.Password };
        return LoadLegacy();
    }

    /// <summary>Stores empty texts as the login and clears both keys of the plain store.</summary>
    public static void ResetCredentials()
    {
        TemplateServices.Credentials.Save("", "");
        EraseLegacy();
    }

    // The login of an earlier version, moved into the protected store; erased from the plain store only once it is safe there.
    private static Credentials LoadLegacy()
    {
        var plain = TemplateServices.Preferences;
        var user = plain.GetString(UserKey);
        var password = plain.GetString(PasswordKey);
        var login = new Credentials { user = user ?? "", password = password ?? "" };
        if (user is null && password is null) return login;
        if (TemplateServices.Credentials.Save(login.user, login.password))
        {
            EraseLegacy();
            TemplateServices.Log?.Info("LocalStorage: the login stored by an earlier version was moved into the protected store.");
        }
        else
        {
            TemplateServices.Log?.Warning("LocalStorage: the login stored by an earlier version could not be moved into the protected store; it stays where it was.");
        }
        return login;
    }

    private static void EraseLegacy()
    {
        var plain = TemplateServices.Preferences;
        if (plain.HasKey(UserKey)) plain.DeleteKey(UserKey);
        if (plain.HasKey(PasswordKey)) plain.DeleteKey(PasswordKey);
    }
}
