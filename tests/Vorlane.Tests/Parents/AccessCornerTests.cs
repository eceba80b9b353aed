/*
 * Drives the accessibility page of the parents' corner as a user would, by tapping choices and
 * pressing keys, and checks the effect in three places: the run's live Access settings, the text
 * stored in the preferences, and the colour of the lit choice. Both tests first add the
 * accessibility rows as a service and attach the preferences to the runtime, and only then open
 * the corner and its tab. Choice finds a button by its row label and its own text, so the tests
 * depend on the displayed wording.
 */
using Engine.Rendering;
using Vorlane.Parents;

namespace Vorlane.Tests.Parents;

/// <summary>The access switches in the parents' corner change the run's settings, and a later run has them.</summary>
public sealed class AccessCornerTests
{
    /// <summary>
    /// Finds the button anew on each call, so no assertion relies on an image kept from before a
    /// tap. Single makes a missing or doubled label or choice fail the test at once.
    /// </summary>
    private static UiImage Choice(CornerRun run, string label, string choice)
    {
        var list = run.Corner.accessListEditor!.Transform;
        var labels = list.Children.Where(c => c.GameObject.Name == "Label").ToList();
        var row = labels.Single(l => l.GameObject.GetComponent<UiText>()!.Text == label);
        // Labels and choices are siblings in one flat list, so a row is recognised by height: a
        // choice belongs to the label if their Y positions differ by less than 1.
        var buttons = list.Children.Where(c => c.GameObject.Name == "Choice" && Math.Abs(c.LocalPosition.Y - row.LocalPosition.Y) < 1).ToList();
        return buttons.Single(b => b.Find("Label")?.GameObject.GetComponent<UiText>()?.Text == choice).GameObject.GetComponent<UiImage>()!;
    }

    [Fact]
    public void The_accessibility_page_switches_contrast_motion_scanning_and_pointing_and_sets_the_timing_and_keys()
    {
        using var run = new CornerRun();
        run.Runtime.AddService(AccessPreferences.AddCornerRows(CornerSettings.Standard()));
        AccessPreferences.Attach(run.Runtime);
        run.OpenCorner();
        run.Tap("TabAccess");
        // The Action colour marks the choice in force, so high contrast starts switched off.
        Assert.Equal(CornerParts.Action, Choice(run, "Vysoký kontrast", "ne").Color);
        // All the rows fit on the screen.
        var screen = run.Runtime.Screen;
        foreach (var choice in run.Corner.accessListEditor!.Transform.Children.Where(c => c.GameObject.Name == "Choice"))
        {
            var image = choice.GameObject.GetComponent<UiImage>()!;
            var rect = run.Runtime.Rendering.ScreenRect(image, image.GameObject.GetComponentInParent<Canvas>()!, run.Runtime.MainCamera);
            // Centre plus half the size gives the far edge: a centre of 500 and a size of 80 give
            // 540, which must lie within the screen.
            Assert.InRange(rect.Center.Y + rect.Size.Y / 2, 0, screen.Height);
            Assert.InRange(rect.Center.X + rect.Size.X / 2, 0, screen.Width);
        }

        run.Tap(Choice(run, "Vysoký kontrast", "ano"));
        run.Tap(Choice(run, "Méně pohybu", "ano"));
        run.Tap(Choice(run, "Ovládání spínačem", "jeden spínač"));
        run.Tap(Choice(run, "Krok (jeden spínač)", "2 s"));

        var access = run.Runtime.Access;
        Assert.True(access.HighContrast && access.LessMotion && access.Scanning);
        Assert.Equal(2f, access.ScanStepSeconds);
        Assert.Equal(CornerParts.Action, Choice(run, "Krok (jeden spínač)", "2 s").Color);
        // High contrast is on by now, so a choice that is not lit has the IdleContrast colour.
        Assert.Equal(CornerParts.IdleContrast, Choice(run, "Ovládání spínačem", "ne").Color);
        Assert.Equal("true", run.Run.Preferences.GetString(AccessPreferences.HighContrastKey));
        Assert.Equal("2", run.Run.Preferences.GetString(AccessPreferences.ScanStepKey));

        // Switching scanning off must not reset its timing: the step stays at 2 seconds.
        run.Tap(Choice(run, "Ovládání spínačem", "ne"));
        Assert.False(access.Scanning);
        Assert.Equal(2f, access.ScanStepSeconds);

        // Two switches, their timing, their keys (one taken from the other swaps them), names and pointing.
        run.Tap(Choice(run, "Ovládání spínačem", "dva spínače"));
        run.Tap(Choice(run, "Krok (jeden spínač)", "5 s"));
        run.Tap(Choice(run, "Déle na prvním", "+2 s"));
        run.Tap(Choice(run, "Nevšímat si stisku do", "0,5 s"));
        // The step switch takes 1 while the choosing switch still has Enter. The next tap gives 1
        // to the choosing switch, and the step switch gets Enter in exchange, so the two never
        // share a key.
        run.Tap(Choice(run, "Klávesa spínače (krok)", "1"));
        run.Tap(Choice(run, "Klávesa spínače (výběr)", "1"));
        run.Tap(Choice(run, "Říkat, na čem je rámeček", "ano"));
        run.Tap(Choice(run, "Vybrat podržením ukazatele", "1,5 s"));
        Assert.True(access.Scanning && access.TwoSwitches && access.SpokenScanning);
        Assert.Equal((5f, 2f, 0.5f, 1.5f), (access.ScanStepSeconds, access.FirstItemDwellSeconds, access.IgnoreRepeatSeconds, access.PointerDwellSeconds));
        Assert.Equal((Engine.Input.Key.Enter, Engine.Input.Key.Digit1), (access.SwitchKey, access.ChooseKey));
        Assert.Equal(CornerParts.Action, Choice(run, "Klávesa spínače (krok)", "Enter").Color);
        Assert.Equal(CornerParts.Action, Choice(run, "Klávesa spínače (výběr)", "1").Color);
        Assert.Equal("Digit1", run.Run.Preferences.GetString(AccessPreferences.ChooseKeyKey));
        // Stored with a decimal point, although the choice on the screen is written with a comma.
        Assert.Equal("0.5", run.Run.Preferences.GetString(AccessPreferences.IgnoreRepeatKey));

        // In high contrast (on since the first tap) the lit choice has a thicker outline than the others.
        run.Run.Host.Step(1.0 / 60);
        var list = run.Runtime.Rendering.BuildDrawList();
        // Each choice is drawn as two items, the wider one first. Half the difference of their
        // widths is the outline on one side: 110 and 100 would give 5.
        float Ring(UiImage choice)
        {
            var items = list.Where(i => i.Source == choice.GameObject).ToList();
            Assert.Equal(2, items.Count);
            return (items[0].Size.X - items[1].Size.X) / 2;
        }
        Assert.True(Ring(Choice(run, "Ovládání spínačem", "dva spínače")) > 2 * Ring(Choice(run, "Ovládání spínačem", "ne")));
    }

    [Fact]
    public void The_other_choice_of_a_switch_key_takes_the_next_key_pressed_as_it()
    {
        using var run = new CornerRun();
        run.Runtime.AddService(AccessPreferences.AddCornerRows(CornerSettings.Standard()));
        AccessPreferences.Attach(run.Runtime);
        run.OpenCorner();
        run.Tap("TabAccess");
        run.Tap(Choice(run, "Klávesa spínače (výběr)", AccessPreferences.OtherKey));
        // While the page waits for a key, LeaveKeys is set; it is cleared again once F8 has been
        // taken.
        Assert.True(run.Runtime.Selection.LeaveKeys);
        run.Run.Host.PressKey(Engine.Input.Key.F8);
        var access = run.Runtime.Access;
        Assert.Equal((Engine.Input.Key.Space, Engine.Input.Key.F8), (access.SwitchKey, access.ChooseKey));
        Assert.False(run.Runtime.Selection.LeaveKeys);
        Assert.Equal("F8", run.Run.Preferences.GetString(AccessPreferences.ChooseKeyKey));
        Assert.Contains("F8", run.Corner.Message, StringComparison.Ordinal);
        // F8 is taken through the "other" choice, so that choice is lit.
        Assert.Equal(CornerParts.Action, Choice(run, "Klávesa spínače (výběr)", AccessPreferences.OtherKey).Color);

        // The key of the other switch swaps them.
        run.Tap(Choice(run, "Klávesa spínače (krok)", AccessPreferences.OtherKey));
        // F8 belongs to the choosing switch at this point, so the pair (Space, F8) turns into (F8,
        // Space).
        run.Run.Host.PressKey(Engine.Input.Key.F8);
        Assert.Equal((Engine.Input.Key.F8, Engine.Input.Key.Space), (access.SwitchKey, access.ChooseKey));
    }
}
