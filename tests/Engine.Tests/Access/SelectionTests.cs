/*
 * Drives the selection service of a headless host with keys, pointer moves and stepped frames,
 * then checks where the highlight stands, whether it shows and how often each thing was chosen.
 * Build makes the scene that nearly all tests share and returns it as a Grid, which owns the host
 * and so must be disposed. Scanning adds the scan settings and runs one frame, and Scan then steps
 * frames and notes each move with its time. A setting has to be made before the frame that should
 * act on it, and a result is read after the step, advance or key press that brings it about.
 */
using System.Numerics;
using Engine.Access;
using Engine.Audio;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Tests.Support;

namespace Engine.Tests.Access;

/// <summary>The highlight over a grid of buttons: arrow keys, Enter and Space, scanning, covers, the pointer and waiting.</summary>
public sealed class SelectionTests
{
    /// <summary>
    /// Seconds in a frame at 60 a second. Scan times are noted to this grain, so a step of 1.5 s is
    /// exactly 90 frames.
    /// </summary>
    private const double Frame = 1 / 60.0;

    /// <summary>Notes the frames in which a key was still there for a reader after the selection service.</summary>
    private sealed class KeyReader : Component
    {
        public int EnterSeen;
        public int RightSeen;

        /// <summary>
        /// The selection service has had its turn by now and has taken the keys it used. A count of
        /// zero therefore means that the service used the key, and a count above zero that it let
        /// the key through to the scene.
        /// </summary>
        protected override void Update()
        {
            if (Runtime.Input.WasKeyPressed(Key.Enter)) EnterSeen++;
            if (Runtime.Input.WasKeyPressed(Key.Right)) RightSeen++;
        }
    }

    /// <summary>A thing that can be chosen only while <see cref="Ready"/>.</summary>
    private sealed class Gate : Component, IChooseHandler
    {
        /// <summary>
        /// Starts true, so the gated thing takes part in moves and scans until a test closes it.
        /// </summary>
        public bool Ready = true;
        public int Chosen;
        /// <summary>
        /// Read from the field at each call, so a change of Ready counts from the next time it is
        /// asked, with no notice to send.
        /// </summary>
        public bool CanChoose => Ready;
        /// <summary>
        /// Counts instead of setting a flag, so that two choices from one press would show.
        /// </summary>
        public void OnChoose() => Chosen++;
    }

    /// <summary>
    /// Keeps the host together with the things a test reaches for. The dictionaries are the very
    /// ones that the scene's callbacks write to, so Clicks shows new clicks without being fetched
    /// again.
    /// </summary>
    private sealed class Grid(HeadlessHost host, Dictionary<string, Selectable> cells, Dictionary<string, int> clicks, GameObject cover, KeyReader reader, UiTextInput input, AudioSource voice) : IDisposable
    {
        public AudioSource Voice => voice;
        public HeadlessHost Host => host;
        public SelectionService Selection => host.Runtime.Selection;
        /// <summary>
        /// A name that was not built throws here, so a misspelt name fails at once instead of
        /// turning up later as a null.
        /// </summary>
        public Selectable this[string name] => cells[name];
        public Dictionary<string, int> Clicks => clicks;
        public GameObject Cover => cover;
        public KeyReader Reader => reader;
        public UiTextInput Input => input;
        /// <summary>
        /// Null while nothing is selected. The name is the game object's, which is also the key in
        /// the cells.
        /// </summary>
        public string? Current => Selection.Current?.GameObject.Name;
        public void Dispose() => host.Dispose();
    }

    // Three buttons on a row and two under it (1920x1080 screen, 200 pixels each), a gated world sprite-less
    // thing in its own group, a cover that hides them all (inactive), a text input at the bottom left.
    private static Grid Build()
    {
        var cells = new Dictionary<string, Selectable>();
        var clicks = new Dictionary<string, int>();
        // These four are filled by the With callbacks while the scene is built. The null-forgiving
        // marks at the return rely on the callbacks having run by then.
        GameObject? cover = null;
        KeyReader? reader = null;
        UiTextInput? input = null;
        AudioSource? voice = null;
        var host = Hosts.Scene(s =>
        {
            var canvas = s.Object("canvas").With<Canvas>(c => c.Mode = CanvasMode.ScreenOverlay);
            void Button(string name, float x, float y)
            {
                // The entry must exist before the first click, since the increment in the handler
                // reads it and would throw on a missing key. It also lets tests ask for zero
                // clicks on a button that was never pressed.
                clicks[name] = 0;
                // No group or order is set, so the five buttons share the default group and their
                // places alone decide the scan order.
                s.Object(name, canvas, x, y).With<UiImage>(i => i.Size = new Vector2(200, 200))
                    .With<UiButton>(u => u.OnClick.Add(() => clicks[name]++))
                    .With<Selectable>(sel => cells[name] = sel);
            }
            Button("topLeft", -400, 200);
            // Stands 20 higher than its neighbours on purpose of the row rule: sorted by height
            // alone it would come first, yet the scans expect it between topLeft and topRight.
            Button("topMiddle", 0, 220);
            Button("topRight", 400, 200);
            Button("bottomLeft", -400, -200);
            Button("bottomRight", 400, -200);
            // Lies between the two lower buttons and 50 below their centres, so Left from
            // bottomRight meets it first, while its group puts it last in a scan. Its choices are
            // counted by Gate and not in clicks.
            s.Object("gated", canvas, 0, -250).With<UiImage>(i => i.Size = new Vector2(120, 120)).With<Gate>()
                .With<Selectable>(sel =>
                {
                    sel.Group = 1;
                    cells["gated"] = sel;
                });
            // Has no Selectable, so no scan stops here. It serves as the holder of the keyboard
            // focus.
            s.Object("input", canvas, -700, -450).With<UiTextInput>(i =>
            {
                i.Size = new Vector2(300, 80);
                input = i;
            });
            var top = s.Object("coverCanvas").With<Canvas>(c =>
            {
                c.Mode = CanvasMode.ScreenOverlay;
                // The higher sorting order puts this canvas over the buttons' canvas, which keeps
                // the default, so the full-screen image really covers them.
                c.SortingOrder = 10;
            });
            cover = s.Object("cover", top).With<UiImage>(i => i.Size = new Vector2(1920, 1080));
            // Must be off at the start, or the buttons would be covered from the first frame.
            cover.SetActive(false);
            s.Object("reader").With<KeyReader>(r => reader = r);
            s.Object("voice").With<AudioSource>(a =>
            {
                // Speech is what makes scanning wait for this source; one test turns it off to
                // show that other sounds do not.
                a.Speech = true;
                voice = a;
            });
        });
        return new Grid(host, cells, clicks, cover!, reader!, input!, voice!);
    }

    /// <summary>
    /// The first frame has no key and must leave the selection inactive, so that the first arrow
    /// has a highlight to bring up. Directions go by place: from bottomRight at x 400, Left finds
    /// gated at 0 before bottomLeft at -400.
    /// </summary>
    [Fact]
    public void The_first_arrow_key_shows_the_highlight_and_the_next_move_it_to_the_nearest_in_their_direction()
    {
        using var grid = Build();
        grid.Host.Step(Frame);
        Assert.False(grid.Selection.Active);
        Assert.False(grid.Selection.HighlightVisible);

        var steps = new (Key Key, string Expected)[]
        {
            (Key.Down, "topLeft"), // shows where it is: the first in reading order
            (Key.Right, "topMiddle"),
            (Key.Right, "topRight"),
            (Key.Right, "topRight"), // nothing further right
            (Key.Down, "bottomRight"),
            (Key.Left, "gated"), // the nearest to the left, though of a later group
            (Key.Left, "bottomLeft"),
            (Key.Up, "topLeft"),
        };
        foreach (var (key, expected) in steps)
        {
            grid.Host.PressKey(key);
            Assert.Equal(expected, grid.Current);
            Assert.True(grid.Selection.HighlightVisible);
        }
        // Moving must not choose. Right must not reach the reader either, not even the press at
        // topRight that found nowhere to go.
        Assert.All(grid.Clicks.Values, n => Assert.Equal(0, n));
        Assert.Equal(0, grid.Reader.RightSeen);
    }

    [Fact]
    public void The_highlight_frames_the_thing_it_is_on_over_everything_else()
    {
        using var grid = Build();
        grid.Host.PressKey(Key.Right);
        var list = grid.Host.Runtime.Rendering.BuildDrawList();
        var button = list.Single(i => i.Source?.Name == "topLeft");
        var bars = list.Where(i => i.Source?.Transform.Parent?.GameObject.Name == "Selection Highlight").ToList();
        Assert.Equal(8, bars.Count);
        // The list is in drawing order, so being its last eight entries means being drawn over all
        // the rest. An item between or after the bars would fail the comparison.
        Assert.Equal(bars, list.TakeLast(8));
        // Bars carry a centre and a size, so half the size is taken off or added to reach their
        // edges. The two corners then span the box round all the bars.
        var min = new Vector2(bars.Min(b => b.Center.X - b.Size.X / 2), bars.Min(b => b.Center.Y - b.Size.Y / 2));
        var max = new Vector2(bars.Max(b => b.Center.X + b.Size.X / 2), bars.Max(b => b.Center.Y + b.Size.Y / 2));
        Assert.Equal(button.Center, (min + max) / 2);
        // The centres agree, so more than 20 in all means more than 10 of room on each side.
        Assert.True(max.X - min.X > button.Size.X + 20 && max.Y - min.Y > button.Size.Y + 20, "The frame does not go round the button.");
        // No bar lies on the button's picture.
        Assert.All(bars, b => Assert.True(
            Math.Abs(b.Center.X - button.Center.X) >= (b.Size.X + button.Size.X) / 2 || Math.Abs(b.Center.Y - button.Center.Y) >= (b.Size.Y + button.Size.Y) / 2));
    }

    /// <summary>
    /// The first Right only shows the highlight on topLeft and the second moves it to topMiddle.
    /// Down from there leads to gated, straight below at x 0, which shows that a choice reaches any
    /// choose handler and not just buttons.
    /// </summary>
    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_and_Space_choose_the_highlighted_thing_as_a_click_would(Key key)
    {
        using var grid = Build();
        grid.Host.PressKey(Key.Right);
        grid.Host.PressKey(Key.Right);
        grid.Host.PressKey(key);
        Assert.Equal(1, grid.Clicks["topMiddle"]);
        // The sum over all buttons shows that no other one was clicked along with it.
        Assert.Equal(1, grid.Clicks.Values.Sum());
        Assert.Equal(0, grid.Reader.EnterSeen);
        grid.Host.PressKey(Key.Down);
        grid.Host.PressKey(key);
        Assert.Equal(1, grid["gated"].GetComponent<Gate>()!.Chosen);
    }

    /// <summary>
    /// KeyDown leaves the frame to the caller, unlike PressKey, so one Step sees both keys. The
    /// highlight is already up on topLeft, so the arrow is a real move, and a choice made before it
    /// would click topLeft instead.
    /// </summary>
    [Fact]
    public void An_arrow_and_Enter_in_one_frame_move_and_then_choose()
    {
        using var grid = Build();
        grid.Host.PressKey(Key.Right);
        grid.Host.Runtime.Input.KeyDown(Key.Right);
        grid.Host.Runtime.Input.KeyDown(Key.Enter);
        grid.Host.Step(Frame);
        Assert.Equal("topMiddle", grid.Current);
        Assert.Equal(1, grid.Clicks["topMiddle"]);
        Assert.Equal(1, grid.Clicks.Values.Sum());
    }

    [Fact]
    public void The_first_arrow_and_Enter_in_one_slow_frame_show_the_highlight_and_then_choose()
    {
        // Pressed one after the other they would be two frames: the arrow shows the highlight, Enter chooses. A
        // frame long enough to hold both must do the same, not drop Enter with the arrow.
        using var grid = Build();
        grid.Host.Step(Frame);
        grid.Host.Runtime.Input.KeyDown(Key.Right);
        grid.Host.Runtime.Input.KeyDown(Key.Enter);
        // Six times the usual frame length, with both presses inside it.
        grid.Host.Step(0.1);
        Assert.True(grid.Selection.HighlightVisible);
        Assert.Equal("topLeft", grid.Current);
        // The click belongs to topLeft and not to topMiddle, because the first arrow shows the
        // highlight without moving it.
        Assert.Equal(1, grid.Clicks["topLeft"]);
        Assert.Equal(1, grid.Clicks.Values.Sum());
        Assert.Equal(0, grid.Reader.EnterSeen);
    }

    /// <summary>
    /// The Selectable stays as it was and only the button stops taking clicks, so the service has
    /// to heed the button's own state. The second Right then goes from topLeft at -400 past 0 to
    /// topRight at 400.
    /// </summary>
    [Fact]
    public void A_button_that_takes_no_clicks_is_passed_over()
    {
        using var grid = Build();
        grid["topMiddle"].GetComponent<UiButton>()!.Interactable = false;
        grid.Host.PressKey(Key.Right);
        grid.Host.PressKey(Key.Right);
        Assert.Equal("topRight", grid.Current);
    }

    [Fact]
    public void Scanning_steps_by_group_then_reading_order_one_step_a_setting_and_space_chooses()
    {
        using var grid = Build();
        var runtime = grid.Host.Runtime;
        runtime.Access.ScanStepSeconds = 1.5f;
        runtime.Access.Scanning = true;
        // An order below the others' goes ahead of the place on screen, so a lower button comes
        // before the whole top row. Group still counts first, which keeps gated last.
        grid["bottomLeft"].Order = -1; // first within the first group
        grid.Host.Step(Frame);
        Assert.True(grid.Selection.HighlightVisible);

        var seen = new List<(string Name, double At)> { (grid.Current!, grid.Host.Time) };
        // A stop is noted in the first frame that shows a new name, so the times are those of
        // arrival. Seven entries are one round of the six things and the return to the first. The
        // loop ends only because the scan moves on.
        while (seen.Count < 7)
        {
            grid.Host.Step(Frame);
            if (grid.Current != seen[^1].Name) seen.Add((grid.Current!, grid.Host.Time));
        }
        Assert.Equal(["bottomLeft", "topLeft", "topMiddle", "topRight", "bottomRight", "gated", "bottomLeft"], seen.Select(s => s.Name).ToList());
        // Three decimals can be asked for because the step is a whole number of frames; a step
        // that is not would arrive up to a frame late.
        for (var i = 1; i < seen.Count; i++) Assert.Equal(1.5, seen[i].At - seen[i - 1].At, 3);

        // The press falls at the start of the new stay on bottomLeft, so that is what it chooses.
        grid.Host.PressKey(Key.Space);
        Assert.Equal(1, grid.Clicks["bottomLeft"]);
    }

    /// <summary>
    /// With everything covered there is nothing to choose, so Enter and Right must pass through to
    /// the reader, once each. The Right that first showed the highlight is not in that count, since
    /// the service used it. Uncovering brings the highlight back without another key.
    /// </summary>
    [Fact]
    public void A_cover_over_the_scene_keeps_its_keys_and_hides_the_highlight()
    {
        using var grid = Build();
        grid.Host.PressKey(Key.Right);
        grid.Cover.SetActive(true);
        grid.Host.Step(Frame);
        Assert.False(grid.Selection.HighlightVisible);
        grid.Host.PressKey(Key.Enter);
        grid.Host.PressKey(Key.Right);
        Assert.Equal(0, grid.Clicks.Values.Sum());
        Assert.Equal(1, grid.Reader.EnterSeen);
        Assert.Equal(1, grid.Reader.RightSeen);
        grid.Cover.SetActive(false);
        grid.Host.Step(Frame);
        Assert.True(grid.Selection.HighlightVisible);
    }

    /// <summary>
    /// The click is at x 100, which is 860 left of the middle of the screen and beyond the leftmost
    /// button's edge at 500, so it chooses nothing itself. Enter then only brings the highlight
    /// back where it was: a press must not choose a thing that was not shown as highlighted.
    /// </summary>
    [Fact]
    public void The_pointer_hides_the_highlight_until_the_next_key()
    {
        using var grid = Build();
        grid.Host.PressKey(Key.Right);
        grid.Host.PressKey(Key.Right);
        grid.Host.ClickScreen(new Vector2(100, 1000));
        Assert.False(grid.Selection.HighlightVisible);
        grid.Host.PressKey(Key.Enter);
        Assert.Equal(0, grid.Clicks.Values.Sum());
        Assert.Equal("topMiddle", grid.Current);
        Assert.True(grid.Selection.HighlightVisible);
    }

    [Fact]
    public void A_text_input_that_has_the_keys_keeps_them()
    {
        using var grid = Build();
        grid.Host.PressKey(Key.Right);
        // Focus is given directly, without a click, because using the pointer would hide the
        // highlight as well and blur what is tested.
        grid.Host.Runtime.Pointer.FocusedInput = grid.Input;
        grid.Host.PressKey(Key.Right);
        grid.Host.PressKey(Key.Enter);
        Assert.Equal("topLeft", grid.Current);
        Assert.Equal(0, grid.Clicks.Values.Sum());
        // Only the second Right gets here; the first came before the focus and was used to show
        // the highlight.
        Assert.Equal(1, grid.Reader.RightSeen);
    }

    [Fact]
    public void The_highlight_waits_on_a_thing_that_cannot_be_chosen_for_a_moment_then_moves_on()
    {
        using var grid = Build();
        var gate = grid["gated"].GetComponent<Gate>()!;
        grid.Host.PressKey(Key.Right);
        grid.Selection.Focus(grid["gated"]);
        gate.Ready = false;
        // Half the wait: the selection has to stay on the gated thing with its highlight hidden,
        // so that it can show again in place once the thing is ready.
        grid.Host.Advance(SelectionService.WaitSeconds / 2);
        Assert.Equal("gated", grid.Current);
        Assert.False(grid.Selection.HighlightVisible);
        gate.Ready = true;
        grid.Host.Step(Frame);
        Assert.True(grid.Selection.HighlightVisible);

        gate.Ready = false;
        // A tenth of a second beyond the whole wait, so that it has surely run out. The highlight
        // then goes to topLeft and shows without any key.
        grid.Host.Advance(SelectionService.WaitSeconds + 0.1);
        Assert.Equal("topLeft", grid.Current);
        Assert.True(grid.Selection.HighlightVisible);
    }

    // The things the scanning highlight comes to, with the time it came, until it has made `count` moves.
    private static List<(string Name, double At)> Scan(Grid grid, int count)
    {
        // The first entry bears the time of the call and not of the highlight's arrival, so the
        // first difference is a whole stay only when the call comes right after the scan began. A
        // count of 2 gives three entries.
        var seen = new List<(string Name, double At)> { (grid.Current!, grid.Host.Time) };
        while (seen.Count < count + 1)
        {
            grid.Host.Step(Frame);
            if (grid.Current != seen[^1].Name) seen.Add((grid.Current!, grid.Host.Time));
        }
        return seen;
    }

    /// <summary>
    /// Returns with the highlight on topLeft and its first stay just begun. Both settings come
    /// before the frame, as that frame starts the scan. The caller disposes the grid.
    /// </summary>
    private static Grid Scanning(float step = 1.5f)
    {
        var grid = Build();
        grid.Host.Runtime.Access.ScanStepSeconds = step;
        grid.Host.Runtime.Access.Scanning = true;
        grid.Host.Step(Frame);
        return grid;
    }

    [Fact]
    public void Scanning_waits_while_the_voice_speaks_and_steps_again_one_step_after_it_ended()
    {
        using var grid = Scanning();
        grid.Host.Advance(0.5);
        // Half a second of the first stay has gone by now. Were the stay merely paused by the
        // voice, the move would come 4 + 1 s from here; the expected 4 + 1.5 s shows that it
        // begins anew when the voice ends.
        var spokenAt = grid.Host.Time;
        grid.Voice.Clip = AudioClip.Silence("line", AudioMixer.SampleRate * 4);
        grid.Voice.Play();
        var seen = Scan(grid, 2);
        Assert.Equal(["topLeft", "topMiddle", "topRight"], seen.Select(s => s.Name).ToList());
        // Four seconds of speech, then one step of 1.5 s, then the next step.
        Assert.Equal(spokenAt + 4 + 1.5, seen[1].At, 1);
        Assert.Equal(1.5, seen[2].At - seen[1].At, 3);
    }

    [Fact]
    public void A_sound_that_is_not_speech_does_not_hold_scanning()
    {
        using var grid = Scanning();
        // The clip is as long as in the speech test, four seconds, so a scan that waited for it
        // would be well past 1.5 s.
        grid.Voice.Speech = false;
        grid.Voice.Clip = AudioClip.Silence("bloop", AudioMixer.SampleRate * 4);
        grid.Voice.Play();
        var seen = Scan(grid, 1);
        Assert.Equal(1.5, seen[1].At - seen[0].At, 3);
    }

    [Fact]
    public void With_two_switches_one_steps_and_the_other_chooses_and_nothing_steps_by_itself()
    {
        using var grid = Scanning();
        var access = grid.Host.Runtime.Access;
        access.TwoSwitches = true;
        // Longer than three steps of 1.5 s, so a scan that still ran by itself would have left
        // topLeft.
        grid.Host.Advance(5);
        Assert.Equal("topLeft", grid.Current);
        Assert.True(grid.Selection.HighlightVisible);
        // Each press is one step in scan order, from topLeft over topMiddle to topRight.
        grid.Host.PressKey(Key.Space);
        grid.Host.PressKey(Key.Space);
        Assert.Equal("topRight", grid.Current);
        grid.Host.PressKey(Key.Enter);
        Assert.Equal(1, grid.Clicks["topRight"]);
        Assert.Equal(1, grid.Clicks.Values.Sum());

        // A switch interface that sends other keys: those step and choose, Space and Enter no longer.
        access.SwitchKey = Key.Digit1;
        access.ChooseKey = Key.Digit2;
        // The step after topRight goes on to the next row, hence bottomLeft.
        grid.Host.PressKey(Key.Digit1);
        Assert.Equal("bottomLeft", grid.Current);
        grid.Host.PressKey(Key.Space);
        grid.Host.PressKey(Key.Enter);
        Assert.Equal("bottomLeft", grid.Current);
        grid.Host.PressKey(Key.Digit2);
        Assert.Equal(1, grid.Clicks["bottomLeft"]);
        // One click on topRight from before and one on bottomLeft. A choice by the old Enter key
        // would make it three.
        Assert.Equal(2, grid.Clicks.Values.Sum());
    }

    [Fact]
    public void With_two_switches_a_step_and_a_choice_in_one_slow_frame_step_and_then_choose()
    {
        using var grid = Scanning();
        grid.Host.Runtime.Access.TwoSwitches = true;
        // Less than one step of 1.5 s, so topLeft is still the place to step from.
        grid.Host.Advance(1);
        Assert.Equal("topLeft", grid.Current);
        grid.Host.Runtime.Input.KeyDown(Key.Space);
        grid.Host.Runtime.Input.KeyDown(Key.Enter);
        grid.Host.Step(0.1);
        // The test asks only that the choice fell where the step led, so it reads the name instead
        // of fixing it.
        var stepped = grid.Current!;
        Assert.NotEqual("topLeft", stepped);
        Assert.Equal(1, grid.Clicks[stepped]);
        Assert.Equal(1, grid.Clicks.Values.Sum());
    }

    /// <summary>
    /// Scanning still runs here, but both presses come well within the first 1.5 s, so topLeft is
    /// the thing to be chosen.
    /// </summary>
    [Fact]
    public void One_switch_set_to_another_key_chooses_with_that_key()
    {
        using var grid = Scanning();
        grid.Host.Runtime.Access.SwitchKey = Key.F;
        grid.Host.PressKey(Key.Space);
        Assert.Equal(0, grid.Clicks.Values.Sum());
        grid.Host.PressKey(Key.F);
        Assert.Equal(1, grid.Clicks["topLeft"]);
    }

    [Fact]
    public void The_first_thing_of_each_group_keeps_the_highlight_longer()
    {
        using var grid = Build();
        var access = grid.Host.Runtime.Access;
        access.ScanStepSeconds = 1f;
        access.FirstItemDwellSeconds = 2f;
        access.Scanning = true;
        grid.Host.Step(Frame);
        // Seven moves are a full round of six things and one more, so the first thing's longer
        // stay is seen on its return too.
        var seen = Scan(grid, 7);
        Assert.Equal(["topLeft", "topMiddle", "topRight", "bottomLeft", "bottomRight", "gated", "topLeft", "topMiddle"], seen.Select(s => s.Name).ToList());
        // Each stop is paired with the one after it, so eight stops give seven stays; the last
        // stop has no end to measure.
        var stays = seen.Zip(seen.Skip(1), (a, b) => Math.Round(b.At - a.At, 2)).ToList();
        // topLeft (first of group 0) and gated (first and only of group 1) stay 1 + 2 s, the others 1 s.
        Assert.Equal([3.0, 1.0, 1.0, 1.0, 1.0, 3.0, 3.0], stays);
    }

    /// <summary>
    /// The limit holds across keys: Enter is dropped as well as the second Space, and neither is
    /// passed on to the reader. The last Enter comes a little over 0.6 s after the accepted press
    /// but less than 0.5 s after the dropped ones, so a dropped press must not start the limit
    /// again.
    /// </summary>
    [Fact]
    public void A_press_soon_after_the_one_before_is_ignored()
    {
        using var grid = Scanning();
        var access = grid.Host.Runtime.Access;
        access.TwoSwitches = true;
        access.IgnoreRepeatSeconds = 0.5f;
        grid.Host.PressKey(Key.Space);
        Assert.Equal("topMiddle", grid.Current);
        grid.Host.Advance(0.2);
        grid.Host.PressKey(Key.Space); // a bounce of the same press
        grid.Host.PressKey(Key.Enter);
        Assert.Equal("topMiddle", grid.Current);
        Assert.Equal(0, grid.Clicks.Values.Sum());
        Assert.Equal(0, grid.Reader.EnterSeen);
        grid.Host.Advance(0.4);
        grid.Host.PressKey(Key.Enter);
        Assert.Equal(1, grid.Clicks["topMiddle"]);
    }

    [Fact]
    public void Resting_the_pointer_on_a_thing_chooses_it_once_with_a_ring_filling_and_moving_on_starts_again()
    {
        using var grid = Build();
        var host = grid.Host;
        host.Runtime.Access.PointerDwellSeconds = 2f;
        var selection = grid.Selection;
        var topLeft = selection.ScreenRect(grid["topLeft"])!.Value.Center;
        host.Runtime.Input.PointerMove(topLeft);
        // Half of the 2 s, which is why the progress is expected near 0.5.
        host.Advance(1);
        Assert.Same(grid["topLeft"], selection.PointedAt);
        Assert.InRange(selection.PointedProgress, 0.45f, 0.55f);
        var ring = host.Runtime.Rendering.BuildDrawList().Count(i => i.Source?.Transform.Parent?.GameObject.Name == "Pointer Dwell Ring");
        Assert.InRange(ring, 6, 10);
        // A small wander keeps the wait; a move onto another thing starts it again there.
        host.Runtime.Input.PointerMove(topLeft + new Vector2(10, 5));
        host.Advance(0.5);
        host.Runtime.Input.PointerMove(selection.ScreenRect(grid["topMiddle"])!.Value.Center);
        // The pointer has rested 1.5 s on topLeft and now 1.5 s on topMiddle. Neither reaches 2 s,
        // though together they make 3, so nothing may be chosen; another 0.6 s brings topMiddle to
        // 2.1.
        host.Advance(1.5);
        Assert.Equal(0, grid.Clicks.Values.Sum());
        host.Advance(0.6);
        Assert.Equal(1, grid.Clicks["topMiddle"]);
        // Resting on, it is not chosen again until the pointer has left it.
        host.Advance(5);
        // The five seconds would have held two more waits of 2 s.
        Assert.Equal(1, grid.Clicks["topMiddle"]);
        host.Runtime.Input.PointerMove(topLeft);
        host.Advance(2.1);
        Assert.Equal(1, grid.Clicks["topLeft"]);
    }

    [Fact]
    public void A_tap_is_not_followed_by_a_second_choice_of_the_pointer_resting_there()
    {
        using var grid = Build();
        var host = grid.Host;
        host.Runtime.Access.PointerDwellSeconds = 1f;
        var at = grid.Selection.ScreenRect(grid["bottomRight"])!.Value.Center;
        host.ClickScreen(at);
        // Three times the dwell, with the pointer still where it clicked; the count has to stay at
        // the click's own one.
        host.Advance(3);
        Assert.Equal(1, grid.Clicks["bottomRight"]);
    }

    public static TheoryData<int[]> RegistrationOrders()
    {
        var data = new TheoryData<int[]>();
        // All six orders of three things, as indexes into the test's array. Each order is one
        // argument of one test case.
        int[][] orders = [[0, 1, 2], [0, 2, 1], [1, 0, 2], [1, 2, 0], [2, 0, 1], [2, 1, 0]];
        foreach (var order in orders) data.Add(order);
        return data;
    }

    [Theory]
    [MemberData(nameof(RegistrationOrders))]
    public void The_scanning_order_is_the_same_whatever_order_things_came_in(int[] registration)
    {
        // Each of a and b, and b and c, are near enough to share a row, a and c are not: compared in pairs
        // that would put c before b before a before c. Rows are found from the top: a and b, then c.
        var things = new (string Name, float X, float Y)[] { ("a", 300, 0), ("b", 0, -45), ("c", -300, -90) };
        var names = new List<string>();
        using var host = Hosts.Scene(s =>
        {
            var canvas = s.Object("canvas").With<Canvas>(c => c.Mode = CanvasMode.ScreenOverlay);
            // Only the order of registration differs between cases; names and places stay tied
            // together by the index.
            foreach (var i in registration)
            {
                var (name, x, y) = things[i];
                s.Object(name, canvas, x, y).With<UiImage>(img => img.Size = new Vector2(100, 100)).With<UiButton>().With<Selectable>();
            }
        });
        host.Runtime.Access.ScanStepSeconds = 0.5f;
        host.Runtime.Access.Scanning = true;
        host.Step(Frame);
        names.Add(host.Runtime.Selection.Current!.GameObject.Name);
        // Four names are a round of three and the return to the first. In the shared row b at x 0
        // comes before a at 300, so the round is b, a, c.
        while (names.Count < 4)
        {
            host.Step(Frame);
            var now = host.Runtime.Selection.Current!.GameObject.Name;
            if (now != names[^1]) names.Add(now);
        }
        Assert.Equal(["b", "a", "c", "b"], names);
    }

    /// <summary>
    /// One value lies below the range and one above. NaN needs its own case because it is neither
    /// less nor greater than any bound, so a plain test of the two limits would let it in.
    /// </summary>
    [Theory]
    [InlineData(0.4f)]
    [InlineData(5.5f)]
    [InlineData(float.NaN)]
    public void A_scanning_step_out_of_range_is_refused(float seconds)
    {
        var settings = new AccessSettings();
        Assert.Throws<ArgumentOutOfRangeException>(() => settings.ScanStepSeconds = seconds);
        // A refused value must leave the setting as it was.
        Assert.Equal(AccessSettings.DefaultScanStepSeconds, settings.ScanStepSeconds);
    }
}
