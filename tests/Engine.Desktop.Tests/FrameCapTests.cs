using Engine.Desktop;

namespace Engine.Desktop.Tests;

public sealed class FrameCapTests
{
    [Theory]
    [InlineData(0, 144, 144)] // the display's rate
    [InlineData(0, 0, 60)] // a display that does not tell its rate
    [InlineData(0, -1, 60)]
    [InlineData(30, 144, 30)] // a setting wins over the display
    public void The_cap_is_the_setting_or_the_display_rate(int setting, int displayRate, int cap) =>
        Assert.Equal(cap, DesktopHost.CapFor(setting, displayRate));

    [Fact]
    public void No_setting_means_no_cap() => Assert.Equal(0, DesktopHost.CapFor(null, 60));
}
