using System.Drawing;
using System.Numerics;
using Engine.Desktop.Rendering;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Color = Engine.Rendering.Color;

namespace Engine.Desktop.Tests.Rendering;

/// <summary>
/// Pictures drawn off screen: any part of a screen's list comes out as the window's renderer draws that part of the
/// frame (kept and drawn again as the window keeps it), to the pixel; misuse is refused with a clear error.
/// </summary>
public sealed class SoftwareOffscreenRendererTests : IDisposable
{
    private const int Width = 300;
    private const int Height = 200;
    private static readonly Color Sky = Color.FromBytes(170, 222, 255);
    private static string Font => Path.Combine(TestEnvironment.AssetsRoot, "Fonts", "DejaVuSans.ttf");

    private readonly HeadlessHost host;
    private readonly SoftwareOffscreenRenderer pictures = new(Font);

    public SoftwareOffscreenRendererTests()
    {
        // Boxes at fractional places and sizes, half transparent ones over them, a text, a faded picture.
        host = new HeadlessHost(new HeadlessOptions
        {
            Scenes = [new SceneDefinition("Sheet", scene =>
            {
                scene.Object("Camera").With<Camera>(c => { c.OrthographicSize = 1; c.BackgroundColor = Sky; });
                var canvas = scene.Object("Canvas").With<Canvas>(c => c.Mode = CanvasMode.ScreenOverlay);
                scene.Object("Card", canvas, -113.3f, 41.7f).With<UiImage>(i => { i.Size = new Vector2(377.7f, 301.3f); i.Color = new Color(1, 1, 1, 0.97f); });
                for (var n = 0; n < 6; n++)
                    scene.Object($"Cell{n}", canvas, -250 + n * 61.37f, -20.6f).With<UiImage>(i => { i.Size = new Vector2(47.3f, 37.7f); i.Color = new Color(0.16f, 0.45f, 0.4f, 0.6f + n * 0.07f); });
                scene.Object("Title", canvas, -80, 150).With<UiText>(t =>
                {
                    t.Size = new Vector2(500, 70);
                    t.Text = "Příklady na střeše";
                    t.FontSize = 43.5f;
                    t.Color = new Color(0.13f, 0.2f, 0.22f, 1f);
                    t.Alignment = TextAlignment.Left;
                });
                var ball = Pictures.Make("ball", 64, 64, (x, y) => (x * y % 7 == 0) ? ((byte)250, (byte)90, (byte)20, (byte)255) : ((byte)30, (byte)120, (byte)200, (byte)(x * 4)));
                scene.Object("Ball", canvas, 250, -100).With<UiImage>(i => { i.Sprite = ball; i.Size = new Vector2(131.5f, 131.5f); i.Color = new Color(1, 1, 1, 0.22f); });
            })],
            ScreenWidth = Width,
            ScreenHeight = Height,
            AssetsRoot = TestEnvironment.AssetsRoot,
        });
        host.Start("Sheet");
        host.Step(1.0 / 60);
    }

    [Fact]
    public void Every_part_of_a_screen_comes_out_as_the_windows_renderer_shows_it_there()
    {
        var list = host.Runtime.Rendering.BuildDrawList().ToArray();
        // The window's path: the frame kept in a texture, drawn whole once, then again where it changed.
        using var window = new SoftwareCanvas(Width, Height);
        var frame = window.Draw(host.Runtime);
        Assert.True(Pictures.Difference(frame, window.Draw(host.Runtime), 0).Pixels == 0, "the window's frame is not stable");

        // The whole screen, a part of it at odd places, one pixel in its far corner, and the whole again: each from
        // one renderer, whose surface is made again for each size.
        foreach (var area in new[] { new Rectangle(0, 0, Width, Height), new Rectangle(37, 23, 151, 117), new Rectangle(Width - 1, Height - 1, 1, 1), new Rectangle(0, 0, Width, Height) })
        {
            var picture = pictures.Render(list, area, Sky);
            Assert.Equal((area.Width, area.Height), (picture.Width, picture.Height));
            var expected = Crop(frame, Width, area);
            var (largest, pixels) = Pictures.Difference(expected, picture.Rgba, 0);
            Assert.True(pixels == 0, $"{pixels} pixels of {area} differ from the window's (by up to {largest})");
            Assert.All(Enumerable.Range(0, picture.Width * picture.Height), i => Assert.Equal(255, picture.Rgba[i * 4 + 3]));
        }
        Assert.Equal("software", pictures.RendererName);
        // Not a blank screen that would match anything blank: the card, the cells, the text and the picture are there.
        Assert.True(new HashSet<(byte, byte, byte)>(Enumerable.Range(0, Width * Height).Select(i => (frame[i * 4], frame[i * 4 + 1], frame[i * 4 + 2]))).Count > 40);
    }

    [Fact]
    public void A_picture_with_nothing_to_draw_is_the_background()
    {
        var picture = pictures.Render([], new Rectangle(5, 5, 20, 10), Sky);
        Assert.All(Enumerable.Range(0, 200), i => Assert.Equal((170, 222, 255, 255), (picture.Rgba[i * 4], picture.Rgba[i * 4 + 1], picture.Rgba[i * 4 + 2], picture.Rgba[i * 4 + 3])));
    }

    [Theory]
    [InlineData(0, 0, 0, 10)]
    [InlineData(0, 0, 10, 0)]
    [InlineData(-1, 0, 10, 10)]
    [InlineData(0, -1, 10, 10)]
    public void An_empty_area_or_one_outside_the_screen_is_refused(int x, int y, int width, int height) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => pictures.Render([], new Rectangle(x, y, width, height), Sky));

    [Fact]
    public void It_draws_on_the_thread_of_its_first_picture_and_says_so_on_another()
    {
        pictures.Render([], new Rectangle(0, 0, 4, 4), Sky);
        Exception? thrown = null;
        var other = new Thread(() => thrown = Record.Exception(() => pictures.Render([], new Rectangle(0, 0, 4, 4), Sky)));
        other.Start();
        other.Join();
        Assert.IsType<InvalidOperationException>(thrown);
        Assert.Contains("frame thread", thrown!.Message, StringComparison.Ordinal);
        pictures.Dispose();
        Assert.Throws<ObjectDisposedException>(() => pictures.Render([], new Rectangle(0, 0, 4, 4), Sky));
    }

    [Fact]
    public void A_picture_the_window_has_a_finer_texture_of_is_drawn_from_one_of_that_size()
    {
        // A fine checker in a file, drawn small beside a large copy of it: the window's one texture of it is the large
        // one's, finer than the small item alone would get.
        var file = Path.Combine(Path.GetTempPath(), $"checker-{Guid.NewGuid():N}.png");
        try
        {
            var rgba = new byte[256 * 256 * 4];
            for (var i = 0; i < 256 * 256; i++)
            {
                var on = (i % 256 / 2 + i / 256 / 2) % 2 == 0;
                (rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]) = on ? ((byte)250, (byte)200, (byte)20, (byte)255) : ((byte)20, (byte)60, (byte)120, (byte)255);
            }
            using (var png = File.Create(file))
                new StbImageWriteSharp.ImageWriter().WritePng(rgba, 256, 256, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
            var checker = Sprite.FromFile("checker", 256, 256, file);
            var list = new[]
            {
                new DrawItem { Kind = DrawKind.Sprite, Sprite = checker, Color = Color.White, Center = new Vector2(40, 40), Size = new Vector2(37.3f, 37.3f) },
                new DrawItem { Kind = DrawKind.Sprite, Sprite = checker, Color = Color.White, Center = new Vector2(180, 100), Size = new Vector2(190, 190) },
            };
            using var window = new SoftwareCanvas(Width, Height);
            window.Renderer.Draw(list, Width, Height, Sky);
            Assert.True(window.Renderer.Textures.WaitForDecode(checker, TimeSpan.FromMinutes(1)), "The finer picture was not decoded.");
            // The frame that makes the finer texture, and the next, which draws the small item again from it.
            window.Renderer.Draw(list, Width, Height, Sky);
            window.Renderer.Draw(list, Width, Height, Sky);
            var frame = window.Renderer.ReadPixels(out _, out _);
            var small = new Rectangle(20, 20, 41, 41);

            using var following = new SoftwareOffscreenRenderer(Font, windowTextures: window.Renderer.Textures);
            var followed = following.Render(list[..1], small, Sky);
            Assert.Equal(0, Pictures.Difference(Crop(frame, Width, small), followed.Rgba, 0).Pixels);
            // On its own the small item gets a coarser texture, which does not look the same.
            var alone = pictures.Render(list[..1], small, Sky);
            Assert.NotEqual(0, Pictures.Difference(Crop(frame, Width, small), alone.Rgba, 0).Pixels);
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static byte[] Crop(byte[] frame, int width, Rectangle area)
    {
        var part = new byte[area.Width * area.Height * 4];
        for (var y = 0; y < area.Height; y++)
            Array.Copy(frame, ((area.Y + y) * width + area.X) * 4, part, y * area.Width * 4, area.Width * 4);
        return part;
    }

    public void Dispose()
    {
        pictures.Dispose();
        host.Dispose();
    }
}
