namespace Vorlane.Sync;

/// <summary>
/// The resource names of the states in the game's slot: "DEVICE/yyyy-MM" for a device's records of a month and
/// "DEVICE/profile" for its profile state. Device ids and record ids are 1 to 64 letters, digits, '-' or '_'.
/// Stateless.
/// </summary>
public static class SyncNames
{
    /// <summary>The suffix of a profile state's name.</summary>
    public const string ProfileSuffix = "profile";

    /// <summary>The name of <paramref name="device"/>'s state of <paramref name="month"/>.</summary>
    public static string Of(string device, SyncMonth month) => $"{device}/{month}";

    /// <summary>The name of <paramref name="device"/>'s profile state.</summary>
    public static string ProfileOf(string device) => $"{device}/{ProfileSuffix}";

    /// <summary>Splits a state's name into its device and month (null for the profile state); false for a name of another form.</summary>
    public static bool TryParse(string name, out string device, out SyncMonth? month)
    {
        device = "";
        month = null;
        var slash = name.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0 || !IsId(name.AsSpan(0, slash))) return false;
        var rest = name[(slash + 1)..];
        device = name[..slash];
        if (rest == ProfileSuffix) return true;
        if (!SyncMonth.TryParse(rest, out var parsed)) return false;
        month = parsed;
        return true;
    }

    /// <summary>Whether <paramref name="id"/> is a valid device or record id.</summary>
    public static bool IsId(ReadOnlySpan<char> id)
    {
        if (id.Length is 0 or > 64) return false;
        foreach (var c in id)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_') return false;
        }
        return true;
    }
}
