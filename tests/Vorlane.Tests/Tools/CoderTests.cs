using Vorlane.Tools;

namespace Vorlane.Tests.Tools;

public sealed class CoderTests
{
    [Theory]
    [InlineData("", "")]
    [InlineData("f", "Zg==")]
    [InlineData("fo", "Zm8=")]
    [InlineData("foo", "Zm9v")]
    [InlineData("žížala", "xb7DrcW+YWxh")]
    [InlineData("??>", "Pz8+")]
    [InlineData("ÿÿÿ", "w7/Dv8O/")]
    public void EncodesUtf8AsStandardPaddedBase64AndBack(string text, string base64)
    {
        Assert.Equal(base64, Coder.EncodeBase64(text));
        Assert.Equal(text, Coder.DecodeBase64(base64));
    }

    [Fact]
    public void LongTextHasNoLineBreaks()
    {
        var encoded = Coder.EncodeBase64(new string('a', 1000))!;
        Assert.DoesNotContain('\n', encoded);
        Assert.DoesNotContain('\r', encoded);
    }

    [Fact]
    public void AbsentInputGivesAbsentResult()
    {
        Assert.Null(Coder.EncodeBase64(null));
        Assert.Null(Coder.DecodeBase64(null));
    }

    [Theory]
    [InlineData("Zm9")]
    [InlineData("Zm9v!")]
    [InlineData("Z===")]
    public void InvalidBase64FailsToTheCaller(string text) =>
        Assert.Throws<FormatException>(() => Coder.DecodeBase64(text));

    [Fact]
    public void BytesThatAreNotUtf8ReadAsReplacementCharacters() =>
        Assert.Equal("a\uFFFDb", Coder.DecodeBase64(Convert.ToBase64String([0x61, 0xFF, 0x62])));
}
