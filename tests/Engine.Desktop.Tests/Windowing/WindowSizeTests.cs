using Engine.Desktop.Windowing;

namespace Engine.Desktop.Tests.Windowing;

public sealed class WindowSizeTests
{
    [Theory]
    // Room enough: the size asked for, times the screen's scale where window coordinates are pixels.
    [InlineData(1280, 720, 1f, 1920, 1080, 1280, 720)]
    [InlineData(1280, 720, 2f, 3840, 2160, 2560, 1440)]
    [InlineData(1280, 720, 1.5f, 2560, 1400, 1920, 1080)]
    // A 1280x720 screen (the title bar would push the bottom off it) and a 1366x768 laptop with a panel: smaller, same aspect.
    [InlineData(1280, 720, 1f, 1280, 720, 1209, 680)]
    [InlineData(1280, 720, 1f, 1366, 740, 1244, 700)]
    [InlineData(1280, 720, 2f, 2560, 1440, 2418, 1360)]
    // A narrow area limits the width; the area unknown limits nothing; never below 320x180 points.
    [InlineData(1280, 720, 1f, 1000, 1000, 1000, 562)]
    [InlineData(1280, 720, 1f, 0, 0, 1280, 720)]
    [InlineData(1280, 720, 1f, 300, 200, 320, 180)]
    public void The_window_opens_at_the_screens_scale_within_its_usable_area_keeping_its_aspect(int width, int height, float scale, int roomW, int roomH, int w, int h) =>
        Assert.Equal((w, h), SdlWindow.FitSize(width, height, scale, roomW, roomH));
}
