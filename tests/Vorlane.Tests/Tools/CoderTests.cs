/*
 * Pins down Coder's Base64 conversion in both directions: text passes through UTF-8, null stays
 * null, and malformed Base64 throws, whereas bytes that are not valid UTF-8 decode to U+FFFD
 * without an error.
 */
using Vorlane.Tools;

namespace Vorlane.Tests.Tools;

public sealed class CoderTests
{
    /// <summary>
    /// The last two rows produce "+" and "/", the characters that the URL-safe alphabet replaces.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("f", "Zg==")]
    [InlineData("fo", "Zm8=")]
    [InlineData("foo", "Zm9v")]
    [InlineData("žížala", "xb7DrcW+YWxh")]
    [InlineData("??>", "Pz8+")]
    [InlineData("ÿÿÿ", "w7/Dv8O/")]
    public void Encodes_utf_8_as_standard_padded_base_64_and_back(string text, string base64)
    {
        Assert.Equal(base64, Coder.EncodeBase64(text));
        Assert.Equal(text, Coder.DecodeBase64(base64));
    }

    [Fact]
    public void Long_text_has_no_line_breaks()
    {
        // 1000 bytes become 1336 characters, well past the 76 at which MIME-style encoders wrap.
        var encoded = Coder.EncodeBase64(new string('a', 1000))!;
        Assert.DoesNotContain('\n', encoded);
        Assert.DoesNotContain('\r', encoded);
    }

    [Fact]
    public void Absent_input_gives_absent_result()
    {
        Assert.Null(Coder.EncodeBase64(null));
        Assert.Null(Coder.DecodeBase64(null));
    }

    [Theory]
    [InlineData("Zm9")]
    [InlineData("Zm9v!")]
    [InlineData("Z===")]
    public void Invalid_base_64_fails_to_the_caller(string text) =>
        Assert.Throws<FormatException>(() => Coder.DecodeBase64(text));

    [Fact]
    public void Bytes_that_are_not_utf_8_read_as_replacement_characters() =>
        Assert.Equal("a\uFFFDb", Coder.DecodeBase64(Convert.ToBase64String([0x61, 0xFF, 0x62])));
}
