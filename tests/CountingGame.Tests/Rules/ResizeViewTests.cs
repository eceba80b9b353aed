/*
 * Checks that the camera's half height keeps a 16:9 picture fully in view, both at the start and
 * after the window's width changes during a run. Each check follows a stepped frame, in which the
 * camera is fitted.
 */
namespace CountingGame.Tests.Rules;

public sealed class ResizeViewTests
{
    /// <summary>
    /// At 16:9 or wider the half height stays 5.4; a narrower window raises it by 1.7777778 /
    /// aspect, so 1024x768 gives 5.4 * 1.7778 / 1.3333 = 7.2.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 5.4)]
    [InlineData(1024, 768, 5.4 * 1.7777778 / (1024.0 / 768))]
    [InlineData(2160, 1080, 5.4)]
    [InlineData(1080, 1920, 5.4 * 1.7777778 / (1080.0 / 1920))]
    public void The_camera_shows_the_full_width_of_a_16_to_9_picture_or_its_full_height(int width, int height, double halfHeight)
    {
        using var host = RuleGame.Start("Elevator", width: width, height: height);
        host.Step(RuleGame.Frame);
        Assert.Equal(halfHeight, host.Runtime.MainCamera!.OrthographicSize, 4);
    }

    [Fact]
    public void The_camera_is_fitted_again_whenever_the_window_changes_its_aspect()
    {
        using var host = RuleGame.Start("Elevator");
        host.Step(RuleGame.Frame);
        var camera = host.Runtime.MainCamera!;
        Assert.Equal(5.4f, camera.OrthographicSize, 4);

        host.Runtime.Screen.Width = 1440;
        host.Step(RuleGame.Frame);
        Assert.Equal(5.4 * 1.7777778 / (1440.0 / 1080), camera.OrthographicSize, 4);

        host.Runtime.Screen.Width = 2400;
        host.Step(RuleGame.Frame);
        Assert.Equal(5.4f, camera.OrthographicSize, 4);
        // The fitted sizes must not be written back into initialSize, or each resize would start
        // from the one before.
        Assert.Equal(5.4f, host.Runtime.FindFirst<ResizeView>()!.initialSize, 4);
    }
}
