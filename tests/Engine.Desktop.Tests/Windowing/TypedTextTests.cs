using Engine.Desktop.Windowing;

namespace Engine.Desktop.Tests.Windowing;

public sealed class TypedTextTests
{
    [Theory]
    [InlineData("Žofie\r\n", "Žofie")]
    [InlineData("a\tb", "a b")]
    [InlineData("x\u0000y\u007Fz\u0085", "xyz")]
    [InlineData("🐘 ř", "🐘 ř")]
    [InlineData(null, "")]
    public void Text_becomes_one_line_without_control_characters_or_broken_surrogates(string? text, string expected) =>
        Assert.Equal(expected, TypedText.Clean(text));

    // Not in the table: a test case's lone surrogates are replaced on their way to the runner.
    [Fact]
    public void Half_of_a_surrogate_pair_is_left_out() => Assert.Equal("ab", TypedText.Clean("a\uDC00b\uD83D"));
}
