using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Color = Engine.Rendering.Color;

namespace Engine.Desktop.Tests.Rendering;

/// <summary>
/// A picture drawn small and then, in the same frame after it, large enough for a finer texture: the frame that makes
/// the finer one still draws the small item, in its own tint, and the large one untinted.
/// </summary>
public sealed class ReplacedTextureTests : IDisposable
{
    private const int Width = 400;
    private const int Height = 200;
    private static readonly Color Blue = Color.FromBytes(0, 0, 255);
    private readonly TempFolder temp = new();

    [Fact]
    public void The_frame_that_makes_a_finer_texture_draws_every_item_of_the_picture_in_its_own_tint()
    {
        // A grey picture of 512x512 in a file: drawn at 32 pixels from a texture halved four times.
        var file = temp.File("grey.png");
        using (var png = File.Create(file))
            new StbImageWriteSharp.ImageWriter().WritePng(Enumerable.Repeat((byte)200, 512 * 512 * 4).Select((b, i) => i % 4 == 3 ? (byte)255 : b).ToArray(),
                512, 512, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        var grey = Sprite.FromFile("grey", 512, 512, file);
        using var host = new HeadlessHost(new HeadlessOptions
        {
            Scenes = [new SceneDefinition("Two", scene =>
            {
                scene.Object("Camera").With<Camera>(c => c.BackgroundColor = Blue);
                var canvas = scene.Object("Canvas").With<Canvas>(c => c.Mode = CanvasMode.ScreenOverlay);
                // 1 screen pixel a reference pixel times 0.27 on a 400x200 screen: 120 reference pixels are 32 screen pixels.
                scene.Object("Small", canvas, -500, 0).With<UiImage>(i => { i.Sprite = grey; i.Size = new Vector2(120, 120); i.Color = new Color(1f, 0.5f, 0.25f, 1f); });
                scene.Object("Large", canvas, 300, 0).With<UiImage>(i => { i.Sprite = grey; i.Size = new Vector2(600, 600); }).SetActive(false);
            })],
            ScreenWidth = Width,
            ScreenHeight = Height,
        });
        using var canvas = new SoftwareCanvas(Width, Height);
        canvas.Renderer.PartialRedraw = false;
        host.Start("Two");
        host.Step(1.0 / 60);
        canvas.Draw(host.Runtime);
        var coarse = canvas.Renderer.Textures.Current(grey)!;

        host.Runtime.Find("Canvas")!.Transform.Find("Large")!.GameObject.SetActive(true);
        host.Step(1.0 / 60);
        canvas.Draw(host.Runtime);
        // Drawn larger: the finer picture is decoded in the background while the coarse texture serves.
        Assert.True(canvas.Renderer.Textures.WaitForDecode(grey, TimeSpan.FromMinutes(1)), "The finer picture was not decoded.");

        for (var frame = 0; frame < 2; frame++)
        {
            host.Step(1.0 / 60);
            var pixels = canvas.Draw(host.Runtime);
            Assert.NotSame(coarse, canvas.Renderer.Textures.Current(grey));
            Near((200, 100, 50), Pictures.At(pixels, Width, (int)Centre(host, "Small").X, (int)Centre(host, "Small").Y), $"the small item in frame {frame}");
            Near((200, 200, 200), Pictures.At(pixels, Width, (int)Centre(host, "Large").X, (int)Centre(host, "Large").Y), $"the large item in frame {frame}");
        }
        Assert.DoesNotContain(canvas.Warnings, w => w.Contains("grey", StringComparison.Ordinal));
    }

    private static Vector2 Centre(HeadlessHost host, string name)
    {
        var image = host.Runtime.Find(name)!.GetComponent<UiImage>()!;
        return host.Runtime.Rendering.ScreenRect(image, image.GameObject.GetComponentInParent<Canvas>()!, host.Runtime.MainCamera).Center;
    }

    private static void Near((int R, int G, int B) expected, (byte R, byte G, byte B) shown, string what) =>
        Assert.True(Math.Abs(expected.R - shown.R) <= 3 && Math.Abs(expected.G - shown.G) <= 3 && Math.Abs(expected.B - shown.B) <= 3,
            $"{what} is {shown}, not {expected}");

    public void Dispose() => temp.Dispose();
}
