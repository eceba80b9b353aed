/*
 * Checks text fields through real key, text and pointer input on a headless host. The test
 * framework makes a new instance for each test, so the constructor builds a fresh scene with two
 * linked fields and Dispose ends its host. Type and Press send input to whichever field has the
 * keyboard, so a test must first focus one by a click, Focus or Tab. The tests then read the text,
 * the caret and the draw list.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Tests.Support;

namespace Engine.Tests.Input;

public sealed class TextInputTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly UiTextInput first;
    private readonly UiTextInput second;

    public TextInputTests()
    {
        UiTextInput? a = null, b = null;
        host = Hosts.Scene(s =>
        {
            var canvas = s.Object("canvas").With<Canvas>(c => c.Mode = CanvasMode.ScreenOverlay);
            s.Object("first", canvas, 0, 100).With<UiTextInput>(i => { i.Size = new Vector2(600, 100); a = i; });
            s.Object("second", canvas, 0, -100).With<UiTextInput>(i => { i.Size = new Vector2(600, 100); b = i; });
        });
        first = a!;
        second = b!;
        // Linked both ways, since Tab follows Next and Shift+Tab follows Previous.
        first.Next = second;
        second.Previous = first;
        host.Step(1.0 / 60);
    }

    public void Dispose() => host.Dispose();

    private void Type(string text)
    {
        // Typed text is only queued here; the step lets the focused field take it in.
        host.Runtime.Input.Type(text);
        host.Step(1.0 / 60);
    }

    private void Press(params Key[] keys)
    {
        foreach (var key in keys) host.PressKey(key);
    }

    [Fact]
    public void A_click_gives_the_keyboard_and_Czech_letters_go_in_at_the_caret()
    {
        // Screen y runs down while canvas y runs up, so the field at y = 100 is found at 540 - 100
        // = 440.
        host.ClickScreen(new Vector2(960, 440));
        Assert.True(first.Focused);
        Type("Žluťoučký kůň");
        // The caret goes from 13 to 10, just behind the space, so Backspace removes the space and
        // "ů" takes its place.
        Press(Key.Left, Key.Left, Key.Left, Key.Backspace);
        Type("ů");
        Assert.Equal("Žluťoučkýůkůň", first.Text);
        Press(Key.Home, Key.Delete);
        Type("Š");
        Press(Key.End);
        Type("!");
        Assert.Equal("Šluťoučkýůkůň!", first.Text);
        Assert.Equal(first.Text.Length, first.CaretIndex);
        Assert.Equal("", second.Text);
    }

    [Theory]
    [InlineData("a\u0007b\nc", "abc")]
    [InlineData("🐘x", "🐘x")]
    public void Control_characters_and_broken_surrogates_are_left_out(string typed, string expected)
    {
        first.Focus();
        host.Step(1.0 / 60);
        Type(typed);
        Assert.Equal(expected, first.Text);
        Press(Key.Backspace);
        // Cuts one UTF-16 unit, which is right because both expected texts end in a one-unit
        // letter; the elephant takes two.
        Assert.Equal(expected[..^1], first.Text);
    }

    [Fact]
    public void A_letter_outside_the_basic_plane_is_never_split_by_Backspace_the_caret_or_the_limit_and_half_of_one_is_left_out()
    {
        // Counted in UTF-16 units: "a" takes 1 and an elephant 2, so the second elephant would
        // need 5 and is left out whole.
        first.CharacterLimit = 3;
        first.Focus();
        host.Step(1.0 / 60);
        Type("\uD83D");
        Assert.Equal("", first.Text);
        Type("a🐘🐘");
        Assert.Equal("a🐘", first.Text);
        Press(Key.Left);
        // One press moves the caret from 3 to 1, over both halves of the pair.
        Assert.Equal(1, first.CaretIndex);
        Press(Key.Right, Key.Backspace);
        Assert.Equal("a", first.Text);
    }

    [Fact]
    public void Tab_and_Shift_Tab_move_the_keyboard_once_a_press_and_Enter_submits()
    {
        var submitted = new List<string>();
        second.Submitted += submitted.Add;
        first.Focus();
        host.Step(1.0 / 60);
        Type("kuba");
        Press(Key.Tab);
        Assert.True(second.Focused);
        Type("heslo");
        Press(Key.Enter);
        Assert.Equal(["heslo"], submitted);

        // Shift is held down around the Tab press, so the field sees both keys together.
        host.Runtime.Input.KeyDown(Key.LeftShift);
        Press(Key.Tab);
        host.Runtime.Input.KeyUp(Key.LeftShift);
        Assert.True(first.Focused);
        Assert.Equal(("kuba", "heslo"), (first.Text, second.Text));
    }

    [Fact]
    public void The_caret_is_drawn_where_typing_goes_and_a_password_shows_dots()
    {
        second.Password = true;
        second.Text = "tajné";
        second.Focus();
        second.CaretIndex = 2;
        var texts = host.Runtime.Rendering.BuildDrawList().Where(i => i.Kind == DrawKind.Text).Select(i => i.Text).ToList();
        // Five letters give five dots, with the caret mark behind the second because CaretIndex is
        // 2.
        Assert.Contains("••|•••", texts);
        Assert.DoesNotContain(texts, t => t!.Contains("tajné", StringComparison.Ordinal));
    }
}
