using System.Text.RegularExpressions;

namespace Vorlane.Tools;

/// <summary>Format checks of texts: application UUIDs and e-mail addresses. Stateless.</summary>
public static partial class Validator
{
    /// <summary>
    /// True when <paramref name="uuid"/> is a UUID: 8-4-4-4-12 hex digits of either case, each brace
    /// optional on its own; a single line feed may follow. Absent input gives false.
    /// </summary>
    public static bool IsUuid(string? uuid) => uuid is not null && UuidPattern().IsMatch(uuid);

    /// <summary>
    /// True when an e-mail address stretch occurs anywhere in <paramref name="email"/> (lower-case,
    /// not anchored; the pattern's dots match any character). Absent input gives false. Matched without
    /// backtracking, in time linear in the input's length.
    /// </summary>
    public static bool IsEmail(string? email) => email is not null && EmailPattern().IsMatch(email);

    [GeneratedRegex(@"^(\{{0,1}([0-9a-fA-F]){8}-([0-9a-fA-F]){4}-([0-9a-fA-F]){4}-([0-9a-fA-F]){4}-([0-9a-fA-F]){12}\}{0,1})$")]
    private static partial Regex UuidPattern();

    [GeneratedRegex(@"[a-z0-9!#$%&'*+/=?^_`{|}~-]+(?:.[a-z0-9!#$%&'*+/=?^_`{|}~-]+)*@(?:[a-z0-9](?:[a-z0-9-]*[a-z0-9])?.)+[a-z0-9](?:[a-z0-9-]*[a-z0-9])?", RegexOptions.NonBacktracking)]
    private static partial Regex EmailPattern();
}
