using System.Text;

namespace Vorlane.Tools;

/// <summary>Base64 of UTF-8 text (RFC 4648 standard alphabet, padded, no line breaks). Stateless.</summary>
public static class Coder
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>The Base64 text of the UTF-8 bytes of <paramref name="value"/>; absent input gives an absent result.</summary>
    public static string? EncodeBase64(string? value) =>
        value is null ? null : Convert.ToBase64String(Utf8.GetBytes(value));

    /// <summary>
    /// The text whose UTF-8 bytes <paramref name="value"/> encodes in Base64; absent input gives an absent
    /// result. Bytes that are not valid UTF-8 read as U+FFFD.
    /// </summary>
    /// <exception cref="FormatException"><paramref name="value"/> is not valid Base64.</exception>
    public static string? DecodeBase64(string? value) =>
        value is null ? null : Utf8.GetString(Convert.FromBase64String(value));
}
