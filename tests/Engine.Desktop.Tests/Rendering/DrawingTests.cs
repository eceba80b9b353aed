/*
 * Draws small scenes through the real runtime and renderer into memory and checks single pixels of
 * the result. Each test hands a scene to Draw, which starts a headless host with a camera on a
 * blue background, steps it once and returns the frame's bytes; Pictures.At then reads a pixel.
 * The canvas and the last host stay in fields, so a test can go on with them after the first
 * frame, and Dispose frees both.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Color = Engine.Rendering.Color;

namespace Engine.Desktop.Tests.Rendering;

/// <summary>What single items look like on SDL's software renderer: blending, tints, texts and inputs.</summary>
public sealed class DrawingTests : IDisposable
{
    private const int Width = 200;
    private const int Height = 100;
    private static readonly Color Blue = Color.FromBytes(0, 0, 255);
    /// <summary>
    /// Not readonly, because the test of the lost device puts another canvas in its place before it
    /// draws.
    /// </summary>
    private SoftwareCanvas canvas = new(Width, Height);
    private HeadlessHost? host;

    /// <summary>
    /// Builds the scene, runs one step of a sixtieth of a second and draws it. The host stays in
    /// its field for tests that step it again.
    /// </summary>
    private byte[] Draw(Action<SceneBuilder> build)
    {
        host = new HeadlessHost(new HeadlessOptions
        {
            Scenes = [new SceneDefinition("Test", scene =>
            {
                // 100 screen pixels a unit on a 100-pixel-high screen.
                scene.Object("Camera").With<Camera>(c => { c.OrthographicSize = 0.5f; c.BackgroundColor = Blue; });
                build(scene);
            })],
            ScreenWidth = Width,
            ScreenHeight = Height,
            AssetsRoot = TestEnvironment.AssetsRoot,
        });
        host.Start("Test");
        host.Step(1.0 / 60);
        return canvas.Draw(host.Runtime);
    }

    [Theory]
    // Half-transparent red over blue: half of each, not red over blue at full strength nor darkened twice.
    [InlineData("picture", 128, 0, 127)]
    [InlineData("tint", 128, 0, 127)]
    [InlineData("rectangle", 128, 0, 127)]
    [InlineData("opaque", 255, 0, 0)]
    public void Half_transparent_pictures_tints_and_rectangles_blend_by_half(string kind, byte r, byte g, byte b)
    {
        var frame = Draw(scene =>
        {
            // Each kind puts the half transparency in another place: in the picture's own pixels,
            // in the renderer's colour, or in the colour of a rectangle without a picture. All
            // three must come out alike.
            var sprite = Pictures.Make("red", 40, 40, (_, _) => (255, 0, 0, kind == "picture" ? (byte)128 : (byte)255));
            switch (kind)
            {
                case "rectangle":
                    var canvasObject = scene.Object("Canvas").With<Canvas>(c => c.Mode = CanvasMode.ScreenOverlay);
                    scene.Object("Box", canvasObject, 0, 0).With<UiImage>(i => { i.Size = new Vector2(400, 400); i.Color = new Color(1, 0, 0, 0.5f); });
                    break;
                default:
                    scene.Object("Red", null, 0, 0).With<SpriteRenderer>(s => { s.Sprite = sprite; if (kind == "tint") s.Color = new Color(1, 1, 1, 0.5f); });
                    break;
            }
        });
        var (pr, pg, pb) = Pictures.At(frame, Width, Width / 2, Height / 2);
        // Two levels either way leave room for rounding, as half of 255 is no whole number.
        Assert.InRange(pr, r - 2, r + 2);
        Assert.InRange(pg, g - 2, g + 2);
        Assert.InRange(pb, b - 2, b + 2);
        // The corner lies outside the red shape and shows that the background itself is untouched.
        Assert.Equal((0, 0, 255), Pictures.At(frame, Width, 2, 2));
    }

    [Fact]
    public void A_soft_edge_fades_into_what_is_under_it_without_a_dark_fringe()
    {
        // White with alpha falling from 255 to 0 across: over blue every pixel is between white and blue.
        var frame = Draw(scene =>
            scene.Object("Fade", null, 0, 0).With<SpriteRenderer>(s => s.Sprite = Pictures.Make("fade", 64, 8, (x, _) => (255, 255, 255, (byte)(255 - x * 4)))));
        // The 64 columns lie around the middle, from 68 to 131. The outermost ones are left out.
        for (var x = 70; x < 130; x++)
        {
            var (r, g, b) = Pictures.At(frame, Width, x, Height / 2);
            // White over blue leaves blue full, while red and green equal the alpha: at x = 100
            // that is 255 - 32 * 4 = 127. A dark fringe would show as blue falling under 250.
            Assert.True(r == g && b >= 250 && Math.Abs(r - (255 - (x - 68) * 4)) <= 12, $"pixel {x}: {r},{g},{b}");
        }
    }

    [Fact]
    public void A_long_text_in_an_input_shows_its_end_and_nothing_outside_the_box()
    {
        UiTextInput? input = null;
        var frame = Draw(scene =>
        {
            var canvasObject = scene.Object("Canvas").With<Canvas>(c => c.Mode = CanvasMode.ScreenOverlay);
            // About 100 x 40 screen pixels in the middle (the canvas scale is 0.1 here).
            scene.Object("Input", canvasObject, 0, 0).With<UiTextInput>(i =>
            {
                i.Size = new Vector2(1000, 400);
                i.Color = Color.Black;
                i.TextColor = Color.White;
                i.FontSize = 200;
                i.Text = "Žofie čtvrť a ještě mnohem delší text";
                input = i;
            });
        });
        // The canvas scale is the geometric mean of the two ratios to 1920x1080: the root of 0.104
        // * 0.093 is about 0.098. Half the box, 500 units, is then about 49 pixels, which puts the
        // edges at 50 and 150.
        var scale = MathF.Sqrt(Width / 1920f * (Height / 1080f));
        var (left, right) = ((int)(Width / 2f - 500 * scale), (int)MathF.Ceiling(Width / 2f + 500 * scale));
        var inside = 0;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var (r, g, b) = Pictures.At(frame, Width, x, y);
                // The blue background has no red or green and the box is black, so only the white
                // text is bright in all three colours.
                var text = r > 60 && g > 60 && b > 60;
                if (!text) continue;
                Assert.True(x >= left && x < right, $"Text at {x},{y} outside the box {left}-{right}.");
                inside++;
            }
        // Without a count, a box that showed no text at all would pass too.
        Assert.True(inside > 50, $"Only {inside} text pixels in the box.");
        Assert.NotNull(input);
    }

    [Fact]
    public void Czech_letters_are_drawn_with_their_accents()
    {
        byte[] Title(string text) => Draw(scene =>
        {
            var canvasObject = scene.Object("Canvas").With<Canvas>(c => c.Mode = CanvasMode.ScreenOverlay);
            scene.Object("Title", canvasObject, 0, 0).With<UiText>(t => { t.Size = new Vector2(2000, 1000); t.Text = text; t.FontSize = 600; t.Color = Color.White; });
        });
        // Counts bright pixels by their red, which the blue background does not have.
        static int Ink(byte[] frame, int top, int bottom)
        {
            var ink = 0;
            for (var y = top; y < bottom; y++)
                for (var x = 0; x < Width; x++)
                    if (Pictures.At(frame, Width, x, y).R > 128) ink++;
            return ink;
        }
        var plain = Title("ZSC");
        var accented = Title("ŽŠČ");
        // Above the capitals' tops the accented word has its carons; the plain one nothing.
        var top = Enumerable.Range(0, Height).First(y => Enumerable.Range(0, Width).Any(x => Pictures.At(plain, Width, x, y).R > 128));
        Assert.Equal(0, Ink(plain, 0, top));
        Assert.True(Ink(accented, 0, top) > 10, "No caron above the letters.");
    }

    [Fact]
    public void A_picture_whose_pixels_were_dropped_is_left_out_after_the_device_is_lost_and_the_frame_goes_on()
    {
        // Has to happen before Draw, which uses whatever canvas the field holds.
        canvas.Dispose();
        canvas = new SoftwareCanvas(Width, Height, releasePixels: true);
        var red = Pictures.Make("red", 40, 40, (_, _) => (255, 0, 0, 255));
        var frame = Draw(scene => scene.Object("Red", null, 0, 0).With<SpriteRenderer>(s => s.Sprite = red));
        Assert.Equal((255, 0, 0), Pictures.At(frame, Width, Width / 2, Height / 2));
        // The first frame has drawn the picture and let go of its pixels. This is the state the
        // test needs: nothing is left to draw it from again.
        Assert.False(red.HasPixels);
        // From here on the picture cannot be restored. The next frame must still be drawn, with
        // the background where the red was and a warning that names the picture.
        canvas.Renderer.DeviceReset();
        host!.Step(1.0 / 60);
        Assert.True(canvas.Renderer.Draw(host.Runtime));
        frame = canvas.Renderer.ReadPixels(out _, out _);
        Assert.Equal((0, 0, 255), Pictures.At(frame, Width, Width / 2, Height / 2));
        Assert.Contains(canvas.Warnings, w => w.Contains("red", StringComparison.Ordinal) && w.Contains("dropped", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        canvas.Dispose();
        // Null when a test fails before Draw has made a host.
        host?.Dispose();
    }
}
