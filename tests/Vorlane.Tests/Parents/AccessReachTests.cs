/*
 * Drives the home screen, the grown-ups' gate, the corner and the profile chooser through a
 * headless host by key presses and one-switch scanning, and fails when a control cannot be
 * reached. ChooseByKeys is the core: it steers the highlight by the controls' places on the screen
 * and confirms with Enter, and OpenGateByKeys uses it to get from a fresh start to an open gate.
 * The tests share no run: each builds its own, starts the host and lets frames pass before it
 * looks at the result. Simulated time moves only when the test steps the host.
 */
using System.Globalization;
using Engine.Access;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Vorlane.Parents;
using Vorlane.Scenes;
using Vorlane.Tests.Core;

namespace Vorlane.Tests.Parents;

/// <summary>
/// Every control of the home screen, the grown-ups' gate and the corner in reach of the arrow keys and Enter,
/// and of one-switch scanning; the home button of the game's scenes by a tap and by keys.
/// </summary>
public sealed class AccessReachTests
{
    /// <summary>
    /// The limit for one target. When the arrows only swing the highlight between other controls,
    /// the test fails with the name of the one it stuck on instead of looping for ever.
    /// </summary>
    private const int MaxPresses = 40;

    // The arrow key that points towards the target, pressed until the highlight is on it; then Enter.
    private static void ChooseByKeys(HeadlessHost host, GameObject target)
    {
        var selection = host.Runtime.Selection;
        var wanted = target.GetComponent<Selectable>() ?? throw new InvalidOperationException($"{target.Name} cannot be chosen by keys.");
        // The loop measures from the current control, so one must be selected first; a first arrow
        // press is expected to bring the highlight up.
        if (!selection.Active || selection.Current is null) host.PressKey(Key.Right);
        for (var presses = 0; selection.Current != wanted; presses++)
        {
            Assert.True(presses < MaxPresses, $"The arrow keys did not reach {target.Name} (the highlight is on {selection.Current?.GameObject.Name ?? "nothing"}).");
            // Both rectangles are read anew on each round, as the highlight has moved since the
            // last press.
            var from = selection.ScreenRect(selection.Current!)!.Value.Center;
            var to = selection.ScreenRect(wanted)!.Value.Center;
            var d = to - from;
            // The longer axis decides, and a tie goes to the horizontal one. Screen Y grows
            // downwards, so from (100, 100) to (160, 300) the difference is (60, 200) and Down is
            // pressed. Each round chooses again, so a press that lands off the line is made good
            // by the next.
            host.PressKey(MathF.Abs(d.X) >= MathF.Abs(d.Y) ? (d.X > 0 ? Key.Right : Key.Left) : (d.Y > 0 ? Key.Down : Key.Up));
        }
        // Checked before Enter, also when the target was already current and the loop pressed
        // nothing: a selected control without a visible frame would not tell the player what Enter
        // chooses.
        Assert.True(selection.HighlightVisible, $"The highlight on {target.Name} does not show.");
        host.PressKey(Key.Enter);
    }


    // Starts at home and chooses the grown-ups' button by the keys: the gate opens.
    private static NumberGate OpenGateByKeys(CornerRun run)
    {
        var host = run.Run.Host;
        host.Start(1);
        host.Step(1.0 / 60);
        // The button is looked up only after the start and one frame, when the home scene has its
        // objects.
        ChooseByKeys(host, run.Runtime.Find("ParentsButton")!);
        var gate = NumberGate.Find(run.Runtime)!;
        Assert.True(gate.IsOpen);
        return gate;
    }

    [Fact]
    public void The_keys_alone_open_the_gate_and_the_corner_set_a_row_of_the_accessibility_page_and_go_back()
    {
        using var run = new CornerRun();
        // Added before the corner opens, as the accessibility page searched below needs these
        // rows.
        run.Runtime.AddService(AccessPreferences.AddCornerRows(CornerSettings.Standard()));
        var host = run.Run.Host;
        var gate = OpenGateByKeys(run);
        // The keys are found by object name: for an answer of 47 the highlight goes to Key4, then
        // Key7, and after the loop to KeyOK.
        foreach (var digit in gate.Task!.Answer.ToString(CultureInfo.InvariantCulture))
            ChooseByKeys(host, gate.keysEditor.Single(k => k.GameObject.Name == "Key" + digit).GameObject);
        ChooseByKeys(host, gate.keysEditor.Single(k => k.GameObject.Name == "KeyOK").GameObject);
        Assert.True(host.RunUntil(() => run.Run.ActiveScene == ParentsCornerScene.Name, 2), "The corner did not open.");
        // Waits until the corner's background work has ended, so that the page is not measured
        // while it still changes.
        run.Settle();

        ChooseByKeys(host, run.Runtime.Find("TabAccess")!);
        Assert.Equal(3, run.Corner.Page);
        var rows = run.Corner.accessListEditor!;
        var label = rows.Transform.Children.Single(c => c.GameObject.GetComponent<Engine.Rendering.UiText>()?.Text == "Ovládání spínačem");
        // A row's choices are siblings of its label, not its children, so they are matched by
        // height: within one unit of the label's Y. The third of them, in child order, is the one
        // that turns on scanning with two switches.
        var choice = rows.Transform.Children.Where(c => c.GameObject.Name == "Choice" && Math.Abs(c.LocalPosition.Y - label.LocalPosition.Y) < 1).ElementAt(2);
        ChooseByKeys(host, choice.GameObject);
        Assert.True(run.Runtime.Access.Scanning && run.Runtime.Access.TwoSwitches);

        // Scanning moves the frame by itself as time passes, which would disturb the arrow presses
        // that follow.
        run.Runtime.Access.Scanning = false;
        ChooseByKeys(host, run.Runtime.Find("ButtonBack")!);
        Assert.True(host.RunUntil(() => run.Run.ActiveScene == HomeScene.Name, 2), "Zpět did not go home.");
    }

    [Fact]
    public void A_name_is_typed_into_the_corner_by_keys_and_Enter_gives_the_keys_back_to_the_frame()
    {
        using var run = new CornerRun().OpenCorner();
        var host = run.Run.Host;
        host.PressKey(Key.Right);
        ChooseByKeys(host, run.Runtime.Find("TabChildren")!);
        var name = run.Corner.nameInputEditor!;
        ChooseByKeys(host, name.GameObject);
        Assert.True(name.Focused);
        // Typing adds to the name already in the field, so that name is deleted first. Four
        // presses must be enough to empty it, or the name compared below would keep a remainder.
        host.PressKey(Key.Backspace);
        host.PressKey(Key.Backspace);
        host.PressKey(Key.Backspace);
        host.PressKey(Key.Backspace);
        host.TypeText("Ema");
        host.Step(1.0 / 60);
        host.PressKey(Key.Enter);
        // Enter has to do two things here: end the editing, so that later arrows no longer go to
        // the field, and leave the new name in the profile.
        Assert.False(name.Focused);
        Assert.Equal("Ema", run.Profiles.Current.Name);
        // The arrows move the frame again.
        var before = run.Runtime.Selection.Current;
        host.PressKey(Key.Right);
        Assert.NotSame(before, run.Runtime.Selection.Current);
    }

    [Fact]
    public void After_the_arrows_opened_the_gate_a_number_typed_on_the_keyboard_is_confirmed_by_Enter()
    {
        using var run = new CornerRun();
        var host = run.Run.Host;
        var gate = OpenGateByKeys(run);
        // The digit keys follow one another from Digit0, so the character's distance from '0'
        // picks the key: '7' gives Digit0 + 7.
        foreach (var digit in gate.Task!.Answer.ToString(CultureInfo.InvariantCulture)) host.PressKey(Key.Digit0 + (digit - '0'));
        // The arrows left a highlight on some control. Typing must hide it, so that the next Enter
        // confirms the number and does not choose that control.
        Assert.False(run.Runtime.Selection.HighlightVisible);
        host.PressKey(Key.Enter);
        Assert.True(host.RunUntil(() => run.Run.ActiveScene == ParentsCornerScene.Name, 2), "Enter after the typed number did not open the corner.");
    }

    [Fact]
    public void One_switch_scanning_at_home_comes_to_the_play_control_the_menu_button_and_the_grown_ups_button()
    {
        using var run = new CornerRun();
        var host = run.Run.Host;
        // Set before the start, so that the home scene is scanned from its first frame and the
        // order seen below starts at the first control.
        run.Runtime.Access.Scanning = true;
        host.Start(1);
        var seen = new List<string>();
        // Twelve simulated seconds at sixty frames each.
        for (var t = 0; t < 12 * 60; t++)
        {
            host.Step(1.0 / 60);
            // A control stays highlighted for many frames, so a name is added only when it differs
            // from the last one. Later rounds add the same names again, which is why only the
            // first three are compared.
            if (run.Runtime.Selection.Current is { } s && run.Runtime.Selection.HighlightVisible && (seen.Count == 0 || seen[^1] != s.GameObject.Name)) seen.Add(s.GameObject.Name);
        }
        Assert.Equal(["PlayButton", "MenuButton", "ParentsButton"], seen.Take(3));
        // The switch on the grown-ups' button opens the gate, whose keys the frame then goes through.
        host.RunUntil(() => run.Runtime.Selection.Current?.GameObject.Name == "ParentsButton", 10);
        // Space is the switch: it chooses whatever the frame stands on at that moment, so it is
        // pressed as soon as the wait ends, before scanning moves on.
        host.PressKey(Key.Space);
        var gate = NumberGate.Find(run.Runtime)!;
        Assert.True(gate.IsOpen);
        Assert.True(host.RunUntil(() => run.Runtime.Selection.Current?.GameObject.Name == "KeyOK" && run.Runtime.Selection.HighlightVisible, 30), "Scanning does not come to the gate's OK.");
    }

    [Fact]
    public void The_chooser_is_left_by_keys_with_its_back_button()
    {
        using var run = new CornerRun();
        // With another child added before the start, the play button is expected to open the
        // chooser.
        run.Profiles.Create("Ota", 1);
        var host = run.Run.Host;
        host.Start(1);
        host.Step(1.0 / 60);
        ChooseByKeys(host, run.Runtime.Find("PlayButton")!);
        var chooser = run.Runtime.FindFirst<ProfileChooser>()!;
        Assert.True(chooser.IsOpen);
        ChooseByKeys(host, run.Runtime.Find("ButtonBack")!);
        Assert.False(chooser.IsOpen);
        // Leaving the chooser only closes it; the home scene stays the active one.
        Assert.Equal(HomeScene.Name, run.Run.ActiveScene);
    }

    /// <summary>
    /// False is the run by a tap, true the run by keys.
    /// </summary>
    public static TheoryData<bool> ByKeys() => new() { false, true };

    [Theory]
    [MemberData(nameof(ByKeys))]
    public void The_home_button_shows_in_a_game_scene_only_and_goes_home_by_a_tap_or_the_keys(bool byKeys)
    {
        // The random part of the name gives each case a folder of its own, so no saved data passes
        // between them.
        using var run = new TemplateRun(Path.Combine(Path.GetTempPath(), "access-reach-" + Guid.NewGuid().ToString("N")));
        var host = run.Host;
        ShortcutsObject.Ensure(host.Runtime);
        host.Start(1);
        host.Step(1.0 / 60);
        // The button is not shown at home, so inactive objects are searched too. The same
        // reference is read again after both scene changes, so the object has to outlive them.
        var home = host.Runtime.FindFirst<HomeButton>(includeInactive: true)!;
        Assert.False(home.Shown);
        host.Runtime.Scenes.LoadScene(TemplateRun.GameScene);
        host.Step(1.0 / 60);
        host.Step(1.0 / 60);
        Assert.True(home.Shown);
        var button = home.buttonEditor!;
        if (byKeys) ChooseByKeys(host, button);
        else host.ClickScreen(host.Runtime.Selection.ScreenRect(button.GetComponent<Selectable>()!)!.Value.Center);
        Assert.True(host.RunUntil(() => run.ActiveScene == HomeScene.Name, 2), "The home button did not go home.");
        host.Step(1.0 / 60);
        Assert.False(home.Shown);
    }
}
