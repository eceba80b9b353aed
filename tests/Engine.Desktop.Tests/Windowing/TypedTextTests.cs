using Engine.Desktop.Windowing;

namespace Engine.Desktop.Tests.Windowing;

public sealed class TypedTextTests
{
    [Theory]
    [InlineData("Žofie\r\n", "Žofie")]
    [InlineData("a\tb", "a b")]
    [InlineData("x\u0000y\u007Fz\u0085", "xyz")]
    [InlineData("🐘 ř", "🐘 ř")]
    [InlineData("a\uDC00b\uD83D", "ab")]
    [InlineData(null, "")]
    public void Text_becomes_one_line_without_control_characters_or_broken_surrogates(string? text, string expected) =>
        Assert.Equal(expected, TypedText.Clean(text));
}
