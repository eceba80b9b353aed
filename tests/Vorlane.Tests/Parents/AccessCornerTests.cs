using Engine.Rendering;
using Vorlane.Parents;

namespace Vorlane.Tests.Parents;

/// <summary>The access switches in the parents' corner change the run's settings, and a later run has them.</summary>
public sealed class AccessCornerTests
{
    private static UiImage Choice(CornerRun run, string label, string choice)
    {
        var list = run.Corner.settingsListEditor!.Transform;
        var labels = list.Children.Where(c => c.GameObject.Name == "Label").ToList();
        var row = labels.Single(l => l.GameObject.GetComponent<UiText>()!.Text == label);
        var buttons = list.Children.Where(c => c.GameObject.Name == "Choice" && Math.Abs(c.LocalPosition.Y - row.LocalPosition.Y) < 1).ToList();
        return buttons.Single(b => b.Find("Label")?.GameObject.GetComponent<UiText>()?.Text == choice).GameObject.GetComponent<UiImage>()!;
    }

    [Fact]
    public void The_corner_switches_high_contrast_less_motion_and_scanning_and_sets_the_step()
    {
        using var run = new CornerRun();
        run.Runtime.AddService(AccessPreferences.AddCornerRows(CornerSettings.Standard()));
        AccessPreferences.Attach(run.Runtime);
        run.OpenCorner();
        run.Tap("TabSettings");
        Assert.Equal(CornerParts.Action, Choice(run, "Vysoký kontrast", "ne").Color);
        // All the rows fit on the screen.
        var screen = run.Runtime.Screen;
        foreach (var choice in run.Corner.settingsListEditor!.Transform.Children.Where(c => c.GameObject.Name == "Choice"))
        {
            var image = choice.GameObject.GetComponent<UiImage>()!;
            var rect = run.Runtime.Rendering.ScreenRect(image, image.GameObject.GetComponentInParent<Canvas>()!, run.Runtime.MainCamera);
            Assert.InRange(rect.Center.Y + rect.Size.Y / 2, 0, screen.Height);
            Assert.InRange(rect.Center.X + rect.Size.X / 2, 0, screen.Width);
        }

        run.Tap(Choice(run, "Vysoký kontrast", "ano"));
        run.Tap(Choice(run, "Méně pohybu", "ano"));
        run.Tap(Choice(run, "Ovládání jedním tlačítkem (krok)", "2 s"));

        var access = run.Runtime.Access;
        Assert.True(access.HighContrast && access.LessMotion && access.Scanning);
        Assert.Equal(2f, access.ScanStepSeconds);
        Assert.Equal(CornerParts.Action, Choice(run, "Ovládání jedním tlačítkem (krok)", "2 s").Color);
        Assert.Equal(CornerParts.Idle, Choice(run, "Ovládání jedním tlačítkem (krok)", "ne").Color);
        Assert.Equal("true", run.Run.Preferences.GetString(AccessPreferences.HighContrastKey));
        Assert.Equal("2", run.Run.Preferences.GetString(AccessPreferences.ScanStepKey));

        run.Tap(Choice(run, "Ovládání jedním tlačítkem (krok)", "ne"));
        Assert.False(access.Scanning);
        Assert.Equal(2f, access.ScanStepSeconds);

        // In high contrast (on since the first tap) the lit choice has a thicker outline than the others.
        run.Run.Host.Step(1.0 / 60);
        var list = run.Runtime.Rendering.BuildDrawList();
        float Ring(UiImage choice)
        {
            var items = list.Where(i => i.Source == choice.GameObject).ToList();
            Assert.Equal(2, items.Count);
            return (items[0].Size.X - items[1].Size.X) / 2;
        }
        Assert.True(Ring(Choice(run, "Ovládání jedním tlačítkem (krok)", "ne")) > 2 * Ring(Choice(run, "Ovládání jedním tlačítkem (krok)", "2 s")));
    }
}
