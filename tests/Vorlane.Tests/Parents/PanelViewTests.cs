/*
 * Checks that PanelView.SheetDrawList lays the sheet out at 1800 by 750 whatever the screen size.
 * Show builds a headless host with one scene (a camera, an overlay canvas and the view), hands the
 * view the shared panel set and steps a frame. The tests then hold the list against view.Shapes
 * and, at 1920 by 1080, against the items the renderer builds for the screen. Each test disposes
 * the host it got from Show.
 */
using System.Drawing;
using System.Globalization;
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Vorlane.Parents;
using Vorlane.Parents.Panels;

namespace Vorlane.Tests.Parents;

/// <summary>The sheet's draw list for its picture: the window's own items, at the sheet's size on any screen.</summary>
public sealed class PanelViewTests
{
    /// <summary>
    /// The bar values i * 7 % 5 run 0, 2, 4, 1, 3 and repeat, so zero bars stand among the others;
    /// the day labels run 21 to 31 and start over at 21 with the twelfth bar. f / 2 is integer
    /// division, so the last strip value falls from 6 to 1.
    /// </summary>
    private static readonly PanelSet Set = new("Ema – posledních 14 dní",
    [
        new BarPanel("Minuty hraní za den", Enumerable.Range(0, 14).Select(i => new Bar($"{21 + i % 11}. 12.", i * 7 % 5, (i * 7 % 5).ToString(CultureInfo.InvariantCulture))).ToList()),
        new StripPanel("Patra 1–10", Enumerable.Range(1, 10).Select(f => new StripCell(f.ToString(CultureInfo.InvariantCulture), 12 - f, 6 - f / 2)).ToList(), "tmavá část · světlá část"),
        new PicturePanel("Potkaná zvířátka", [new PanelPicture("Sprites/Animals/00gorila0000", "gorila", true), new PanelPicture("Sprites/none", "nic", false)]),
    ], "")
    {
        Summary = "31 min hraní",
    };

    // The corner's place for the sheet: a little below the middle of the reference screen.
    private static (HeadlessHost Host, PanelView View) Show(int width, int height)
    {
        var host = new HeadlessHost(new HeadlessOptions
        {
            Scenes = [new SceneDefinition("Sheet", b =>
            {
                b.Object("Camera").With<Camera>();
                var canvas = b.Object("Canvas").With<Canvas>(c => c.Mode = CanvasMode.ScreenOverlay);
                // The offset counts upwards, so -158 puts the sheet's centre below the middle: 540
                // + 158 - 375 gives the top edge 323 expected at 1920 by 1080.
                b.Object("Panels", canvas, 0, -158).With<PanelView>();
            })],
            ScreenWidth = width,
            ScreenHeight = height,
            AssetsRoot = Engine.Assets.AssetStore.FindAssetsFolder(AppContext.BaseDirectory),
        });
        host.Start("Sheet");
        host.Step(1.0 / 60);
        // The view can be found only once the scene has started; the step after Show runs a frame
        // with the new panels before a test reads them.
        var view = host.Runtime.FindFirst<PanelView>()!;
        view.Show(Set);
        host.Step(1.0 / 60);
        return (host, view);
    }

    [Fact]
    public void Where_a_sheet_pixel_is_a_screen_pixel_the_list_is_the_windows_own_items_and_the_sheets_place()
    {
        var (host, view) = Show(1920, 1080);
        using var _ = host;
        var (items, area) = view.SheetDrawList();
        Assert.Equal(new Rectangle(60, 323, 1800, 750), area);
        var screen = host.Runtime.Rendering.BuildDrawList().Where(i => i.Source?.Transform.Parent?.GameObject == view.GameObject).ToList();
        Assert.Equal(view.Shapes.Count, items.Count);
        // The very same numbers, so that the picture is placed and rounded as the screen is.
        Assert.Equal(screen.Select(i => (i.Kind, i.Center, i.Size, i.FontSize, i.Text, i.Color)), items.Select(i => (i.Kind, i.Center, i.Size, i.FontSize, i.Text, i.Color)));
        Assert.All(items, i => Assert.Null(i.HitElement));
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1366, 768)]
    [InlineData(2560, 1440)]
    [InlineData(1000, 1000)]
    public void On_any_screen_each_item_has_its_shapes_place_and_size_on_the_sheet(int width, int height)
    {
        var (host, view) = Show(width, height);
        using var _ = host;
        var (items, area) = view.SheetDrawList();
        Assert.Equal(new Size(1800, 750), area.Size);
        Assert.Equal(view.Shapes.Count, items.Count);
        // Zip stops at the shorter list, so it is the equal counts asserted above that make this
        // loop reach every shape.
        foreach (var (shape, item) in view.Shapes.Zip(items))
        {
            // An item's centre includes the area's offset, while a shape has its top left corner
            // within the sheet; the offset is taken off one and half the size added to the other.
            var centre = item.Center - new Vector2(area.X, area.Y);
            var where = $"\"{shape.Text ?? shape.Sprite ?? shape.Kind.ToString()}\" at {width}x{height}";
            Assert.True(Vector2.Distance(centre, new Vector2(shape.X + shape.Width / 2, shape.Y + shape.Height / 2)) < 0.01f, $"{where} is at {centre}");
            switch (shape.Kind)
            {
                case ShapeKind.Text:
                    Assert.True(Math.Abs(item.FontSize - shape.FontSize) < 0.01f, $"{where} is set at {item.FontSize}");
                    Assert.True(Vector2.Distance(item.Size, new Vector2(shape.Width, shape.Height)) < 0.01f, $"{where} is {item.Size}");
                    break;
                case ShapeKind.Box:
                    Assert.True(Vector2.Distance(item.Size, new Vector2(shape.Width, shape.Height)) < 0.01f, $"{where} is {item.Size}");
                    break;
                // In a box of 100 by 60 the longer side must reach at least 60, so a picture
                // shrunk too far fails as well as one that spills over.
                case ShapeKind.Picture:
                    // Fitted into its box, its sides kept.
                    Assert.True(item.Size.X <= shape.Width + 0.01f && item.Size.Y <= shape.Height + 0.01f && Math.Max(item.Size.X, item.Size.Y) >= Math.Min(shape.Width, shape.Height) - 0.01f, $"{where} is {item.Size}");
                    break;
            }
        }
    }

    [Fact]
    public void A_hidden_sheet_gives_nothing_to_draw()
    {
        var (host, view) = Show(1280, 720);
        using var _ = host;
        view.GameObject.SetActive(false);
        Assert.Empty(view.SheetDrawList().Items);
    }
}
