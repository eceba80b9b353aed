using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Color = Engine.Rendering.Color;

namespace Engine.Desktop.Tests.Rendering;

/// <summary>
/// The kept frame, drawn again only where it changed, on SDL's software renderer: it must be the frame
/// drawn whole, whatever moves, changes or resizes.
/// </summary>
public sealed class PartialRedrawTests : IDisposable
{
    private const int Width = 320;
    private const int Height = 240;

    // A wallpaper of stripes, a cabin over the whole screen with a doorway (80-240 across, 60-180 down),
    // something turning above the cabin, a panel and a Czech title; two balls that move.
    private readonly Sprite wallpaper = Pictures.Make("wallpaper", Width, Height, (x, y) => ((byte)(x % 64 * 4), (byte)(y % 32 * 8), 90, 255));
    private readonly Sprite cabin = Pictures.Make("cabin", Width, Height, (x, y) => x is >= 80 and < 240 && y is >= 60 and < 180 ? ((byte)0, (byte)0, (byte)0, (byte)0) : ((byte)150, (byte)110, (byte)70, (byte)255));
    private readonly Sprite ball = Pictures.Make("ball", 40, 40, (x, y) =>
    {
        // The distance is taken from the disc's centre, 19.5 in a 40-pixel square. Up to about 18
        // pixels out the alpha is clamped to 255, at 19 it is 128 and from 20 on it is 0. Such
        // edges blend with what is behind them, so a wrong redraw order or a missed background
        // shows up in the comparison.
        var d = MathF.Sqrt((x - 19.5f) * (x - 19.5f) + (y - 19.5f) * (y - 19.5f));
        var a = (byte)Math.Clamp((20 - d) * 128, 0, 255); // a soft edge
        return (250, 40, 40, a);
    });
    private readonly Sprite arrow = Pictures.Make("arrow", 30, 10, (x, y) => ((byte)(x * 8), 200, 30, 255));
    private readonly HeadlessHost host;
    /// <summary>
    /// Canvas adds each one it makes, including those made by Whole, so that Dispose can free their
    /// native surfaces and renderers.
    /// </summary>
    private readonly List<SoftwareCanvas> canvases = new();
    /// <summary>
    /// Set by Build and null before it runs. They belong to the "Cabin" scene and are not replaced
    /// when "Other" is built.
    /// </summary>
    private GameObject? inside;
    private GameObject? outside;
    private UiImage? panel;

    public PartialRedrawTests()
    {
        host = new HeadlessHost(new HeadlessOptions
        {
            Scenes = [new SceneDefinition("Cabin", Build), new SceneDefinition("Other", BuildOther)],
            ScreenWidth = Width,
            ScreenHeight = Height,
            AssetsRoot = TestEnvironment.AssetsRoot,
        });
        host.Start("Cabin");
    }

    private EngineRuntime Runtime => host.Runtime;

    private void Build(SceneBuilder scene)
    {
        // 100 screen pixels a unit on a 240-pixel-high screen.
        scene.Object("Camera").With<Camera>(c =>
        {
            c.OrthographicSize = 1.2f;
            c.BackgroundColor = Color.FromBytes(20, 20, 60);
        });
        scene.Object("Wallpaper", null, 0, 0).With<SpriteRenderer>(r => r.Sprite = wallpaper);
        // Its sorting order lies between wallpaper and cabin, so it shows only through the
        // doorway.
        inside = scene.Object("Inside", null, -0.5f, 0).With<SpriteRenderer>(r => { r.Sprite = ball; r.SortingOrder = 1; });
        scene.Object("Cabin", null, 0, 0).With<SpriteRenderer>(r => { r.Sprite = cabin; r.SortingOrder = 2; });
        // Tint, flip and rotation are combined on one sprite above the cabin, so redrawing near it
        // has to repeat all three.
        var turned = scene.Object("Arrow", null, 1.2f, 0.9f).With<SpriteRenderer>(r => { r.Sprite = arrow; r.SortingOrder = 3; r.Color = new Color(1, 1, 1, 0.7f); r.FlipX = true; });
        turned.Transform.LocalRotation = 30;
        outside = scene.Object("Outside", null, -1.3f, -1.0f).With<SpriteRenderer>(r => { r.Sprite = ball; r.SortingOrder = 4; });
        var canvas = scene.Object("Canvas").With<Canvas>(c => c.Mode = CanvasMode.ScreenOverlay);
        scene.Object("Panel", canvas, -500, -350).With<UiImage>(i =>
        {
            i.Size = new Vector2(600, 200);
            // Half transparent, so painting it again without first restoring what lies beneath
            // would change its colour.
            i.Color = new Color(1f, 0.9f, 0f, 0.5f);
            panel = i;
        });
        scene.Object("Title", canvas, 0, 420).With<UiText>(t =>
        {
            t.Size = new Vector2(1600, 150);
            t.Text = "Žluťoučký kůň";
            t.FontSize = 120;
            t.Color = Color.White;
        });
    }

    private void BuildOther(SceneBuilder scene)
    {
        scene.Object("Camera").With<Camera>(c =>
        {
            c.OrthographicSize = 1.2f;
            c.BackgroundColor = Color.FromBytes(0, 90, 0);
        });
        scene.Object("Ball", null, 0.3f, 0.2f).With<SpriteRenderer>(r => r.Sprite = ball);
    }

    private SoftwareCanvas Canvas(int width = Width, int height = Height)
    {
        var canvas = new SoftwareCanvas(width, height);
        canvases.Add(canvas);
        return canvas;
    }

    /// <summary>Runs frames, the two balls moving a little each frame, and draws each on <paramref name="canvas"/>.</summary>
    private byte[] Frames(SoftwareCanvas canvas, int count, bool move = true)
    {
        byte[] frame = [];
        for (var i = 0; i < count; i++)
        {
            if (move)
            {
                // Positions come from the runtime's frame count, not from i, so motion carries on
                // across calls. The inner ball's centre runs from pixel 110 to 159 across and
                // stays within 10 of the middle row, which keeps it inside the doorway. At the
                // wrap of 50 or 40 frames a ball jumps back, so its old and new places lie far
                // apart.
                var t = Runtime.Time.FrameCount;
                inside!.Transform.Position = new Vector3(-0.5f + 0.01f * (t % 50), 0.1f * MathF.Sin(t * 0.2f), 0);
                outside!.Transform.Position = new Vector3(-1.3f + 0.02f * (t % 40), -1.0f, 0);
            }
            // The step comes after the move and before the draw, so the frame drawn already has
            // the new positions.
            host.Step(1.0 / 60);
            frame = canvas.Draw(Runtime);
        }
        return frame;
    }

    /// <summary>The same state drawn whole by a renderer that has seen no frame before.</summary>
    private byte[] Whole(int width = Width, int height = Height) => Canvas(width, height).Draw(Runtime);

    /// <summary>
    /// The same state drawn whole twice by a renderer of its own, the second time with every text and picture known to
    /// it already: what a frame must look like, whatever a renderer does the first time it draws something.
    /// </summary>
    private byte[] Settled()
    {
        var canvas = Canvas();
        canvas.Draw(Runtime);
        canvas.Renderer.TargetsReset();
        return canvas.Draw(Runtime);
    }

    private static void AssertSame(byte[] expected, byte[] actual)
    {
        // Difference looks at red, green and blue only and lets a channel differ by up to 2. The
        // largest difference in the message is taken over all pixels, tolerated ones included.
        var (largest, pixels) = Pictures.Difference(expected, actual);
        Assert.True(pixels == 0, $"{pixels} pixels differ from the frame drawn whole (by up to {largest}).");
    }

    [Fact]
    public void Frames_drawn_again_only_where_they_changed_look_as_if_drawn_whole()
    {
        var canvas = Canvas();
        var frame = Frames(canvas, 1);
        // With nothing kept yet, the first frame has to be drawn whole. It is the only one allowed
        // in this test.
        Assert.Equal(1, canvas.Renderer.WholeFrames);
        for (var round = 0; round < 4; round++)
        {
            frame = Frames(canvas, 7);
            AssertSame(Whole(), frame);
            // At least one pixel must be redrawn because the balls moved, and at most half the
            // screen, 38,400 pixels. Whole uses its own renderer, so it leaves this counter alone.
            Assert.InRange(canvas.Renderer.LastFrameRedrawnPixels, 1, Width * Height / 2);
        }
        Assert.Equal(1, canvas.Renderer.WholeFrames);
        // The moving balls are in the frame: the one in the doorway over the wallpaper, the other over the cabin.
        var ballRed = 0;
        for (var i = 0; i < frame.Length; i += 4)
            if (frame[i] > 200 && frame[i + 1] < 80) ballRed++;
        Assert.True(ballRed > 2 * 900, $"Only {ballRed} pixels of the two balls.");
    }

    [Fact]
    public void A_frame_in_which_nothing_changed_draws_nothing_and_asks_for_no_present()
    {
        var canvas = Canvas();
        Frames(canvas, 2, move: false);
        host.Step(1.0 / 60);
        // The renderer is called directly here because SoftwareCanvas.Draw drops the result that
        // says whether to present.
        Assert.False(canvas.Renderer.Draw(Runtime));
        Assert.Equal(0, canvas.Renderer.LastFrameItemsDrawn);
        // What the window shows can still be read, and it is the whole frame.
        AssertSame(Whole(), canvas.Renderer.ReadPixels(out _, out _));
        // A window that lost its pixels is given the frame again.
        canvas.Renderer.Invalidate();
        host.Step(1.0 / 60);
        Assert.True(canvas.Renderer.Draw(Runtime));
        // True with no pixels redrawn means that the kept frame is presented again as it is.
        Assert.Equal(0, canvas.Renderer.LastFrameRedrawnPixels);
        host.Step(1.0 / 60);
        // The request made by Invalidate is used up by one draw.
        Assert.False(canvas.Renderer.Draw(Runtime));
    }

    [Fact]
    public void An_item_that_changes_colour_shows_at_once()
    {
        var canvas = Canvas();
        Frames(canvas, 3, move: false);
        // From half-transparent yellow to opaque blue, in the same place: only the colour tells
        // the renderer that something changed.
        panel!.Color = new Color(0f, 0.2f, 1f, 1f);
        host.Step(1.0 / 60);
        Assert.True(canvas.Renderer.Draw(Runtime));
        AssertSame(Whole(), canvas.Renderer.ReadPixels(out _, out _));
        Assert.Equal(1, canvas.Renderer.WholeFrames);
    }

    [Fact]
    public void A_long_message_shown_in_a_partly_redrawn_frame_is_whole_at_once()
    {
        // A message longer than any text drawn before (the settings menu's "no browser" one), the only change of its
        // frame: its first lines once came out blank but for what later frames drew again over them.
        var canvas = Canvas();
        Frames(canvas, 3);
        var title = Runtime.FindFirst<UiText>()!;
        title.FontSize = 60;
        title.Text = "Prohlížeč se nepodařilo otevřít.\nOtevřete ho a napište do něj adresu\nhttps://portal.example.cz/registrace";
        var frame = Frames(canvas, 1, move: false);
        Assert.InRange(canvas.Renderer.LastFrameRedrawnPixels, 1, Width * Height / 2);
        AssertSame(Settled(), frame);
        // Nothing more is needed after it: the frames go on drawn only where they change.
        frame = Frames(canvas, 3);
        AssertSame(Settled(), frame);
        Assert.Equal(1, canvas.Renderer.WholeFrames);
    }

    [Fact]
    public void A_resized_screen_is_drawn_whole_at_its_new_size()
    {
        // The surface has the final size from the start, while the runtime's screen begins at
        // 320x240. The later change therefore comes from the runtime's size alone.
        var canvas = Canvas(400, 300);
        Runtime.Screen.Width = Width;
        Runtime.Screen.Height = Height;
        Frames(canvas, 3);
        Runtime.Screen.Width = 400;
        Runtime.Screen.Height = 300;
        var frame = Frames(canvas, 1);
        // One whole frame at the start and one for the new size. The two frames between them were
        // patched.
        Assert.Equal(2, canvas.Renderer.WholeFrames);
        AssertSame(Whole(400, 300), frame);
        frame = Frames(canvas, 5);
        AssertSame(Whole(400, 300), frame);
    }

    [Fact]
    public void Another_scene_is_drawn_from_its_first_frame_with_nothing_of_the_scene_before()
    {
        var canvas = Canvas();
        Frames(canvas, 3);
        // Subscribed before the load, so the renderer hears of the new scene before it draws it.
        Runtime.Scenes.SceneLoaded += (_, _) => canvas.Renderer.SceneChanged();
        Runtime.Scenes.LoadScene("Other");
        // The balls are left alone because they belong to the scene being replaced.
        var frame = Frames(canvas, 1, move: false);
        AssertSame(Whole(), frame);
        // The new scene's only ball sits near pixel (190, 100), so this corner must show the plain
        // background colour, with no cabin left over.
        Assert.Equal((0, 90, 0), Pictures.At(frame, Width, 5, 5));
        Assert.Equal(2, canvas.Renderer.WholeFrames);
    }

    [Fact]
    public void A_lost_frame_is_drawn_whole_again()
    {
        var canvas = Canvas();
        Frames(canvas, 3);
        // Says that the kept picture is gone, so the next draw cannot patch it and counts as a
        // second whole frame.
        canvas.Renderer.TargetsReset();
        var frame = Frames(canvas, 1);
        Assert.Equal(2, canvas.Renderer.WholeFrames);
        AssertSame(Whole(), frame);
    }

    [Fact]
    public void Drawn_whole_every_frame_it_looks_the_same()
    {
        var canvas = Canvas();
        // Switched off before the first draw, so no frame here is patched and the last one counts
        // all 76,800 pixels.
        canvas.Renderer.PartialRedraw = false;
        var frame = Frames(canvas, 5);
        AssertSame(Whole(), frame);
        Assert.Equal(Width * Height, canvas.Renderer.LastFrameRedrawnPixels);
    }

    public void Dispose()
    {
        foreach (var canvas in canvases) canvas.Dispose();
        host.Dispose();
    }
}
