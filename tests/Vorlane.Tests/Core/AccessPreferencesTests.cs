/*
 * Checks that access settings kept in the preference store by one run reach the next, and what
 * stands in for stored values that cannot be used. The tests of stored text write the preferences
 * first, then call AccessPreferences.Attach and read Runtime.Access straight after it. The last
 * test leaves the store alone and works the home scene by keys.
 */
using Engine.Input;
using Engine.Platform.Storage;
using Tests.Shared;

namespace Vorlane.Tests.Core;

/// <summary>The access settings hold across runs through the preference store; the home scene's play control answers the keys.</summary>
public sealed class AccessPreferencesTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test case, so no case finds preferences
    /// another one stored. Runs within one test share the folder.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void The_settings_changed_in_one_run_are_there_in_the_next_and_the_defaults_are_the_everyday_game()
    {
        // The block disposes the first run before the second opens the same folder, so the
        // settings have to outlast the run that changed them.
        using (var first = new TemplateRun(folder.Path))
        {
            // Attached before the changes below, with no explicit save after them.
            AccessPreferences.Attach(first.Host.Runtime);
            var settings = first.Host.Runtime.Access;
            Assert.False(settings.HighContrast || settings.LessMotion || settings.Scanning);
            Assert.Equal(1.5f, settings.ScanStepSeconds);
            settings.HighContrast = true;
            settings.Scanning = true;
            settings.ScanStepSeconds = 2.5f;
            settings.TwoSwitches = true;
            settings.FirstItemDwellSeconds = 1f;
            settings.IgnoreRepeatSeconds = 0.3f;
            settings.PointerDwellSeconds = 2f;
            settings.SpokenScanning = true;
            settings.SwitchKey = Key.F7;
            settings.ChooseKey = Key.F8;
        }
        using (var second = new TemplateRun(folder.Path))
        {
            AccessPreferences.Attach(second.Host.Runtime);
            var settings = second.Host.Runtime.Access;
            Assert.True(settings.HighContrast);
            // Left untouched by the first run, so storing its neighbours must not switch it on.
            Assert.False(settings.LessMotion);
            Assert.True(settings.Scanning);
            Assert.Equal(2.5f, settings.ScanStepSeconds);
            // The stored text has a decimal point; a comma, as in "1,5", is refused in a test
            // below.
            Assert.Equal("2.5", second.Preferences.GetString(AccessPreferences.ScanStepKey));
            Assert.True(settings.TwoSwitches && settings.SpokenScanning);
            Assert.Equal((1f, 0.3f, 2f), (settings.FirstItemDwellSeconds, settings.IgnoreRepeatSeconds, settings.PointerDwellSeconds));
            Assert.Equal((Key.F7, Key.F8), (settings.SwitchKey, settings.ChooseKey));
        }
    }

    /// <summary>
    /// The choose key is usable in each case, yet both keys must end at their defaults. "Enter"
    /// twice would give both jobs to one key, and "42" matters because enum parsing accepts numeric
    /// text.
    /// </summary>
    [Theory]
    [InlineData("Enter", "Enter")]
    [InlineData("None", "Enter")]
    [InlineData("Rocket", "Enter")]
    [InlineData("42", "Enter")]
    public void Stored_switch_keys_that_cannot_be_used_leave_Space_and_Enter_and_say_so(string switchKey, string chooseKey)
    {
        using var run = new TemplateRun(folder.Path);
        run.Preferences.SetString(AccessPreferences.SwitchKeyKey, switchKey);
        run.Preferences.SetString(AccessPreferences.ChooseKeyKey, chooseKey);
        AccessPreferences.Attach(run.Host.Runtime);
        Assert.Equal((Key.Space, Key.Enter), (run.Host.Runtime.Access.SwitchKey, run.Host.Runtime.Access.ChooseKey));
        Assert.Contains(run.Host.Captured.Lines, l => l.Message.Contains("switch", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each key here is the other's default, so a clash must be judged on the final pair, not
    /// against the defaults.
    /// </summary>
    [Fact]
    public void Stored_switch_keys_swapped_are_taken_as_they_are()
    {
        using var run = new TemplateRun(folder.Path);
        run.Preferences.SetString(AccessPreferences.SwitchKeyKey, "Enter");
        run.Preferences.SetString(AccessPreferences.ChooseKeyKey, "Space");
        AccessPreferences.Attach(run.Host.Runtime);
        Assert.Equal((Key.Enter, Key.Space), (run.Host.Runtime.Access.SwitchKey, run.Host.Runtime.Access.ChooseKey));
    }

    /// <summary>
    /// 0.2 and 5.5 are well-formed numbers but out of range. Read with a decimal comma, "1,5" would
    /// equal the default 1.5, so only the logged message shows it was refused.
    /// </summary>
    [Theory]
    [InlineData("0.2")]
    [InlineData("5.5")]
    [InlineData("1,5")]
    [InlineData("fast")]
    public void A_stored_scanning_step_that_cannot_be_read_leaves_the_default_and_says_so(string stored)
    {
        using var run = new TemplateRun(folder.Path);
        run.Preferences.SetString(AccessPreferences.ScanStepKey, stored);
        run.Preferences.SetString(AccessPreferences.LessMotionKey, "yes please");
        AccessPreferences.Attach(run.Host.Runtime);
        Assert.Equal(1.5f, run.Host.Runtime.Access.ScanStepSeconds);
        Assert.False(run.Host.Runtime.Access.LessMotion);
        Assert.Contains(run.Host.Captured.Lines, l => l.Message.Contains("scanning step", StringComparison.Ordinal) && l.Message.Contains(stored, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void The_play_control_is_highlighted_by_a_key_and_chosen_by_the_next(Key choose)
    {
        using var run = new TemplateRun(folder.Path);
        run.Host.Start(1);
        run.Host.Step(1.0 / 60);
        run.Host.PressKey(Key.Down);
        Assert.Equal("PlayButton", run.Host.Runtime.Selection.Current?.GameObject.Name);
        Assert.True(run.Host.Runtime.Selection.HighlightVisible);
        // The first key only highlights: the active index stays 1 until the second key makes it 2.
        Assert.Equal(1, run.ActiveIndex);
        run.Host.PressKey(choose);
        Assert.Equal(2, run.ActiveIndex);
    }
}
