/*
 * Opens real windows through DesktopHost over an EngineRuntime and checks what is drawn, when
 * textures are made and freed, and how size, time, closing and fullscreen behave. The constructor
 * builds a runtime with two scenes; OpenHost opens a window on it and starts the "Test" scene, and
 * Frames moves the fake clock and steps the host. The scene is laid out in world units and
 * reference pixels, while the picture test checks fixed screen coordinates, so the two must change
 * together. The sprites are fields, which lets tests ask them directly whether they still hold a
 * texture or pixels. Each test disposes its own host; Dispose then ends the runtime and removes
 * the temporary folder.
 */
using System.Numerics;
using Engine.Core;
using Engine.Desktop.Tests.Support;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.Scenes;
using Microsoft.Extensions.Time.Testing;
using SDL;
using Color = Engine.Rendering.Color;

namespace Engine.Desktop.Tests;

/// <summary>
/// xunit makes a new instance for each test, so the runtime, the clock and the sprites start fresh
/// each time.
/// </summary>
public sealed class WindowTests : IDisposable
{
    private const int Width = 800;
    private const int Height = 600;
    /// <summary>
    /// The four colours are far apart, so a count of one of them cannot pick up another.
    /// </summary>
    private static readonly (byte R, byte G, byte B) Background = (20, 20, 60);
    private static readonly (byte R, byte G, byte B) LeftHalf = (0, 200, 0);
    private static readonly (byte R, byte G, byte B) RightHalf = (230, 0, 230);
    private static readonly (byte R, byte G, byte B) Panel = (255, 220, 0);

    private readonly TempFolder temp = new();
    private readonly CapturedLog captured = new();
    /// <summary>
    /// Time stands still unless a test advances this clock, so game time does not depend on the
    /// machine's speed.
    /// </summary>
    private readonly FakeTimeProvider clock = new();
    /// <summary>
    /// Field initializers run before the constructor body, so both sprites exist before a scene can
    /// be built.
    /// </summary>
    private readonly Sprite halves = TwoColourSprite();
    private readonly EngineRuntime runtime;

    public WindowTests()
    {
        // Debug level lets the host's minor messages reach the captured log, which the closing and
        // fullscreen tests read.
        var log = new Log { MinimumLevel = LogLevel.Debug };
        log.AddSink(captured);
        runtime = new EngineRuntime(new RuntimeOptions
        {
            Scenes = new[] { new SceneDefinition("Test", BuildScene), new SceneDefinition("Other", BuildOtherScene) },
            Log = log,
            AssetsRoot = TestEnvironment.AssetsRoot,
        });
    }

    /// <summary>100x100 pixels: the left half green, the right half magenta (one world unit at 100 pixels a unit).</summary>
    private static Sprite TwoColourSprite()
    {
        var rgba = new byte[100 * 100 * 4];
        for (var y = 0; y < 100; y++)
        {
            for (var x = 0; x < 100; x++)
            {
                var (r, g, b) = x < 50 ? LeftHalf : RightHalf;
                // Four bytes a pixel, row by row: x = 50, y = 1 gives (100 + 50) * 4 = 600, the
                // first magenta pixel of the second row.
                var i = (y * 100 + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
            }
        }
        return new Sprite("halves", 100, 100, rgba);
    }

    /// <summary>
    /// Opaque white, drawn only by the "Other" scene, so its texture tells which scene was drawn.
    /// </summary>
    private readonly Sprite other = new("other", 64, 64, Enumerable.Repeat((byte)255, 64 * 64 * 4).ToArray());

    private void BuildOtherScene(SceneBuilder scene)
    {
        scene.Object("Camera").With<Camera>(c => c.OrthographicSize = 3);
        scene.Object("Other", null, 0, 0).With<SpriteRenderer>(r => r.Sprite = other);
    }

    // Camera: 3 units above and below, so 100 screen pixels a unit on a 600-pixel-high window.
    private void BuildScene(SceneBuilder scene)
    {
        scene.Object("Camera").With<Camera>(c =>
        {
            c.OrthographicSize = 3;
            c.BackgroundColor = Color.FromBytes(Background.R, Background.G, Background.B);
        });
        scene.Object("Plain", null, -2, 0).With<SpriteRenderer>(r => r.Sprite = halves);
        // World y points up and screen y down: 0.5 units up puts the centre at 300 - 50 = 250.
        scene.Object("Flipped", null, 0, 0.5f).With<SpriteRenderer>(r => { r.Sprite = halves; r.FlipX = true; });
        var turned = scene.Object("Turned", null, 2, 0).With<SpriteRenderer>(r => r.Sprite = halves);
        turned.Transform.LocalRotation = 90; // counter-clockwise: the left half ends at the bottom
        var canvas = scene.Object("Canvas").With<Canvas>(c => c.Mode = CanvasMode.ScreenOverlay);
        scene.Object("Panel", canvas, 0, -400).With<UiImage>(i =>
        {
            i.Size = new Vector2(400, 200);
            i.Color = Color.FromBytes(Panel.R, Panel.G, Panel.B);
        });
        scene.Object("Title", canvas, 0, 430).With<UiText>(t =>
        {
            t.Size = new Vector2(1600, 150);
            t.Text = "Žluťoučký kůň úpěl ďábelské ódy";
            t.FontSize = 90;
            t.Color = Color.White;
        });
    }

    /// <summary>
    /// The caller owns the host and must dispose it; the runtime is shared with the fixture and
    /// outlives it. With releasePixels the sprites give up their decoded pixels once uploaded.
    /// </summary>
    private DesktopHost OpenHost(bool releasePixels = false)
    {
        var host = new DesktopHost(runtime, new DesktopHostOptions
        {
            Width = Width,
            Height = Height,
            Sound = false,
            FontPath = Path.Combine(TestEnvironment.AssetsRoot, "Fonts", "DejaVuSans.ttf"),
            Clock = clock,
            ReleaseSpritePixels = releasePixels,
        });
        host.Open();
        runtime.StartScene("Test");
        return host;
    }

    /// <summary>
    /// Steps the host through frames of a sixtieth of a second. Step returns false once the loop
    /// should end, so a test that expects a close must call Step itself.
    /// </summary>
    private void Frames(DesktopHost host, int count)
    {
        for (var i = 0; i < count; i++)
        {
            clock.Advance(TimeSpan.FromSeconds(1.0 / 60));
            Assert.True(host.Step(), "The window closed by itself.");
        }
    }

    [DisplayFact]
    public void A_frame_shows_sprites_with_flips_and_rotation_a_panel_and_Czech_text()
    {
        var shot = temp.File("frame.png");
        // The host is disposed before the picture is examined, so the checks below rest on the
        // saved file alone.
        using (var host = OpenHost())
        {
            Frames(host, 3);
            Assert.Equal((Width, Height), (runtime.Screen.Width, runtime.Screen.Height));
            Assert.True(host.SaveScreenshot(shot));
        }

        var png = PngPixels.Load(shot);
        Assert.Equal((Width, Height), (png.Width, png.Height));
        // Background, green, magenta, yellow and white make the five.
        Assert.True(png.DistinctColours() >= 5, $"Only {png.DistinctColours()} colours: the frame looks blank.");
        // The leftmost sprite starts at x = 150, so this point shows bare background.
        Assert.Equal(Background, png.At(5, 300));

        // Plain sprite centred at (200, 300), 100 pixels wide: green left, magenta right.
        Assert.True(png.Count(LeftHalf.R, LeftHalf.G, LeftHalf.B, 12, 155, 255, 195, 345) > 1500);
        // The magenta half covers 200 to 250 by 250 to 350. The box stays 5 pixels inside it,
        // clear of blended edges, and holds 40 * 90 = 3600 pixels, of which 1500 must match.
        Assert.True(png.Count(RightHalf.R, RightHalf.G, RightHalf.B, 12, 205, 255, 245, 345) > 1500);
        // Flipped sprite at (400, 250): magenta left, green right.
        Assert.True(png.Count(RightHalf.R, RightHalf.G, RightHalf.B, 12, 355, 205, 395, 295) > 1500);
        Assert.True(png.Count(LeftHalf.R, LeftHalf.G, LeftHalf.B, 12, 405, 205, 445, 295) > 1500);
        // Turned sprite at (600, 300): green bottom, magenta top.
        Assert.True(png.Count(LeftHalf.R, LeftHalf.G, LeftHalf.B, 12, 555, 305, 645, 345) > 1500);
        // Without the turn this box would hold green on its left and magenta on its right, so the
        // upper and lower boxes together prove the direction of the rotation.
        Assert.True(png.Count(RightHalf.R, RightHalf.G, RightHalf.B, 12, 555, 255, 645, 295) > 1500);

        // The overlay panel: 400x200 reference pixels, 400 below the centre, scaled to the window.
        var f = MathF.Sqrt(Width / 1920f * (Height / 1080f));
        // The scale is the geometric mean of both ratios: sqrt(0.4167 * 0.5556) is about 0.481.
        // The centre is then at (400, 300 + 192) = (400, 492), and the panel measures about 192 by
        // 96 pixels.
        var (px, py) = ((int)(Width / 2f), (int)(Height / 2f + 400 * f));
        Assert.Equal(Panel, png.At(px, py));
        // At least 80% of the panel's area, about 14800 of 18500 pixels, which leaves room for its
        // edges.
        Assert.True(png.Count(Panel.R, Panel.G, Panel.B, 8) > 0.8 * (400 * f) * (200 * f));

        // The title near the top: white glyph pixels, none of them outside its band.
        var titleY = Height / 2f - 430 * f;
        // titleY is about 300 - 207 = 93, so the band runs from row 53 to row 133.
        var inBand = png.Count(255, 255, 255, 40, 0, (int)(titleY - 40), Width, (int)(titleY + 40));
        Assert.True(inBand > 800, $"Only {inBand} text pixels in the title's band.");
        // This box reaches from the top of the window to 20 rows below the band. An equal count
        // means that no white pixel lies above the band or just under it.
        Assert.Equal(inBand, png.Count(255, 255, 255, 40, 0, 0, Width, (int)(titleY + 60)));
    }

    [DisplayFact]
    public void A_run_that_drops_the_decoded_pixels_after_upload_still_draws_its_sprites()
    {
        var shot = temp.File("dropped.png");
        using (var host = OpenHost(releasePixels: true))
        {
            Frames(host, 1);
            // One drawn frame is enough to upload the sprite and drop its pixels; the frames after
            // it can draw from the texture only.
            Assert.False(halves.HasPixels);
            Frames(host, 3);
            Assert.True(host.SaveScreenshot(shot));
        }
        var png = PngPixels.Load(shot);
        // Plain sprite centred at (200, 300): green left, magenta right, as when the pixels are kept.
        Assert.True(png.Count(LeftHalf.R, LeftHalf.G, LeftHalf.B, 12, 155, 255, 195, 345) > 1500);
        Assert.True(png.Count(RightHalf.R, RightHalf.G, RightHalf.B, 12, 205, 255, 245, 345) > 1500);
    }

    [DisplayFact]
    public void After_a_scene_change_the_textures_the_new_scene_does_not_draw_are_unloaded()
    {
        using var host = OpenHost();
        Frames(host, 2);
        // Without this check, the null after the scene change could also mean that the sprite was
        // never uploaded.
        Assert.NotNull(halves.RendererData);
        runtime.Scenes.LoadScene("Other");
        Frames(host, 2);
        Assert.Null(halves.RendererData);
        Assert.NotNull(other.RendererData);
        // The old sprite's texture is gone from the store too, not just from the sprite.
        Assert.Equal(1, host.Textures.Count);
        // Back in the first scene, its sprite is made anew from the pixels it kept.
        runtime.Scenes.LoadScene("Test");
        Frames(host, 2);
        Assert.NotNull(halves.RendererData);
        Assert.Null(other.RendererData);
    }

    [DisplayFact]
    public void A_picture_drawn_larger_than_its_camera_scale_is_asked_for_ahead_at_that_size_next_time()
    {
        using var host = OpenHost();
        Frames(host, 1);
        var file = Path.Combine(TestEnvironment.AssetsRoot, "Sprites", "Roof", "Cover.png");
        var cover = Sprite.FromFile("Cover", 3840, 2160, file, 200f);
        // At 100 pixels a unit the camera draws it at 1920x1080 (half); this frame draws it 1.4 times larger: from
        // the whole picture, kept at the size drawn.
        Assert.Equal(1, host.Textures.PrefetchLevel(cover, 100f));
        // 2688x1512 is 1.4 times 1920x1080. The half is too small for that, so the picture is
        // shrunk from level 0.
        var texture = host.Textures.Get(cover, 2688, 1512) ?? throw new InvalidOperationException("not drawn");
        Assert.Equal((2688, 1512, 0), (texture.Width, texture.Height, texture.Level));
        // The same question now gets another answer: the draw above was remembered, and 2688
        // pixels need more than the half.
        Assert.Equal(0, host.Textures.PrefetchLevel(cover, 100f));
    }

    [DisplayFact]
    public void Each_sprite_is_uploaded_once_and_released_with_the_window()
    {
        // Declared outside the using block, so that the host can still be asked after it is
        // disposed.
        var host = OpenHost();
        using (host)
        {
            Frames(host, 1);
            var texture = halves.RendererData;
            Assert.NotNull(texture);
            Frames(host, 5);
            // The same object after five more frames shows that the texture was not made again.
            Assert.Same(texture, halves.RendererData);
            // The panel and the title are drawn too but do not count: only the one sprite has a
            // texture here.
            Assert.Equal(1, host.Textures.Count);
        }
        Assert.Null(halves.RendererData);
        Assert.False(host.IsOpen);
    }

    [DisplayFact]
    public void The_screen_size_follows_the_window_when_it_is_resized()
    {
        using var host = OpenHost();
        Frames(host, 1);
        host.Window.Resize(640, 480);
        // The window system may apply the resize some frames later, so up to 120 frames are given.
        // If it never comes, the next check fails with the size that was seen.
        for (var i = 0; i < 120 && (runtime.Screen.Width, runtime.Screen.Height) != (640, 480); i++) Frames(host, 1);
        Assert.Equal((640, 480), (runtime.Screen.Width, runtime.Screen.Height));
        Assert.Equal(640f / 480f, runtime.MainCamera!.Aspect, 3);
    }

    [DisplayFact]
    public void Game_time_advances_by_the_injected_clock_capped_for_a_stalled_frame()
    {
        using var host = OpenHost();
        // A quarter of a second counts as 0.1. The remaining 0.15 is dropped and not carried over:
        // the next step adds just its own 0.02, which gives 0.12.
        clock.Advance(TimeSpan.FromSeconds(0.25));
        host.Step();
        Assert.Equal(0.1, runtime.Time.UnscaledTime, 6);
        clock.Advance(TimeSpan.FromSeconds(0.02));
        host.Step();
        Assert.Equal(0.12, runtime.Time.UnscaledTime, 6);
    }

    [DisplayFact]
    public void Closing_ends_the_loop_and_a_second_window_opens_after_the_first()
    {
        using (var host = OpenHost())
        {
            Frames(host, 1);
            host.RequestClose();
            Assert.False(host.Step());
        }
        // Dispose ends this runtime a second time after the test, so ending it twice has to be
        // harmless.
        runtime.Dispose();

        var log = new Log();
        // This runtime has no scenes: a window must open and step without one.
        using var again = new EngineRuntime(new RuntimeOptions { Log = log, AssetsRoot = TestEnvironment.AssetsRoot });
        using var second = new DesktopHost(again, new DesktopHostOptions
        {
            Sound = false,
            FontPath = Path.Combine(TestEnvironment.AssetsRoot, "Fonts", "DejaVuSans.ttf"),
            Clock = clock,
        });
        second.Open();
        Assert.True(second.Step());
    }

    /// <summary>
    /// Queues the event SDL sends when the user clicks the close button. The window's id must be
    /// set, as it tells the host which window is meant. SDL copies the event into its queue, so a
    /// local variable will do.
    /// </summary>
    private static unsafe void PressTheCloseButton(DesktopHost host)
    {
        var e = new SDL_Event();
        e.window.type = SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED;
        e.window.windowID = host.Window.Id;
        Assert.True(SDL3.SDL_PushEvent(&e), SDL3.SDL_GetError());
    }

    [DisplayFact]
    public void The_close_button_closes_the_window() => CloseButton(refuse: false);

    [DisplayFact]
    public void The_close_button_keeps_the_window_open_when_the_program_refuses() => CloseButton(refuse: true);

    /// <summary>
    /// Both outcomes share one path: the handler's Cancel decides whether Step goes on (true) or
    /// ends the loop (false).
    /// </summary>
    private void CloseButton(bool refuse)
    {
        using var host = OpenHost();
        var asked = 0;
        host.CloseRequested += (_, e) =>
        {
            asked++;
            e.Cancel = refuse;
        };
        Frames(host, 1);
        PressTheCloseButton(host);
        // Frames is not used here, because it would fail on the false that an accepted close
        // returns.
        clock.Advance(TimeSpan.FromSeconds(1.0 / 60));
        Assert.Equal(refuse, host.Step());
        // Asked once, and closing only if not refused.
        Assert.Equal((1, !refuse), (asked, host.IsClosing));
        if (refuse) Assert.Contains(captured.Lines, l => l.Message.Contains("refused", StringComparison.Ordinal));
    }

    [DisplayFact]
    public void The_host_is_the_runtimes_window_mode_and_a_switch_asks_the_window_for_fullscreen_and_back()
    {
        using var host = OpenHost();
        Frames(host, 1);
        var mode = runtime.GetService<Engine.Hosting.IWindowMode>();
        Assert.Same(host, mode);
        // No frame is stepped between the switches: the property answers with the wanted mode at
        // once.
        mode!.Fullscreen = true;
        Assert.True(host.Fullscreen);
        mode.Fullscreen = false;
        Assert.False(host.Fullscreen);
        // Keeps the part before the colon of each mode message. Comparing the whole list also
        // catches a switch that is logged twice or in the wrong order.
        Assert.Equal(new[] { "Fullscreen", "Windowed" }, captured.Lines.Select(l => l.Message).Where(m => m.StartsWith("Fullscreen:", StringComparison.Ordinal) || m.StartsWith("Windowed:", StringComparison.Ordinal)).Select(m => m[..m.IndexOf(':', StringComparison.Ordinal)]));
    }

    [DisplayFact]
    public unsafe void Fullscreen_without_a_window_manager_covers_the_display_and_the_window_gets_its_size_back()
    {
        using var host = OpenHost();
        Frames(host, 1);
        SDL_Rect bounds;
        Assert.True(SDL3.SDL_GetDisplayBounds(SDL3.SDL_GetPrimaryDisplay(), &bounds), SDL3.SDL_GetError());

        host.Fullscreen = true;
        // The new size reaches the runtime's screen through a step, so each switch is followed by
        // one frame.
        Frames(host, 1);
        Assert.Equal((bounds.w, bounds.h), (runtime.Screen.Width, runtime.Screen.Height));
        Assert.True(host.Window.IsFullscreen);
        host.Fullscreen = false;
        Frames(host, 1);
        Assert.Equal((Width, Height), (runtime.Screen.Width, runtime.Screen.Height));
        Assert.False(host.Window.IsFullscreen);
    }

    [DisplayFact]
    public void The_window_system_started_ahead_serves_the_window_and_stays_connected_for_the_next_one()
    {
        var ahead = DesktopHost.StartWindowSystem("Ahead", "ahead-test", "1.0");
        // A result other than zero means that video is already running before any host exists.
        Assert.NotEqual(0u, (uint)SDL3.SDL_WasInit(SDL_InitFlags.SDL_INIT_VIDEO));
        using (var host = OpenHost())
            Frames(host, 1);
        ahead.Dispose();
        // A second Dispose must do no harm.
        ahead.Dispose();
        // The process stays connected to the window system: the next window does not connect again.
        Assert.NotEqual(0u, (uint)SDL3.SDL_WasInit(SDL_InitFlags.SDL_INIT_VIDEO));
    }

    [DisplayFact]
    public void The_programs_own_close_is_not_asked()
    {
        using var host = OpenHost();
        // This handler would refuse any close it is asked about, so the false from Step shows that
        // RequestClose goes past it.
        host.CloseRequested += (_, e) => e.Cancel = true;
        Frames(host, 1);
        host.RequestClose();
        Assert.False(host.Step());
    }

    /// <summary>
    /// Runs after each test, also a failed one; by then the test's using has closed its host, which
    /// draws on this runtime.
    /// </summary>
    public void Dispose()
    {
        runtime.Dispose();
        temp.Dispose();
    }
}
